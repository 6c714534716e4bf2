using Dashlings.Backend;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>The window's portrait picture at any size, and its size and place kept across runs.</summary>
public sealed class WindowLayoutTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-window-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToStdErr = false };

    public WindowLayoutTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    // window, then the picture: x, y, width, height
    [InlineData(540, 960, 0, 0, 540, 960)]         // the default window: no bars
    [InlineData(1920, 1080, 656, 0, 607, 1080)]    // full screen on a wide monitor: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]      // taller than portrait: bars above and below
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(0, 0, 0, 0, 1, 1)]                 // a window reported empty still gets a picture
    public void The_picture_is_the_largest_centred_portrait_rectangle(int w, int h, int x, int y, int pw, int ph)
    {
        var a = Letterbox.Fit(w, h);
        Assert.Equal(new Letterbox.Area(x, y, pw, ph), a);
        if (w > 0) Assert.Equal(9.0 / 16.0, (double)a.Width / a.Height, 2);
    }

    [Fact]
    public void Size_place_and_full_screen_come_back_as_they_were_kept()
    {
        new WindowPlacement(120, 40, 700, 1100, true).Save(dir, log);
        Assert.Equal(new WindowPlacement(120, 40, 700, 1100, true), WindowPlacement.Load(dir, log));
        Assert.False(File.Exists(Path.Combine(dir, "settings.db")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"X\": 0, \"Y\": 0, \"Width\": 20, \"Height\": 20, \"FullScreen\": false}")]       // smaller than the window may be
    [InlineData("{\"X\": 0, \"Y\": 0, \"Width\": 900000, \"Height\": 960, \"FullScreen\": false}")]
    [InlineData("null")]
    public void A_file_with_nonsense_is_logged_and_the_window_opens_as_new(string text)
    {
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        var capture = new LogCapture(log);
        Assert.Null(WindowPlacement.Load(dir, log));
        Assert.True(capture.ContainsPart("the window opens as new"));
    }

    [Theory]
    // kept x, y, w, h on a 1280x1024 monitor, then where it opens
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(3000, 2000, 540, 960, 740, 64, 540, 960)]     // off the monitor: pulled back onto it
    [InlineData(-500, -20, 540, 960, 0, 0, 540, 960)]
    [InlineData(0, 0, 2000, 2000, 0, 0, 1280, 1024)]          // larger than the monitor: shrunk to it
    public void A_kept_place_is_brought_onto_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(x, y, w, h, false).OnMonitor(1280, 1024);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), p);
    }
}
