using System.Collections.Concurrent;
using System.Net;

namespace Dashlings.Platform;

/// <summary>
/// HTTP GET downloads on a shared <see cref="HttpClient"/>. Only http and https addresses are
/// fetched; each request has a time limit and a byte cap. Downloads run off the main thread and
/// are handed back at the start of a frame, so nothing waits inside a frame. The network is off
/// until the program allows it: a world that nobody set up makes no request.
/// </summary>
public sealed class WebDownloads : WorldSystem
{
    public const double DefaultTimeoutSeconds = 15;
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private static readonly HttpClient client = CreateClient();
    private readonly ConcurrentQueue<(WebRequest Request, int Status, byte[]? Body, string? Error)> finished = new();
    private int running;

    /// <summary>Whether requests may reach the network; when false they fail at once.</summary>
    public bool NetworkAllowed { get; set; }
    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    /// <summary>A body longer than this fails the request.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Requests that were sent to the network (refused ones are not counted).</summary>
    public int RequestsSent { get; private set; }
    /// <summary>Requests not yet handed back.</summary>
    public int Pending => running;

    public override int Order => -100;

    /// <summary>Starts a GET of <paramref name="url"/>; the handle completes at the start of a later frame.</summary>
    public WebRequest Get(string? url)
    {
        var request = new WebRequest(url ?? "");
        Interlocked.Increment(ref running);
        if (!DeviceServices.IsWebAddress(url))
            finished.Enqueue((request, 0, null, "not an http or https address"));
        else if (!NetworkAllowed)
            finished.Enqueue((request, 0, null, "the network is off"));
        else
        {
            RequestsSent++;
            double limit = Math.Max(0.001, TimeoutSeconds);
            request.CancelAfter(TimeSpan.FromSeconds(limit));
            long cap = Math.Max(0, MaxBytes);
            _ = Task.Run(() => Fetch(request, cap, limit));
        }
        return request;
    }

    private async Task Fetch(WebRequest request, long cap, double limit)
    {
        int status = 0;
        try
        {
            var token = request.Token;
            using var response = await client.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(request, status, null, "HTTP " + status + " " + response.ReasonPhrase);
                return;
            }
            if (response.Content.Headers.ContentLength > cap)
            {
                Finish(request, status, null, "the answer is larger than " + cap + " bytes");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > cap)
                {
                    Finish(request, status, null, "the answer is larger than " + cap + " bytes");
                    return;
                }
                body.Write(buffer, 0, n);
            }
            Finish(request, status, body.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            Finish(request, status, null, "no answer within " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e)
        {
            // Whatever goes wrong off the main thread must still complete the request, or its
            // routine would wait for ever.
            Finish(request, status, null, e.Message);
        }
    }

    private void Finish(WebRequest request, int status, byte[]? body, string? error) => finished.Enqueue((request, status, body, error));

    protected internal override void AfterInput()
    {
        while (finished.TryDequeue(out var f))
        {
            Interlocked.Decrement(ref running);
            f.Request.Complete(f.Status, f.Body, f.Error);
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
