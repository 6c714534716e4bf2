using System.Text;

namespace Dashlings.Platform;

/// <summary>
/// One HTTP GET. It completes on the main thread at the start of a frame, never in the middle of
/// one; a timed routine waits for it with <see cref="Completion"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private Wait? completion;
    private string? text;
    private bool disposed;

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Why the request failed, or null when it succeeded.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The body of a successful answer; empty otherwise and after <see cref="Dispose"/>.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The body read as UTF-8 (a byte-order mark is honoured).</summary>
    public string Text => text ??= Decode(Bytes);

    /// <summary>Yield this from a timed routine to wait for the end of the request.</summary>
    public Wait Completion => completion ??= Wait.Until(() => IsDone);

    internal CancellationToken Token => cancel.Token;

    internal WebRequest(string url) { Url = url; }

    internal void Complete(int status, byte[]? body, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        StatusCode = status;
        Error = error;
        Bytes = error == null && body != null ? body : Array.Empty<byte>();
    }

    internal void CancelAfter(TimeSpan t) => cancel.CancelAfter(t);

    /// <summary>Releases the request: a running download is cancelled, the body is dropped.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsDone) cancel.Cancel();
        // Also stops the time-limit timer of a request that has finished.
        cancel.Dispose();
        Bytes = Array.Empty<byte>();
        text = null;
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
