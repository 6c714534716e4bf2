namespace Dashlings.Platform;

public enum LogLevel { Info, Error }

/// <summary>The debug log: standard error, a file in the data directory, and any test captures.</summary>
public sealed class Log
{
    private readonly object gate = new();
    private readonly List<Action<LogLevel, string>> sinks = new();
    private StreamWriter? file;

    public bool WriteToStdErr { get; set; } = true;

    public void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("could not open log file " + path + ": " + e.Message);
        }
    }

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
            if (WriteToStdErr) { Console.Error.Write(prefix); Console.Error.WriteLine(message); }
            try { file?.Write(prefix); file?.WriteLine(message); } catch (IOException) { }
            for (int i = 0; i < sinks.Count; i++) sinks[i](level, message);
        }
    }

    public void Close() { lock (gate) { file?.Dispose(); file = null; } }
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
