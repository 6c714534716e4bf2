/*
 * Checks how picture bytes are judged before a decoder sees them. Sniff reads format and size from
 * the header alone, and Decode uses the world's PictureDecoding limits to turn pictures away.
 * CountingDecoder stands in for the real decoder and counts its calls, which shows that a refused
 * picture never got that far.
 */
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class PictureDecodingTests
{
    private sealed class CountingDecoder : IPictureDecoder
    {
        public int Calls;
        public byte[]? Decode(byte[] bytes, PictureFormat format, out int width, out int height, out string? error)
        {
            // Counts the call, then gives back a blank picture of the size in the header, at four
            // bytes a pixel.
            Calls++;
            PictureDecoding.Sniff(bytes, out width, out height);
            error = null;
            return new byte[width * height * 4];
        }
    }

    private static byte[] Png(int w, int h) => PngEncoder.Encode(new Sprite("p", w, h));

    /// <summary>
    /// A JPEG start that ends soon after the size. Height comes before width, high byte first: 640
    /// by 480 is written as 1, 224, 2, 128.
    /// </summary>
    private static byte[] JpegHeader(int w, int h) => new byte[]
    {
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46, // APP0, length 4
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
    };

    /// <summary>
    /// The cut headers end before the size is complete: 20 bytes of a PNG hold the width but not
    /// the height, and 12 bytes of the JPEG stop short of both. Both must give Unknown and 0 by 0.
    /// </summary>
    public static TheoryData<byte[], PictureFormat, int, int> Headers => new()
    {
        { Png(3, 2), PictureFormat.Png, 3, 2 },
        { JpegHeader(640, 480), PictureFormat.Jpeg, 640, 480 },
        { Png(3, 2)[..20], PictureFormat.Unknown, 0, 0 },
        { JpegHeader(640, 480)[..12], PictureFormat.Unknown, 0, 0 },
        { "GIF89a"u8.ToArray(), PictureFormat.Unknown, 0, 0 },
        { "<html>not found</html>"u8.ToArray(), PictureFormat.Unknown, 0, 0 },
        { Array.Empty<byte>(), PictureFormat.Unknown, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Sniffs_the_format_and_size_from_the_header(byte[] bytes, PictureFormat format, int w, int h)
    {
        Assert.Equal(format, PictureDecoding.Sniff(bytes, out int width, out int height));
        Assert.Equal((w, h), (width, height));
    }

    [Fact]
    public void A_picture_over_the_cap_or_not_a_picture_is_never_decoded()
    {
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var pictures = world.GetSystem<PictureDecoding>();
        var decoder = new CountingDecoder();
        pictures.Decoder = decoder;
        pictures.MaxSide = 64;
        pictures.MaxPixels = 64 * 32;

        // 65 by 1 breaks the side limit with few pixels, while 64 by 64 keeps to it but has 4096
        // pixels against 2048.
        Assert.Null(pictures.Decode(Png(65, 1), "wide"));
        Assert.Null(pictures.Decode(Png(64, 64), "many pixels"));
        Assert.Null(pictures.Decode("nope"u8.ToArray(), "text"));
        Assert.Null(pictures.Decode(null, "nothing"));
        Assert.Equal(0, decoder.Calls);

        // Exactly at both limits, 64 a side and 2048 pixels, is still allowed.
        var ok = pictures.Decode(Png(64, 32), "fits");
        Assert.NotNull(ok);
        Assert.Equal((64, 32), (ok!.Width, ok.Height));
        Assert.Equal(1, decoder.Calls);
    }
}
