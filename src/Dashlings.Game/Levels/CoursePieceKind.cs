using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>What the checks of a course need to know about a piece kind.</summary>
[Flags]
public enum PieceRole
{
    None = 0,
    /// <summary>Runners stand and run on it.</summary>
    Surface = 1,
    /// <summary>A trigger a moving runner must not skip over.</summary>
    Trigger = 2,
    /// <summary>Launches a runner that stands on it.</summary>
    Launch = 4,
    /// <summary>Speeds a runner up while it is inside.</summary>
    Speed = 8,
    Kill = 16,
    Finish = 32,
}

/// <summary>
/// One kind of course piece: its word in the course file, its default size, its own fields and
/// its builder. Each kind is one file in <c>Levels/CoursePieces/</c>; <see cref="CoursePieceKinds"/> finds them.
/// </summary>
public abstract class CoursePieceKind : INamedKind
{
    public abstract string Word { get; }
    public abstract int ListOrder { get; }
    public abstract PieceRole Role { get; }
    public abstract Vector3 DefaultSize { get; }

    /// <summary>Reads the kind's own fields (after the common ones).</summary>
    internal virtual CoursePiece Read(FieldReader r, CoursePiece piece) => piece;

    /// <summary>Builds the piece under <paramref name="root"/>, which stands at the piece's position and heading.</summary>
    public abstract void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root);

    public bool Is(PieceRole role) => (Role & role) != 0;

    public override string ToString() => Word;
}

/// <summary>The course piece kinds, found by <see cref="KindRegistry{T}"/>: adding a kind is adding its file.</summary>
public static class CoursePieceKinds
{
    public static IReadOnlyList<CoursePieceKind> All => KindRegistry<CoursePieceKind>.All;
    public static IReadOnlyList<(string Word, CoursePieceKind Kind)> Words => KindRegistry<CoursePieceKind>.Words;
}
