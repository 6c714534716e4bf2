namespace Dashlings.Platform;

public enum LogLevel { Info, Error }

/// <summary>
/// The debug log: standard error, a file in the data directory, and any test captures. The file is
/// appended to a whole line at a time, each line reaching the file as it is logged, and set aside as
/// "name.1" when it passes <see cref="RotateAtBytes"/>. A file that cannot be written (a full disk)
/// loses lines, never the game.
/// </summary>
public sealed class Log
{
    public const long DefaultRotateAtBytes = 4L << 20;

    private readonly object gate = new();
    private readonly List<Action<LogLevel, string>> sinks = new();
    private FileStream? file;
    private string? filePath;
    private byte[] line = new byte[512];

    public bool WriteToStdErr { get; set; } = true;
    /// <summary>Size past which the file is renamed "name.1" (replacing an older one) and a new file is begun.</summary>
    public long RotateAtBytes { get; set; } = DefaultRotateAtBytes;

    public void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            lock (gate)
            {
                file?.Dispose();
                file = null;
                filePath = path;
                file = Open(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lock (gate) filePath = null;
            Error("could not open log file " + path + ": " + e.Message);
        }
    }

    // Unbuffered: each line is one write call, so it is in the file as soon as it is logged.
    private static FileStream Open(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>Adds a listener (tests capture lines with it).</summary>
    public void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            // Prefix and message written apart: a line logged mid-race builds no second string.
            string prefix = level == LogLevel.Error ? "[error] " : "[info] ";
            if (WriteToStdErr)
            {
                try { Console.Error.Write(prefix); Console.Error.WriteLine(message); }
                catch (IOException) { }
            }
            if (filePath != null) WriteToFile(prefix, message);
            for (int i = 0; i < sinks.Count; i++) sinks[i](level, message);
        }
    }

    private void WriteToFile(string prefix, string message)
    {
        var utf8 = System.Text.Encoding.UTF8;
        int need = utf8.GetMaxByteCount(prefix.Length + message.Length) + 1;
        if (line.Length < need) line = new byte[Math.Max(need, line.Length * 2)];
        int n = utf8.GetBytes(prefix, line);
        n += utf8.GetBytes(message, line.AsSpan(n));
        line[n++] = (byte)'\n';
        try
        {
            // A file lost to a failed rotation is opened again here.
            var f = file ??= Open(filePath!);
            if (f.CanSeek)
            {
                // Always at the current end: whatever else wrote to the file since is not overwritten.
                long end = f.Seek(0, SeekOrigin.End);
                if (end > 0 && end + n > RotateAtBytes && Rotate()) f = file!;
            }
            f.Write(line, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            // The log must never take the game down; the line is lost, the next one tries again.
        }
    }

    private bool Rotate()
    {
        string path = filePath!;
        file!.Dispose();
        file = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = Open(path);
        return true;
    }

    public void Close() { lock (gate) { file?.Dispose(); file = null; filePath = null; } }
}

/// <summary>Collects log lines in memory; for tests and tools.</summary>
public sealed class LogCapture
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public LogCapture(Log log) { log.AddSink((l, m) => { lock (Lines) Lines.Add((l, m)); }); }
    public bool Contains(string message) { lock (Lines) return Lines.Exists(x => x.Message == message); }
    public bool ContainsPart(string part) { lock (Lines) return Lines.Exists(x => x.Message.Contains(part, StringComparison.Ordinal)); }
    public int Count(string message) { lock (Lines) return Lines.FindAll(x => x.Message == message).Count; }
}
