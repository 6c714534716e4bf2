/*
 * An immutable colour value with hex parsing, blending and HSV conversion. Hex throws on bad text,
 * and TryHex wraps it to return false instead. No method clamps the channels, so Scaled and
 * LerpUnclamped can leave the 0 to 1 range.
 */
using System.Globalization;

namespace Dashlings.Platform;

/// <summary>A colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException("colour must be #RRGGBB or #RRGGBBAA: " + hex);
        // Reads two hex digits at i: "80" is 128, giving about 0.502.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    public static bool TryHex(string? hex, out Color color)
    {
        // Set before parsing, so a failed call leaves white in the out value.
        color = White;
        if (hex == null) return false;
        try { color = Hex(hex); return true; } catch (FormatException) { return false; }
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public Color Scaled(float k) => new(r * k, g * k, b * k, a);

    /// <summary>HSV (all 0..1) to an opaque RGB colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Wraps the hue into one turn: 1.25 and -0.75 both become 0.25.
        h = h - MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        // The second-strongest channel. With h 0.25 and s = v = 1, hp is 1.5 and x is 0.5, so case
        // 1 gives (0.5, 1, 0).
        float x = c * (1 - MathF.Abs(hp % 2 - 1));
        float r = 0, g = 0, b = 0;
        switch ((int)hp)
        {
            case 0: r = c; g = x; break;
            case 1: r = x; g = c; break;
            case 2: g = c; b = x; break;
            case 3: g = x; b = c; break;
            case 4: r = x; b = c; break;
            // Sector 5, and also 6 when a tiny negative hue rounds up to 1; x is then 0, which
            // gives red as hue 0 does.
            default: r = c; b = x; break;
        }
        float m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }
}
