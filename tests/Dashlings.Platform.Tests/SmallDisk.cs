using System.Diagnostics;

namespace Dashlings.Platform.Tests;

/// <summary>
/// A small tmpfs of its own, mounted for one test, that can be filled up or made read-only. Mounting
/// needs root (as the test machines and CI run); the tests that use it say so when it fails.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Root { get; }

    public SmallDisk(int kilobytes)
    {
        Root = Path.Combine(Path.GetTempPath(), "dashlings-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        string error = Mount("-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", Root);
        if (error.Length > 0)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException("this test mounts a small tmpfs and needs root: " + error);
        }
    }

    public void ReadOnly(bool on) => Check(Mount("-o", "remount," + (on ? "ro" : "rw"), Root));

    /// <summary>Takes every free byte with one file; deleting it frees the disk again.</summary>
    public string Fill()
    {
        string filler = Path.Combine(Root, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        Mount("-o", "remount,rw", Root);
        Check(Run("umount", Root));
        Directory.Delete(Root);
    }

    private static string Mount(params string[] args) => Run("mount", args);

    private static void Check(string error)
    {
        if (error.Length > 0) throw new InvalidOperationException(error);
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? "" : program + " " + string.Join(' ', args) + ": " + err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return program + ": " + e.Message; }
    }
}
