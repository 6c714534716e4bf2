/*
 * Draws each sample game as two posters and an icon from distance functions, which are negative
 * inside a shape and zero on its border. A picture starts as a gradient that fills it, then the
 * game's hero drawing goes on top, and posters add a title and a button. Later shapes cover
 * earlier ones, so the order of the Paint calls is the layering. Sizes are written for a short
 * side of 600 pixels and scaled to the sprite.
 */
using Dashlings.Platform;

namespace PromoServer;

/// <summary>The sample catalogue's pictures: three made-up games, drawn in code.</summary>
public static class SamplePictures
{
    public const int PortraitWidth = 600, PortraitHeight = 930;
    public const int LandscapeWidth = 930, LandscapeHeight = 600;
    public const int IconSize = 256;

    /// <summary>
    /// The slug names the sprite and, in the server, the picture paths and store link, so it must
    /// be unique and fit in a URL. Hero receives its centre as fractions of the sprite's width and
    /// height.
    /// </summary>
    public sealed record Game(string Name, string Slug, Color Top, Color Bottom, Color Accent, Action<Sprite, float, float> Hero);

    public static readonly Game[] Games =
    {
        new("KITE DASH", "kite-dash", Color.Hex("#5EC8FF"), Color.Hex("#CDEFFF"), Color.Hex("#EF476F"), Kite),
        new("PEBBLE HOP", "pebble-hop", Color.Hex("#8AD17D"), Color.Hex("#E9F7C9"), Color.Hex("#118AB2"), Pebbles),
        new("MOSS MAZE", "moss-maze", Color.Hex("#2A9D8F"), Color.Hex("#B8E0D2"), Color.Hex("#FFB703"), Maze),
    };

    public static Sprite Portrait(Game g) => Poster(g, PortraitWidth, PortraitHeight);
    public static Sprite Landscape(Game g) => Poster(g, LandscapeWidth, LandscapeHeight);

    public static Sprite Icon(Game g)
    {
        var s = new Sprite(g.Slug + " icon", IconSize, IconSize);
        Gradient(s, g.Top, g.Bottom);
        // Centred, as an icon has no title or button to leave room for.
        g.Hero(s, 0.5f, 0.5f);
        s.MarkChanged();
        return s;
    }

    private static Sprite Poster(Game g, int w, int h)
    {
        var s = new Sprite(g.Slug, w, h);
        Gradient(s, g.Top, g.Bottom);
        g.Hero(s, 0.5f, 0.45f);
        // Both poster shapes have a short side of 600, so this is 1 for either.
        float scale = MathF.Min(w, h) / 600f;
        // The longest name, "PEBBLE HOP", is 10 * 54 - 9 = 531 pixels wide with blocks of 9;
        // twelve letters would need 639 and run off a portrait.
        BlockText.Draw(s, g.Name, w / 2f, h * 0.1f, 9f * scale, Color.White, Color.Hex("#1D3557"));
        // A "PLAY" button near the bottom.
        float bw = 300f * scale, bh = 96f * scale, by = h * 0.86f;
        // The same shape 8 pixels lower goes first and shows as a rim under the button. A corner
        // radius of half the height makes the ends round.
        Paint(s, (x, y) => RoundBox(x, y, w / 2f, by + 8 * scale, bw / 2, bh / 2, bh / 2), Color.Hex("#1D3557"));
        Paint(s, (x, y) => RoundBox(x, y, w / 2f, by, bw / 2, bh / 2, bh / 2), g.Accent);
        BlockText.Draw(s, "PLAY", w / 2f, by - 24f * scale, 8f * scale, Color.White, Color.Hex("#1D3557"));
        return s;
    }

    private static void Gradient(Sprite s, Color top, Color bottom)
    {
        for (int y = 0; y < s.Height; y++)
        {
            // Dividing by the height minus one gives the first row exactly the top colour and the
            // last row the bottom one; the sprite needs at least two rows.
            var c = Color.Lerp(top, bottom, y / (float)(s.Height - 1));
            for (int x = 0; x < s.Width; x++) s.SetPixel(x, y, c);
        }
    }

    private static void Paint(Sprite s, Func<float, float, float> sdf, Color c) => s.Paint(sdf, c);

    /// <summary>
    /// Signed distance to a box with half sizes hx and hy and corner radius r, measured from an
    /// inner box shrunk by r. With half sizes 10 and radius 4, the centre gives -6 - 4 = -10 and
    /// the middle of a side gives 4 - 4 = 0.
    /// </summary>
    private static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static void Kite(Sprite s, float fx, float fy)
    {
        float u = MathF.Min(s.Width, s.Height) / 600f, cx = s.Width * fx, cy = s.Height * fy;
        var ink = Color.Hex("#1D3557");
        // A 6% larger diamond underneath leaves a dark outline around the next one.
        Paint(s, (x, y) => Sdf2(x, y, cx, cy, u, 1.06f), ink);
        Paint(s, (x, y) => Sdf2(x, y, cx, cy, u, 1f), Color.Hex("#EF476F"));
        // Taking the maximum with x - cx keeps only what lies in both, so just the left half is
        // recoloured.
        Paint(s, (x, y) => MathF.Max(Sdf2(x, y, cx, cy, u, 1f), x - cx), Color.Hex("#FFD166"));
        // Tail bows.
        for (int i = 0; i < 4; i++)
        {
            // The first bow sits at the kite's lower tip, 190 units down; each further one goes 30
            // left and 45 down.
            float bx = cx - 30 * u * i, by = cy + 190 * u + 45 * u * i;
            Paint(s, (x, y) => MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by)) - 16 * u, i % 2 == 0 ? Color.Hex("#118AB2") : Color.White);
        }
        // Clouds.
        foreach (var (ox, oy) in new[] { (-0.3f, -0.2f), (0.3f, 0.25f) })
            for (int k = 0; k < 3; k++)
            {
                // Three overlapping discs 40 units apart make a cloud, the middle one raised by
                // 20.
                float px = cx + ox * s.Width + (k - 1) * 40 * u, py = cy + oy * s.Height - (k == 1 ? 20 : 0) * u;
                Paint(s, (x, y) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) - 38 * u, new Color(1, 1, 1, 0.9f));
            }
    }

    // A kite: a diamond, taller below its cross bar.
    private static float Sdf2(float x, float y, float cx, float cy, float u, float k)
    {
        // Each axis is divided by its reach: 110 to the sides, 120 up, 190 down. The border is
        // where the two shares add up to 1, and the factor 90 turns the rest into a rough pixel
        // distance: 95 units straight down gives (0.5 - 1) * 90 = -45.
        float dx = MathF.Abs(x - cx) / (110 * u * k), dy = (y - cy) / (y < cy ? 120 * u * k : 190 * u * k);
        return (dx + MathF.Abs(dy) - 1f) * 90 * u;
    }

    private static void Pebbles(Sprite s, float fx, float fy)
    {
        float u = MathF.Min(s.Width, s.Height) / 600f, cx = s.Width * fx, cy = s.Height * fy;
        // Dividing the squared x by 4 doubles the width, so this hill reaches 520 units to each
        // side and 260 up, with its crest 160 below the centre.
        Paint(s, (x, y) => MathF.Sqrt((x - cx) * (x - cx) / 4f + (y - cy - 420 * u) * (y - cy - 420 * u)) - 260 * u, Color.Hex("#57A773"));
        float[] xs = { -150, 0, 150 }, ys = { 80, -40, 60 }, rs = { 70, 95, 60 };
        var colors = new[] { Color.Hex("#E3E8EF"), Color.Hex("#FFD166"), Color.Hex("#EF476F") };
        for (int i = 0; i < 3; i++)
        {
            float px = cx + xs[i] * u, py = cy + ys[i] * u, r = rs[i] * u;
            // The 1.4 on the squared y flattens the pebble to about 0.85 of its radius in height;
            // the 6 extra units are its outline.
            Paint(s, (x, y) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py) * 1.4f) - r - 6 * u, Color.Hex("#1D3557"));
            Paint(s, (x, y) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py) * 1.4f) - r, colors[i]);
            // Eyes.
            for (int e = -1; e <= 1; e += 2)
            {
                float ex = px + e * r * 0.3f, ey = py - r * 0.15f;
                Paint(s, (x, y) => MathF.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey)) - r * 0.11f, Color.Hex("#1D3557"));
            }
        }
    }

    private static void Maze(Sprite s, float fx, float fy)
    {
        float u = MathF.Min(s.Width, s.Height) / 600f, cx = s.Width * fx, cy = s.Height * fy;
        const int n = 5;
        // Five cells of 64 units make a board of 320, so half is 160.
        float cell = 64 * u, half = n * cell / 2f;
        Paint(s, (x, y) => RoundBox(x, y, cx, cy, half + 14 * u, half + 14 * u, 24 * u), Color.Hex("#1D3557"));
        Paint(s, (x, y) => RoundBox(x, y, cx, cy, half, half, 16 * u), Color.Hex("#E9F7C9"));
        // Walls of a fixed little maze: (column, row, horizontal).
        var walls = new (int C, int R, bool H)[] { (0, 1, true), (1, 1, true), (2, 0, false), (3, 1, false), (3, 2, true), (1, 3, true), (2, 3, true), (1, 2, false), (4, 3, true), (3, 4, false) };
        foreach (var w in walls)
        {
            // A wall starts at its cell's top left corner and runs along the top edge if
            // horizontal, else down the left edge. At full scale (2, 0, false) starts at cx - 32,
            // cy - 160 and stands between the second and third columns of the top row.
            float x0 = cx - half + w.C * cell, y0 = cy - half + w.R * cell;
            float wx = w.H ? x0 + cell / 2 : x0, wy = w.H ? y0 : y0 + cell / 2;
            // The extra 5 units at each end let walls that meet at a corner overlap without a
            // notch.
            float hx = w.H ? cell / 2 + 5 * u : 6 * u, hy = w.H ? 6 * u : cell / 2 + 5 * u;
            Paint(s, (x, y) => RoundBox(x, y, wx, wy, hx, hy, 5 * u), Color.Hex("#2A9D8F"));
        }
        // Centre of the bottom right cell, 128 units from the middle on both axes; the second dot
        // takes the top left cell the same way.
        float gx = cx + half - cell / 2, gy = cy + half - cell / 2;
        Paint(s, (x, y) => MathF.Sqrt((x - gx) * (x - gx) + (y - gy) * (y - gy)) - 20 * u, Color.Hex("#FFB703"));
        float sx = cx - half + cell / 2, sy = cy - half + cell / 2;
        Paint(s, (x, y) => MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)) - 20 * u, Color.Hex("#EF476F"));
    }
}
