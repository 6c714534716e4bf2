using System.Numerics;
using Dashlings.Platform;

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
    /// <summary>Corner rounding at the foot and the top of a ladder.</summary>
    const float LadderCorner = 0.35f;
    const float StraightStep = 2f;
    const float RampStep = 1f;
    const float CurveStepDegrees = 4f;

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
        var pos = Vector3.Zero;
        float heading = 0f; // radians; forward = (sin h, 0, cos h), turning right lowers it
        Add(pos, heading);
        var starts = new List<(PieceKind Kind, Vector3 Start, Vector3 End, Vector3 Forward)>();

        foreach (var p in pieces)
        {
            var start = pos;
            var fwd = Forward(heading);
            switch (p.Kind)
            {
                case PieceKind.Straight:
                case PieceKind.Gap:
                case PieceKind.Finish:
                {
                    int n = Math.Max(1, (int)MathF.Ceiling(p.Length / StraightStep));
                    for (int i = 1; i <= n; i++) Add(start + fwd * (p.Length * i / n), heading);
                    pos = start + fwd * p.Length;
                    break;
                }
                case PieceKind.Ramp:
                {
                    int n = Math.Max(2, (int)MathF.Ceiling(p.Length / RampStep));
                    for (int i = 1; i <= n; i++)
                    {
                        float t = (float)i / n;
                        // Eased at both ends so the slope starts and stops without a kink.
                        float y = p.Rise * 0.5f * (1f - MathF.Cos(MathF.PI * t));
                        Add(start + fwd * (p.Length * t) + Vector3.UnitY * y, heading);
                    }
                    pos = start + fwd * p.Length + Vector3.UnitY * p.Rise;
                    break;
                }
                case PieceKind.Curve:
                {
                    float sign = MathF.Sign(p.Angle);
                    float total = MathF.Abs(p.Angle) * MathUtil.Deg2Rad;
                    var right = Right(heading);
                    var centre = start + right * (sign * p.Radius);
                    int n = Math.Max((int)MathF.Ceiling(MathF.Abs(p.Angle) / CurveStepDegrees),
                                     (int)MathF.Ceiling(total * p.Radius / StraightStep));
                    for (int i = 1; i <= n; i++)
                    {
                        float phi = total * i / n;
                        var q = centre - right * (sign * p.Radius * MathF.Cos(phi)) + fwd * (p.Radius * MathF.Sin(phi));
                        Add(q, heading - sign * phi);
                    }
                    heading -= sign * total;
                    pos = points[^1];
                    break;
                }
                case PieceKind.Ladder:
                {
                    var up = Vector3.UnitY;
                    if (Vector3.Distance(points[^1], start) > LadderCorner * 1.5f) Add(start - fwd * LadderCorner, heading);
                    Add(start + up * LadderCorner, heading);
                    int n = Math.Max(1, (int)MathF.Ceiling((p.Height - 2f * LadderCorner) / 1f));
                    for (int i = 1; i < n; i++) Add(start + up * (LadderCorner + (p.Height - 2f * LadderCorner) * i / n), heading);
                    var top = start + up * p.Height;
                    Add(top - up * LadderCorner, heading);
                    Add(top, heading);
                    Add(top + fwd * LadderCorner, heading);
                    pos = top;
                    break;
                }
            }
            starts.Add((p.Kind, start, pos, fwd));
        }

        Centre = new PathCurve(points, false);

        float prevEnd = 0f;
        foreach (var (kind, start, end, fwd) in starts)
        {
            float from = prevEnd;
            float to = kind == PieceKind.Finish ? Centre.Length : Centre.ClosestDistance(end);
            spans.Add(new PieceSpan(kind, from, to, start, end, fwd));
            if (kind == PieceKind.Gap) gaps.Add((from, to));
            if (kind == PieceKind.Ladder)
                ladders.Add(new LadderSpan(from, to, start, end, fwd, end.Y - start.Y));
            if (kind == PieceKind.Finish) FinishDistance = from;
            prevEnd = to;
        }
    }

    public static LevelRoute Build(IReadOnlyList<RoutePiece> pieces) => new(pieces);

    private void Add(Vector3 p, float heading)
    {
        if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 1e-6f) return;
        points.Add(p);
        rights.Add(Right(heading));
    }

    private static Vector3 Forward(float heading) => new(MathF.Sin(heading), 0f, MathF.Cos(heading));

    /// <summary>cross(forward, up).</summary>
    private static Vector3 Right(float heading) => new(-MathF.Cos(heading), 0f, MathF.Sin(heading));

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
            if (s.Kind != PieceKind.Gap && s.Kind != PieceKind.Ladder) continue;
            float pad = s.Kind == PieceKind.Ladder ? margin + LadderWallDepth : margin;
            if (distance > s.From - margin && distance < s.To + pad) { span = s; return true; }
        }
        span = default;
        return false;
    }
}
