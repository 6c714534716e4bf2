/*
 * Fetches over real HTTP from a local server while the world's frames are stepped by hand. A test
 * asks for an address, StepUntilDone runs frames until the request is handed back, and the error,
 * body and count of sent requests are then checked. Each test has its own server and world, so
 * those counts start from zero.
 */
using System.Text;
using Dashlings.Platform;
using Dashlings.Tests;

namespace Dashlings.Platform.Tests;

public sealed class WebDownloadsTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly World world = new(1);
    private readonly WebDownloads web;

    public WebDownloadsTests()
    {
        world.Log.WriteToStdErr = false;
        web = world.GetSystem<WebDownloads>();
        web.NetworkAllowed = true;
        // Far above any wait on a loaded machine: only the slow case may time out.
        web.TimeoutSeconds = 30;
    }

    /// <summary>
    /// Stopping the server also cancels an answer that is being held back for the slow case.
    /// </summary>
    public void Dispose() => server.Dispose();

    // Frames go on (game time is manual) until the request is handed back; real time only bounds the wait.
    private int StepUntilDone(WebRequest r)
    {
        int frames = 0;
        var until = System.Threading.Tasks.Task.Delay(60_000);
        // The short sleep gives the network time between frames; without it the loop would spin
        // through far more of them.
        while (!r.IsDone && !until.IsCompleted) { world.Step(1f / 60f); frames++; Thread.Sleep(1); }
        Assert.True(r.IsDone, "the request did not complete");
        return frames;
    }

    [Fact]
    public void A_body_arrives_at_the_start_of_a_later_frame()
    {
        server.ServeText("/a.xml", "<GameData/>");
        var r = web.Get(server.Url("/a.xml"));
        // Still open even if the server has already answered, because completion is only handed
        // over inside a step.
        Assert.False(r.IsDone);
        int frames = StepUntilDone(r);
        Assert.True(frames >= 1);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("<GameData/>", r.Text);
        Assert.Equal(1, web.RequestsSent);
        r.Dispose();
        Assert.Empty(r.Bytes);
    }

    /// <summary>
    /// Each name doubles as the path: "missing" is never served and gets the server's 404, while
    /// "big-declared" announces 5000 bytes against a limit of 1000.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "HTTP 404" },
        { "big-declared", "larger than 1000 bytes" },
        { "slow", "no answer within" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_complete_with_an_error_and_no_body(string what, string error)
    {
        web.MaxBytes = 1000;
        if (what == "slow") web.TimeoutSeconds = 0.3;
        server.Serve("/big-declared", new byte[5000]);
        server.Serve("/slow", new LocalHttpServer.Answer(200, Encoding.UTF8.GetBytes("late"), DelayMs: LocalHttpServer.Never));
        var r = web.Get(server.Url("/" + what));
        StepUntilDone(r);
        Assert.Contains(error, r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_server_that_is_down_fails_the_one_request()
    {
        // The port was free a moment ago and nothing is started on it, so the connection is
        // refused.
        var r = web.Get("http://127.0.0.1:" + LocalHttpServer.FreePort() + "/c.xml");
        StepUntilDone(r);
        Assert.NotNull(r.Error);
        // An attempt counts as sent even when nobody answers.
        Assert.Equal(1, web.RequestsSent);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_http_and_https_are_fetched(string? url)
    {
        // A refused address still yields a request that completes with an error, so callers need
        // no null check or catch.
        var r = web.Get(url);
        StepUntilDone(r);
        Assert.Equal("not an http or https address", r.Error);
        Assert.Equal(0, web.RequestsSent);
    }

    [Fact]
    public void With_the_network_off_nothing_is_sent()
    {
        web.NetworkAllowed = false;
        var r = web.Get(server.Url("/a.xml"));
        StepUntilDone(r);
        Assert.Equal("the network is off", r.Error);
        Assert.Equal(0, web.RequestsSent);
        // The server's own log confirms what the client's counter says.
        Assert.Empty(server.Asked);
    }
}
