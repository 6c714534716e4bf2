using System.Numerics;

namespace Dashlings.Game.Levels.Pieces;

/// <summary>The finish line at its start, then a straight run-out; the last piece of every route.</summary>
public sealed class FinishPiece : PieceKind
{
    public override string Word => "finish";
    public override int ListOrder => 5;

    internal override RoutePiece Read(FieldReader r, float minRadius) => new() { Length = r.Number("runout", 4f, 40f, 12f) };

    internal override void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward) => StraightPiece.LayStraight(route, p, start, forward);
}
