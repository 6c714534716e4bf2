/*
 * Checks sprites whose painter runs when their pixels are first read: it runs once, and readers on
 * several threads get the finished picture.
 */
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class SpriteTests
{
    /// <summary>
    /// A white disc of radius 3 around (4, 4): the function gives the distance to its edge, which
    /// is -3 at the centre.
    /// </summary>
    private static void Dot(Sprite s) => s.Paint((x, y) => MathF.Sqrt((x - 4) * (x - 4) + (y - 4) * (y - 4)) - 3f, Color.White);

    [Fact]
    public void A_painted_later_picture_is_painted_once_when_first_read_and_matches_one_painted_at_once()
    {
        var now = new Sprite("now", 8, 8);
        Dot(now);
        int runs = 0;
        // The painter reads and sets pixels of the very sprite being painted; that must neither
        // start the painter again nor raise Version.
        var later = new Sprite("later", 8, 8, s => { runs++; Dot(s); s.SetPixel(0, 0, s.GetPixel(4, 4)); });
        Assert.False(later.IsPainted);
        Assert.Equal(0, runs);

        var pixels = later.Pixels;
        Assert.True(later.IsPainted);
        Assert.Equal(1, runs);
        Assert.Equal(0, later.Version);
        // The same last touch for the sprite painted at once, so that the two can be compared byte
        // for byte.
        now.SetPixel(0, 0, now.GetPixel(4, 4));
        Assert.Equal(now.Pixels, pixels);

        Assert.Equal(Color.White.a, later.GetPixel(4, 4).a);
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task Readers_on_two_threads_see_the_whole_picture()
    {
        var gate = new ManualResetEventSlim();
        var later = new Sprite("later", 64, 64, s => { gate.Wait(); Dot(s); });
        // What each reader saw the moment its read returned: never a picture half painted.
        var other = Task.Run(() => (byte[])later.Pixels.Clone());
        while (other.Status != TaskStatus.Running) Thread.Yield();
        // Opened before this thread reads; the other way round, both readers would wait for a
        // painter that cannot finish.
        gate.Set();
        var here = (byte[])later.Pixels.Clone();
        Assert.Equal(here, await other);
        // The alpha byte of pixel (4, 4), at four bytes a pixel and 64 pixels a row: byte 1043.
        Assert.Equal(255, here[(4 * 64 + 4) * 4 + 3]);
    }
}
