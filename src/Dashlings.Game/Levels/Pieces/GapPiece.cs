using System.Numerics;

namespace Dashlings.Game.Levels.Pieces;

/// <summary>A stretch with no floor that the runners jump; a jump trigger stands just before it.</summary>
public sealed class GapPiece : PieceKind
{
    public override string Word => "gap";
    public override int ListOrder => 3;

    internal override RoutePiece Read(FieldReader r, float minRadius) => new() { Length = r.Number("length", 1f, 4f) };

    internal override void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward) => StraightPiece.LayStraight(route, p, start, forward);
}
