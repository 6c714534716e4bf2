using System.Numerics;

namespace Dashlings.Game.Levels;

/// <summary>
/// One kind of route piece: its word, the reading and checking of its fields, its length along
/// the route and how it lays the route's points. Kinds live one file each in <c>Levels/Pieces/</c>
/// and are found by <see cref="KindRegistry{T}"/>. The rules between pieces (the start straight,
/// run-ups and landings, the one finish) stay with the route checks in <see cref="LevelFile"/>.
/// </summary>
public abstract class PieceKind : INamedKind
{
    public abstract string Word { get; }
    public abstract int ListOrder { get; }

    /// <summary>Reads the kind's fields after "piece" and checks them; kind and line are filled in after.</summary>
    internal abstract RoutePiece Read(FieldReader r, float minRadius);

    /// <summary>Distance along the route, for the bound on a level's length.</summary>
    public virtual float Measure(RoutePiece p) => p.Length + p.Height;

    /// <summary>
    /// Lays the piece from the pen of <paramref name="route"/>, which stands at
    /// <paramref name="start"/> heading along <paramref name="forward"/>, and leaves the pen at its end.
    /// </summary>
    internal abstract void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward);

    public override string ToString() => Word;
}
