using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels.Pieces;

namespace Dashlings.Game.Levels;

/// <summary>Where a piece lies on the route, in distance along the centre line.</summary>
public readonly record struct PieceSpan(PieceKind Kind, float From, float To, Vector3 Start, Vector3 End, Vector3 Forward);

/// <summary>A ladder wall: the foot where climbing starts, the top where the route goes on.</summary>
public readonly record struct LadderSpan(float Foot, float Top, Vector3 FootPoint, Vector3 TopPoint, Vector3 Forward, float Height);

/// <summary>
/// The geometry of a route: its pieces laid end to end from the origin along +Z as a dense line
/// of points, the smooth centre curve through them, and the lane lines beside it. Distances
/// everywhere (prop "at", gaps, finish) are distances along the centre curve.
/// </summary>
public sealed class LevelRoute
{
    public const float LaneSpacing = 2.2f;
    /// <summary>How far before a gap the jump trigger stands.</summary>
    public const float JumpLead = 1.0f;
    /// <summary>Gap between the climbing path and the face of a ladder wall (the runner's body).</summary>
    public const float LadderFaceOffset = 0.3f;
    public const float LadderWallDepth = 1.2f;
    /// <summary>Most distance between two points of a straight (and of a wide bend).</summary>
    internal const float StraightStep = 2f;

    private readonly List<Vector3> points = new();
    private readonly List<Vector3> rights = new();
    private readonly List<PieceSpan> spans = new();
    private readonly List<(float From, float To)> gaps = new();
    private readonly List<LadderSpan> ladders = new();

    public PathCurve Centre { get; }
    public IReadOnlyList<Vector3> CentrePoints => points;
    /// <summary>Horizontal right of the route at each centre point (lanes are offset along it).</summary>
    public IReadOnlyList<Vector3> Rights => rights;
    public IReadOnlyList<PieceSpan> Spans => spans;
    public IReadOnlyList<(float From, float To)> Gaps => gaps;
    public IReadOnlyList<LadderSpan> Ladders => ladders;
    public float FinishDistance { get; private set; }
    public float Length => Centre.Length;

    private LevelRoute(IReadOnlyList<RoutePiece> pieces)
    {
        penPosition = Vector3.Zero;
        penHeading = 0f;
        Add(penPosition, penHeading);
        var starts = new List<(PieceKind Kind, Vector3 Start, Vector3 End, Vector3 Forward)>();

        foreach (var p in pieces)
        {
            var start = penPosition;
            var fwd = Forward(penHeading);
            p.Kind.Lay(this, p, start, fwd);
            starts.Add((p.Kind, start, penPosition, fwd));
        }

        Centre = new PathCurve(points, false);

        float prevEnd = 0f;
        foreach (var (kind, start, end, fwd) in starts)
        {
            float from = prevEnd;
            float to = kind is FinishPiece ? Centre.Length : Centre.ClosestDistance(end);
            spans.Add(new PieceSpan(kind, from, to, start, end, fwd));
            if (kind is GapPiece) gaps.Add((from, to));
            if (kind is LadderPiece)
                ladders.Add(new LadderSpan(from, to, start, end, fwd, end.Y - start.Y));
            if (kind is FinishPiece) FinishDistance = from;
            prevEnd = to;
        }
    }

    public static LevelRoute Build(IReadOnlyList<RoutePiece> pieces) => new(pieces);

    // The pen the piece kinds lay the route with: where the route laid so far ends, and its heading
    // in radians (forward = (sin h, 0, cos h); turning right lowers it).
    internal Vector3 penPosition;
    internal float penHeading;

    internal Vector3 LastPoint => points[^1];

    internal void Add(Vector3 p, float heading)
    {
        if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 1e-6f) return;
        points.Add(p);
        rights.Add(Right(heading));
    }

    internal static Vector3 Forward(float heading) => new(MathF.Sin(heading), 0f, MathF.Cos(heading));

    /// <summary>cross(forward, up).</summary>
    internal static Vector3 Right(float heading) => new(-MathF.Cos(heading), 0f, MathF.Sin(heading));

    /// <summary>The centre points moved sideways by <paramref name="lateral"/> (positive to the right).</summary>
    public List<Vector3> OffsetPoints(float lateral)
    {
        var list = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++) list.Add(points[i] + rights[i] * lateral);
        return list;
    }

    /// <summary>Sideways position of lane <paramref name="lane"/> (-1, 0, 1 ...) from the centre.</summary>
    public static float LaneOffset(int lane) => lane * LaneSpacing;

    /// <summary>Offset of the index-th of <paramref name="count"/> lane paths, centred on the route.</summary>
    public static float LanePathOffset(int index, int count) => (index - 0.5f * (count - 1)) * LaneSpacing;

    public Vector3 PointAt(float distance) => Centre.PointAtDistance(distance);

    /// <summary>Horizontal direction of travel (a ladder's vertical face keeps the heading of the wall).</summary>
    public Vector3 ForwardAt(float distance)
    {
        var t = Centre.TangentAtDistance(distance);
        var flat = new Vector3(t.X, 0f, t.Z);
        if (flat.LengthSquared() > 0.04f) return Vector3.Normalize(flat);
        foreach (var s in spans)
            if (distance >= s.From && distance <= s.To) return s.Forward;
        return Vector3.UnitZ;
    }

    public Vector3 RightAt(float distance)
    {
        var f = ForwardAt(distance);
        return new Vector3(-f.Z, 0f, f.X);
    }

    /// <summary>Upright rotation facing along the route.</summary>
    public Quaternion YawAt(float distance) => MathUtil.LookRotation(ForwardAt(distance), Vector3.UnitY);

    /// <summary>Point of the route moved sideways by <paramref name="lateral"/>.</summary>
    public Vector3 PointAt(float distance, float lateral) => PointAt(distance) + RightAt(distance) * lateral;

    /// <summary>
    /// Finds a place where the route comes back within <paramref name="clearance"/> of an earlier
    /// stretch of itself (a loop that would run through its own road), as two distances along it.
    /// </summary>
    public bool FindSelfOverlap(float clearance, out float earlier, out float later)
    {
        earlier = later = 0f;
        var along = new float[points.Count];
        for (int i = 1; i < points.Count; i++) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        // Neighbouring stretches (a hairpin's two ends, a ladder's foot and top) are near by nature.
        float apart = clearance * 3f;
        for (int j = 0; j < points.Count; j++)
            for (int i = 0; i < j && along[j] - along[i] > apart; i++)
            {
                var d = points[j] - points[i];
                if (MathF.Abs(d.Y) < 4f && d.X * d.X + d.Z * d.Z < clearance * clearance)
                {
                    earlier = along[i];
                    later = along[j];
                    return true;
                }
            }
        return false;
    }

    /// <summary>The gap or ladder span containing <paramref name="distance"/> widened by <paramref name="margin"/>, if any.</summary>
    public bool InOpenSpan(float distance, float margin, out PieceSpan span)
    {
        foreach (var s in spans)
        {
            if (s.Kind is not (GapPiece or LadderPiece)) continue;
            float pad = s.Kind is LadderPiece ? margin + LadderWallDepth : margin;
            if (distance > s.From - margin && distance < s.To + pad) { span = s; return true; }
        }
        span = default;
        return false;
    }
}
