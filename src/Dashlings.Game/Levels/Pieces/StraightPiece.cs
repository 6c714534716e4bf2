/*
 * Lays evenly spaced points straight ahead and moves the pen to the far end, through a helper that
 * gap and finish pieces also use.
 */
using System.Numerics;

namespace Dashlings.Game.Levels.Pieces;

/// <summary>Level road straight ahead.</summary>
public sealed class StraightPiece : PieceKind
{
    public override string Word => "straight";
    public override int ListOrder => 0;

    internal override RoutePiece Read(FieldReader r, float minRadius) => new() { Length = r.Number("length", 1f, 300f) };

    internal override void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward) => LayStraight(route, p, start, forward);

    internal static void LayStraight(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward)
    {
        // Rounding up keeps the spacing within StraightStep; the start point itself is not added
        // again.
        int n = Math.Max(1, (int)MathF.Ceiling(p.Length / LevelRoute.StraightStep));
        for (int i = 1; i <= n; i++) route.Add(start + forward * (p.Length * i / n), route.penHeading);
        route.penPosition = start + forward * p.Length;
    }
}
