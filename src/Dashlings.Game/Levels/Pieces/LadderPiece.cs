using System.Numerics;

namespace Dashlings.Game.Levels.Pieces;

/// <summary>A wall across the road whose face the lanes climb, the road going on along its top.</summary>
public sealed class LadderPiece : PieceKind
{
    /// <summary>Corner rounding at the foot and the top of a ladder.</summary>
    const float Corner = 0.35f;

    public override string Word => "ladder";
    public override int ListOrder => 4;

    internal override RoutePiece Read(FieldReader r, float minRadius) => new() { Height = r.Number("height", 1f, 8f) };

    internal override void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward)
    {
        float heading = route.penHeading;
        var up = Vector3.UnitY;
        if (Vector3.Distance(route.LastPoint, start) > Corner * 1.5f) route.Add(start - forward * Corner, heading);
        route.Add(start + up * Corner, heading);
        int n = Math.Max(1, (int)MathF.Ceiling((p.Height - 2f * Corner) / 1f));
        for (int i = 1; i < n; i++) route.Add(start + up * (Corner + (p.Height - 2f * Corner) * i / n), heading);
        var top = start + up * p.Height;
        route.Add(top - up * Corner, heading);
        route.Add(top, heading);
        route.Add(top + forward * Corner, heading);
        route.penPosition = top;
    }
}
