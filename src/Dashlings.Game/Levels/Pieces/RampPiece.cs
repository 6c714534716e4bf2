using System.Numerics;

namespace Dashlings.Game.Levels.Pieces;

/// <summary>Road that rises or falls by <see cref="RoutePiece.Rise"/> over its length, eased at both ends.</summary>
public sealed class RampPiece : PieceKind
{
    const float Step = 1f;

    public override string Word => "ramp";
    public override int ListOrder => 2;

    internal override RoutePiece Read(FieldReader r, float minRadius)
    {
        var p = new RoutePiece { Length = r.Number("length", 4f, 100f), Rise = r.Number("rise", -20f, 20f) };
        if (MathF.Abs(p.Rise) < 0.2f) throw r.Error(r.Get("rise"), "a ramp rises or falls at least 0.2, not " + FieldReader.Fmt(p.Rise));
        if (MathF.Abs(p.Rise) > 0.5f * p.Length)
            throw r.Error(r.Get("rise"), "a ramp of length " + FieldReader.Fmt(p.Length) + " may rise at most " + FieldReader.Fmt(0.5f * p.Length));
        return p;
    }

    internal override void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(p.Length / Step));
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n;
            // Eased at both ends so the slope starts and stops without a kink.
            float y = p.Rise * 0.5f * (1f - MathF.Cos(MathF.PI * t));
            route.Add(start + forward * (p.Length * t) + Vector3.UnitY * y, route.penHeading);
        }
        route.penPosition = start + forward * p.Length + Vector3.UnitY * p.Rise;
    }
}
