namespace Dashlings.Backend;

/// <summary>
/// Where the game's portrait picture sits in a window of any shape: the largest 9:16 rectangle
/// that fits, centred; the rest of the window is bars. Never stretched.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public readonly record struct Area(int X, int Y, int Width, int Height)
    {
        /// <summary>The picture fills the window (its shape is portrait within a pixel).</summary>
        public bool Fills(int windowWidth, int windowHeight) => Width >= windowWidth - 1 && Height >= windowHeight - 1;
    }

    public static Area Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        // Wider than portrait: bars left and right; taller: bars above and below.
        if ((long)w * AspectHeight > (long)h * AspectWidth)
        {
            int fw = Math.Max(1, (int)((long)h * AspectWidth / AspectHeight));
            return new Area((w - fw) / 2, 0, fw, h);
        }
        int fh = Math.Max(1, (int)((long)w * AspectHeight / AspectWidth));
        return new Area(0, (h - fh) / 2, w, fh);
    }
}
