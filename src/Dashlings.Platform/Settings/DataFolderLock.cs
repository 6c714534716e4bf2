using System.Globalization;

namespace Dashlings.Platform;

/// <summary>
/// One copy of the game per data folder: a lock on a file in it, held by the operating system for as
/// long as the process lives (also when it is killed). Two copies on one folder would each overwrite
/// the other's coins, levels and log.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dashlings.lock";
    // How .NET reports a lock another process holds: ERROR_SHARING_VIOLATION on Windows, the errno
    // EWOULDBLOCK of flock elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020), WouldBlock = 11;

    private FileStream? stream;

    private DataFolderLock(FileStream stream) { this.stream = stream; }

    /// <summary>
    /// Takes the folder's lock. Returns false only when another process holds it, with a one-line
    /// <paramref name="error"/>; a folder where no lock file can be made (read-only) is run without one,
    /// <paramref name="held"/> then null and the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryTake(string dataDirectory, out DataFolderLock? held, out string? error)
    {
        held = null;
        error = null;
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(s);
            try
            {
                // Who holds it, for a person looking into the folder.
                s.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                s.Write(pid);
                s.Flush();
            }
            catch (IOException) { }
            return true;
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            error = "another copy of the game is already using the data folder " + dataDirectory
                + "; close it, or give this one a folder of its own with --data-dir";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "no lock on " + path + " (" + e.Message + "); nothing stops a second copy from using the folder";
            return true;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
