namespace Dashlings.Platform;

public enum PictureFormat { Unknown, Png, Jpeg }

/// <summary>Decodes the bytes of a PNG or JPEG into RGBA pixels, row 0 at the top. Implemented by the backend.</summary>
public interface IPictureDecoder
{
    /// <summary>The pixels, or null with a reason when the bytes do not decode.</summary>
    byte[]? Decode(byte[] bytes, PictureFormat format, out int width, out int height, out string? error);
}

/// <summary>
/// Makes pictures from downloaded bytes. Only PNG and JPEG are accepted, and their size is read
/// from the header and capped before anything is decoded, so a small body cannot ask for a huge
/// picture. Anything else is "no picture" (null) with a log line.
/// </summary>
public sealed class PictureDecoding : WorldSystem
{
    public const int DefaultMaxSide = 4096;
    public const long DefaultMaxPixels = 4L * 1024 * 1024;

    public IPictureDecoder? Decoder { get; set; }
    public int MaxSide { get; set; } = DefaultMaxSide;
    public long MaxPixels { get; set; } = DefaultMaxPixels;

    public Sprite? Decode(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length == 0) return Refuse(name, "no bytes");
        var format = Sniff(bytes, out int w, out int h);
        if (format == PictureFormat.Unknown) return Refuse(name, "not a PNG or JPEG picture");
        if (w <= 0 || h <= 0) return Refuse(name, "the picture's size cannot be read");
        if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return Refuse(name, "the picture is too large (" + w + "x" + h + ")");
        if (Decoder == null) return Refuse(name, "no picture decoder");
        byte[]? pixels;
        string? error;
        int dw, dh;
        try { pixels = Decoder.Decode(bytes, format, out dw, out dh, out error); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            return Refuse(name, e.Message);
        }
        if (pixels == null) return Refuse(name, error ?? "the picture does not decode");
        if (dw != w || dh != h || pixels.Length != (long)dw * dh * 4) return Refuse(name, "the decoded picture does not match its header");
        return new Sprite(name, dw, dh, pixels);
    }

    private Sprite? Refuse(string name, string why)
    {
        World.Log.Info("no picture from " + name + ": " + why);
        return null;
    }

    /// <summary>The format and size a PNG or JPEG header announces.</summary>
    public static PictureFormat Sniff(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
        {
            long w = BigEndian(b, 16), h = BigEndian(b, 20);
            width = w > int.MaxValue ? int.MaxValue : (int)w;
            height = h > int.MaxValue ? int.MaxValue : (int)h;
            return PictureFormat.Png;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // Walk the markers to the first start-of-frame, which holds the size.
            int i = 2;
            while (i + 4 <= b.Length)
            {
                if (b[i] != 0xFF) return PictureFormat.Unknown;
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int length = (b[i + 2] << 8) | b[i + 3];
                if (length < 2) return PictureFormat.Unknown;
                bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (frame)
                {
                    if (i + 9 > b.Length) return PictureFormat.Unknown;
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return PictureFormat.Jpeg;
                }
                if (marker == 0xDA) return PictureFormat.Unknown;
                i += 2 + length;
            }
        }
        return PictureFormat.Unknown;
    }

    private static long BigEndian(ReadOnlySpan<byte> b, int at) =>
        ((long)b[at] << 24) | ((long)b[at + 1] << 16) | ((long)b[at + 2] << 8) | b[at + 3];
}
