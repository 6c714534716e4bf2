/*
 * Checks that the raylib decoder, plugged into the world's PictureDecoding system, turns PNG and
 * JPEG bytes into sprites with no window open, and returns null for damaged ones. Both formats are
 * encoded from the same checker sprite.
 */
using Dashlings.Backend;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Game.Tests;

public unsafe class PictureDecoderTests
{
    private static Sprite Checker()
    {
        // Blocks are 4 by 4 pixels and red where the block numbers add up to an even number: (1,
        // 1) gives 0 + 0, red, and (5, 1) gives 1 + 0, blue.
        var s = new Sprite("checker", 16, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 16; x++) s.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? new Platform.Color(1f, 0f, 0f) : new Platform.Color(0f, 0f, 1f));
        return s;
    }

    // A JPEG written by raylib's own encoder from the same pixels (it writes JPEG only to files).
    private static byte[] Jpeg(Sprite s)
    {
        var path = Path.Combine(Path.GetTempPath(), "dashlings-test-" + Guid.NewGuid().ToString("N") + ".jpg");
        try
        {
            // The image only borrows the sprite's pixels, so they must stay pinned until the
            // export returns.
            fixed (byte* p = s.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Assert.True(Raylib.ExportImage(image, path), "raylib wrote no JPEG");
            }
            return File.ReadAllBytes(path);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void The_backend_decodes_png_and_jpeg_without_a_window(string format)
    {
        var source = Checker();
        var bytes = format == "png" ? PngEncoder.Encode(source) : Jpeg(source);
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var pictures = world.GetSystem<PictureDecoding>();
        pictures.Decoder = new RaylibPictureDecoder();
        var s = pictures.Decode(bytes, format);
        Assert.NotNull(s);
        Assert.Equal((16, 8), (s!.Width, s.Height));
        // JPEG is lossy: colours come back close, not equal.
        var red = s.GetPixel(1, 1);
        var blue = s.GetPixel(5, 1);
        Assert.True(red.r > 0.8f && red.b < 0.2f, "top-left block should be red");
        Assert.True(blue.b > 0.8f && blue.r < 0.2f, "next block should be blue");
    }

    [Fact]
    public void Bytes_that_look_like_a_picture_but_do_not_decode_give_no_picture()
    {
        var png = PngEncoder.Encode(Checker());
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var pictures = world.GetSystem<PictureDecoding>();
        pictures.Decoder = new RaylibPictureDecoder();
        // Forty bytes keep the 8-byte signature and the 25-byte header chunk, so the data passes
        // for a PNG but breaks off in the next chunk.
        Assert.Null(pictures.Decode(png[..40], "truncated"));
        var broken = (byte[])png.Clone();
        // Leaves the first 40 bytes and the closing 12-byte end chunk intact and changes every
        // byte between.
        for (int i = 40; i < broken.Length - 12; i++) broken[i] ^= 0x5A;
        Assert.Null(pictures.Decode(broken, "scrambled"));
    }
}
