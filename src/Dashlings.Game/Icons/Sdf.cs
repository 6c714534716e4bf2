using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Icons;

/// <summary>
/// Signed distances for drawing icons. Icon space: x and y from -1 to 1 across the sprite,
/// y up, distances in the same units; <see cref="Fill"/> maps them onto a sprite's pixels.
/// </summary>
public static class Sdf
{
    /// <summary>Paints a shape given in icon space onto a square sprite.</summary>
    public static void Fill(Sprite s, Func<Vector2, float> shape, Color color)
    {
        float half = s.Width * 0.5f;
        float inv = 1f / half;
        s.Paint((x, y) => shape(new Vector2(x * inv - 1f, 1f - y * inv)) * half, color);
    }

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        // Scaled circle: not exact, but close enough for small antialiased edges.
        var q = (p - c) / radii;
        float k = MathF.Min(radii.X, radii.Y);
        return (q.Length() - 1f) * k;
    }

    /// <summary>A box with rounded corners: centre, half size, corner radius.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        var o = Vector2.Max(d, Vector2.Zero);
        return o.Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>A capsule from a to b with radius r.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Exact distance to a closed polygon (any winding), optionally rounded.</summary>
    public static float Polygon(Vector2 p, Vector2[] v, float radius = 0f)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-9f, Vector2.Dot(e, e)), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d) - radius;
    }

    /// <summary>A five-pointed star with outer radius r and inner radius ri, one point up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float r, float ri, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float rr = i % 2 == 0 ? r : ri;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        return v;
    }

    /// <summary>An arc of a ring: centre, radius, stroke width, from angle a0 to a1 (radians, counter-clockwise).</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float width, float a0, float a1)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        float mid = (a0 + a1) * 0.5f, span = (a1 - a0) * 0.5f;
        float da = a - mid;
        while (da > MathF.PI) da -= 2f * MathF.PI;
        while (da < -MathF.PI) da += 2f * MathF.PI;
        if (MathF.Abs(da) <= span) return MathF.Abs(q.Length() - r) - width * 0.5f;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
