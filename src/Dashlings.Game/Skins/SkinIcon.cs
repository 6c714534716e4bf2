/*
 * Paints a 128 by 128 icon from a skin's two material colours and its shape name. Draw reads these
 * values and gives the sprite a callback to Paint, which lays shapes over one another from back to
 * front. Each shape is a function of the pixel position that is negative inside, zero on the edge
 * and positive outside, and Emblem combines such functions into the skin's mark. The y axis grows
 * downwards.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Skins;

/// <summary>Draws a skin's icon in code: a round runner head in the skin's colours with its emblem.</summary>
public static class SkinIcon
{
    public const int Size = 128;

    /// <summary>
    /// The record's material, name and iconShape must be set before this call, since they are read
    /// here and the callback keeps the values, not the record.
    /// </summary>
    public static Sprite Draw(CharacterInfo info)
    {
        var main = info.skinMaterial.GetColor("_Color");
        var high = info.skinMaterial.GetColor("_ColorHigh");
        string shape = info.iconShape;
        return new Sprite("icon " + info.name, Size, Size, s => Paint(s, main, high, shape));
    }

    private static void Paint(Sprite s, Color main, Color high, string shape)
    {
        // The centre is 64, so the head's radius of 60 leaves a margin of 4 pixels on each side.
        float c = Size / 2f;
        // Icons are tinted by the skin's highlight colour where they are shown, so they are drawn
        // light: white body, greys for shading, the main colour only as a ring.
        s.Paint((x, y) => Circle(x, y, c, c, 60f), new Color(1f, 1f, 1f, 1f));
        // Covers radii 53 to 59, just inside the head's edge at 60.
        s.Paint((x, y) => Ring(x, y, c, c, 56f, 6f), Color.Lerp(main, Color.White, 0.35f));
        // Head band in the highlight colour, eyes dark.
        s.Paint((x, y) => Box(x, y, c, c - 20f, 46f, 8f), Color.Lerp(high, Color.White, 0.2f));
        s.Paint((x, y) => Circle(x, y, c - 17f, c + 2f, 7f), new Color(0.11f, 0.2f, 0.34f));
        s.Paint((x, y) => Circle(x, y, c + 17f, c + 2f, 7f), new Color(0.11f, 0.2f, 0.34f));
        // Painted last, centred 32 below the middle, under the eyes.
        s.Paint((x, y) => Emblem(shape, x, y, c, c + 32f), new Color(0.11f, 0.2f, 0.34f, 0.85f));
    }

    /// <summary>
    /// Distance to the centre minus the radius: with r = 60 the centre gives -60 and a point 60
    /// away gives 0.
    /// </summary>
    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    /// <summary>
    /// The absolute value folds both sides of the circle together, so r = 56 and w = 6 is negative
    /// between 53 and 59.
    /// </summary>
    private static float Ring(float x, float y, float cx, float cy, float r, float w) => MathF.Abs(Circle(x, y, cx, cy, r)) - w * 0.5f;

    /// <summary>
    /// Takes half sizes. Outside, the result is the distance to the nearest edge or corner: 3 past
    /// the side and 4 past the bottom gives 5. Inside, the square root is 0 and the Min term gives
    /// the negative distance to the nearest edge.
    /// </summary>
    private static float Box(float x, float y, float cx, float cy, float hw, float hh)
    {
        float dx = MathF.Abs(x - cx) - hw, dy = MathF.Abs(y - cy) - hh;
        float ox = MathF.Max(dx, 0), oy = MathF.Max(dy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0);
    }

    /// <summary>
    /// Min joins shapes, Max keeps their overlap, and Max with a negated shape cuts that shape out.
    /// A name without a case here gets the star.
    /// </summary>
    private static float Emblem(string shape, float x, float y, float cx, float cy)
    {
        switch (shape)
        {
            case "heart":
            {
                float l = Circle(x, y, cx - 5f, cy - 3f, 6f), r = Circle(x, y, cx + 5f, cy - 3f, 6f);
                float tri = Tri(x, y, cx, cy, 11f);
                return MathF.Min(MathF.Min(l, r), tri);
            }
            case "bolt":
                return MathF.Min(Box(x, y, cx - 3f, cy - 4f, 3f, 7f), Box(x, y, cx + 3f, cy + 4f, 3f, 7f));
            case "moon":
                // A disc of radius 10 with a disc of radius 8, shifted right and up, cut out of
                // it.
                return MathF.Max(Circle(x, y, cx, cy, 10f), -Circle(x, y, cx + 6f, cy - 3f, 8f));
            case "drop":
                return MathF.Min(Circle(x, y, cx, cy + 3f, 7f), Tri(x, y, cx, cy - 2f, -10f));
            case "diamond":
                // Dividing by about the square root of 2 turns the sum into a true distance to the
                // sides; the corners lie about 9.9 from the centre.
                return (MathF.Abs(x - cx) + MathF.Abs(y - cy)) / 1.414f - 7f;
            case "leaf":
                return MathF.Max(Circle(x, y, cx - 5f, cy, 10f), Circle(x, y, cx + 5f, cy, 10f));
            case "crown":
                return MathF.Min(Box(x, y, cx, cy + 3f, 11f, 4f), MathF.Min(Tri(x, y, cx - 7f, cy - 4f, -8f), MathF.Min(Tri(x, y, cx, cy - 5f, -9f), Tri(x, y, cx + 7f, cy - 4f, -8f))));
            case "ring":
                return Ring(x, y, cx, cy, 8f, 4f);
            case "square":
                // Subtracting 2 grows the box to a half size of 10 and rounds its corners.
                return Box(x, y, cx, cy, 8f, 8f) - 2f;
            default:
                return Star(x, y, cx, cy, 11f);
        }
    }

    // Triangle pointing down (h > 0) or up (h < 0) with its flat side at cy.
    private static float Tri(float x, float y, float cx, float cy, float h)
    {
        // Runs from 0 at the flat side to 1 at the tip for either sign of h, which must not be
        // zero.
        float t = (y - cy) / h;
        // Above or below the triangle only the vertical gap counts; it is positive, so nothing is
        // filled there.
        if (t < 0 || t > 1) return MathF.Abs(h) * MathF.Max(-t, t - 1);
        float half = MathF.Abs(h) * (1 - t);
        return MathF.Abs(x - cx) - half;
    }

    /// <summary>
    /// The edge radius swings with the angle between 0.55 r and r, five times per turn. Adding a
    /// quarter turn puts one point straight up: there the cosine is 1, k is 1 and the radius is 11
    /// for r = 11.
    /// </summary>
    private static float Star(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float k = 0.55f + 0.45f * MathF.Cos(5f * (a + MathF.PI / 2f));
        return d - r * (0.5f + 0.5f * k);
    }
}
