/*
 * Turns encoded picture bytes into a managed array of RGBA pixels, four bytes each, or returns
 * null with a message in error. The native image is freed on each path once it has loaded.
 */
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>Decodes PNG and JPEG bytes with raylib's image loader; needs no window.</summary>
public sealed unsafe class RaylibPictureDecoder : IPictureDecoder
{
    public byte[]? Decode(byte[] bytes, PictureFormat format, out int width, out int height, out string? error)
    {
        width = height = 0;
        string type = format switch { PictureFormat.Png => ".png", PictureFormat.Jpeg => ".jpg", _ => "" };
        if (type.Length == 0) { error = "not a PNG or JPEG picture"; return null; }
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            error = "the picture does not decode";
            return null;
        }
        try
        {
            // Conversion may replace the image's pixel buffer, hence the ref. It returns no
            // result, so the format is checked afterwards.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) { error = "the picture's pixel format cannot be converted"; return null; }
            width = image.Width;
            height = image.Height;
            // checked raises an exception when the byte count overflows an int, instead of
            // wrapping to a wrong length.
            var pixels = new byte[checked(width * height * 4)];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            error = null;
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
