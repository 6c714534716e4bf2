namespace Dashlings.Game.Levels;

/// <summary>What a prop kind's reader knows besides its own fields.</summary>
public readonly record struct PropSite(float At, int Line, float RoadWidth);

/// <summary>A prop placed by distance along the route; each kind adds its own fields.</summary>
public abstract record PropPlacement
{
    /// <summary>"all" lanes: one copy per lane.</summary>
    public const int AllLanes = int.MinValue;

    public PropKind Kind { get; init; } = null!;
    public float At { get; init; }
    /// <summary>Line in the level file, for messages.</summary>
    public int Line { get; init; }

    public bool IsHazard => Kind.IsHazard;
}

/// <summary>
/// One kind of prop a level file places: its word, the reading and checking of its fields, and its
/// builder. Kinds live one file each in <c>Levels/Props/</c> and are found by <see cref="PropKinds"/>.
/// </summary>
public abstract class PropKind : INamedKind
{
    public abstract string Word { get; }
    public abstract int ListOrder { get; }

    /// <summary>Hazards knock runners down; they stand on level ground away from the start and the finish.</summary>
    public virtual bool IsHazard => false;

    /// <summary>A prop that is no thing on the road (a camera event) may stand over a gap, though not on a ladder.</summary>
    public virtual bool MayStandOverGap => false;

    /// <summary>Reads the kind's fields after "kind" and "at", in the order the messages list them.</summary>
    internal abstract PropPlacement ReadPlacement(FieldReader r, PropSite site);

    public abstract void Build(BuildContext ctx, PropPlacement p);

    public override string ToString() => Word;
}

/// <summary>A prop kind whose placements carry the fields of <typeparamref name="T"/>.</summary>
public abstract class PropKind<T> : PropKind where T : PropPlacement
{
    internal sealed override PropPlacement ReadPlacement(FieldReader r, PropSite site) =>
        Read(r, site) with { Kind = this, At = site.At, Line = site.Line };

    public sealed override void Build(BuildContext ctx, PropPlacement p) => Build(ctx, (T)p);

    /// <summary>The kind's own fields; <see cref="PropPlacement.Kind"/>, at and line are filled in after.</summary>
    internal abstract T Read(FieldReader r, PropSite site);

    public abstract void Build(BuildContext ctx, T p);
}

/// <summary>The prop kinds a level file may name.</summary>
public static class PropKinds
{
    public static IReadOnlyList<PropKind> All => KindRegistry<PropKind>.All;
    public static PropKind? Find(string word) => KindRegistry<PropKind>.Find(word);
}

/// <summary>Fields that several prop kinds read alike.</summary>
internal static class PropFields
{
    public static readonly (string, RoadSide)[] SideWords = { ("left", RoadSide.Left), ("right", RoadSide.Right) };
    public static readonly (string, RoadSide)[] SideOrBothWords = { ("left", RoadSide.Left), ("right", RoadSide.Right), ("both", RoadSide.Both) };

    public static int Lane(FieldReader r, bool allowAll, int fallback)
    {
        var v = r.Get("lane");
        if (v == null) return fallback;
        if (allowAll && v.Kind == System.Text.Json.JsonValueKind.String && string.Equals(v.Text, "all", StringComparison.OrdinalIgnoreCase))
            return PropPlacement.AllLanes;
        if (v.Kind == System.Text.Json.JsonValueKind.Number && (v.Number == -1 || v.Number == 0 || v.Number == 1)) return (int)v.Number;
        throw r.Error(v, "\"lane\" must be -1 (left), 0 (centre), 1 (right)" + (allowAll ? " or \"all\"" : "") + ", not " + v);
    }
}
