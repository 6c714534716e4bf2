using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Dashlings.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests: fixed answers by path, a log of the paths asked
/// for in order, optional delays. The port is a free one found with a listener on port 0.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>A fixed answer; <see cref="Never"/> as the delay holds the request until the server stops.</summary>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream", int DelayMs = 0);
    public const int Never = Timeout.Infinite;

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Answer> answers = new();
    private readonly ConcurrentQueue<string> asked = new();
    private readonly CancellationTokenSource stop = new();

    public int Port { get; private set; }
    public string Root => "http://127.0.0.1:" + Port;

    public LocalHttpServer()
    {
        // Another process may take the free port before the listener does: try another.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Add(Root + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { listener.Prefixes.Clear(); }
        }
        _ = Task.Run(Loop);
    }

    /// <summary>A port that nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Url(string path) => Root + path;

    public void Serve(string path, Answer answer) => answers[path] = answer;
    public void Serve(string path, byte[] body, string type = "application/octet-stream") => Serve(path, new Answer(200, body, type));
    public void ServeText(string path, string text) => Serve(path, new Answer(200, System.Text.Encoding.UTF8.GetBytes(text), "text/xml"));

    /// <summary>The paths asked for, in the order the requests arrived.</summary>
    public IReadOnlyList<string> Asked => asked.ToArray();
    public int Count(string path) => asked.Count(p => p == path);

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url?.AbsolutePath ?? "/";
        asked.Enqueue(path);
        try
        {
            if (!answers.TryGetValue(path, out var a)) a = new Answer(404, System.Text.Encoding.UTF8.GetBytes("not found"), "text/plain");
            if (a.DelayMs != 0) await Task.Delay(a.DelayMs, stop.Token).ConfigureAwait(false);
            ctx.Response.StatusCode = a.Status;
            ctx.Response.ContentType = a.ContentType;
            ctx.Response.ContentLength64 = a.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(a.Body, stop.Token).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        // Close alone: after Stop, Close binds the port again to remove the prefix a second time,
        // which fails when anything else has taken the port in between.
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
