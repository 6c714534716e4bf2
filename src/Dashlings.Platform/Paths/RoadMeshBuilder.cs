using System.Numerics;

namespace Dashlings.Platform;

/// <summary>How a road strip looks. Distances and sizes are in world units.</summary>
public sealed record RoadStyle
{
    public float Width { get; init; } = 6f;
    /// <summary>Depth of the slab under the surface; 0 lays only the top surface.</summary>
    public float Thickness { get; init; } = 0.4f;
    public bool Rails { get; init; } = true;
    public float RailHeight { get; init; } = 0.45f;
    public float RailWidth { get; init; } = 0.25f;
    /// <summary>Target spacing of cross-sections along the path.</summary>
    public float SampleSpacing { get; init; } = 0.5f;

    public Color SurfaceColor { get; init; } = Color.Hex("#F4F1EA");
    public Color RailColor { get; init; } = Color.Hex("#FF7A59");
    public Color SideColor { get; init; } = Color.Hex("#B9B4C7");

    /// <summary>Colour of every other band across the surface (null: plain surface); bands help speed read on screen.</summary>
    public Color? StripeColor { get; init; } = Color.Hex("#E9E4DA");
    public float StripeLength { get; init; } = 2f;

    /// <summary>Painted lines along the road, centred on the path and <see cref="LaneLineSpacing"/> apart.</summary>
    public int LaneLines { get; init; }
    public float LaneLineSpacing { get; init; } = 2f;
    public float LaneLineWidth { get; init; } = 0.08f;
    public Color LaneLineColor { get; init; } = Color.Hex("#DCD6CA");

    /// <summary>
    /// Distance ranges with no floor and no rails (jump gaps). On a closed path a range with
    /// From &gt; To wraps through the start.
    /// </summary>
    public IReadOnlyList<(float From, float To)> Gaps { get; init; } = [];
}

/// <summary>Lays a road strip (surface, slab, rails) along a <see cref="PathCurve"/>.</summary>
public static class RoadMeshBuilder
{
    const float CutEpsilon = 1e-4f;

    /// <summary>Builds a new mesh for the road.</summary>
    public static MeshData Build(PathCurve path, RoadStyle style)
    {
        var mesh = new MeshData();
        Build(mesh, path, style);
        return mesh;
    }

    /// <summary>
    /// Appends the road to <paramref name="mesh"/>. The path is the centre line of the top surface;
    /// it should not bend tighter than half the width, or the inner edge folds over.
    /// </summary>
    public static void Build(MeshData mesh, PathCurve path, RoadStyle style)
    {
        float length = path.Length;
        if (!(length > CutEpsilon)) return;

        float halfWidth = MathF.Max(style.Width, 0.01f) * 0.5f;
        float thickness = MathF.Max(style.Thickness, 0f);
        float railWidth = Math.Clamp(style.RailWidth, 0f, halfWidth);
        bool rails = style.Rails && style.RailHeight > 0f && railWidth > 0f;
        float stripeLength = style.StripeLength > CutEpsilon ? style.StripeLength : 0f;
        bool stripes = style.StripeColor.HasValue && stripeLength > 0f;

        var gaps = NormaliseGaps(style.Gaps, length, path.Closed);
        var cuts = BuildCuts(length, style.SampleSpacing, gaps, stripes ? stripeLength : 0f);
        var frames = new Frame[cuts.Count];
        for (int i = 0; i < cuts.Count; i++) frames[i] = Frame.At(path, cuts[i]);

        var solid = new bool[cuts.Count - 1];
        for (int i = 0; i < solid.Length; i++) solid[i] = !InGap(0.5f * (cuts[i] + cuts[i + 1]), gaps);

        var lanes = LaneStrips(style, halfWidth);

        int start = 0;
        while (start < solid.Length)
        {
            if (!solid[start]) { start++; continue; }
            int end = start;
            while (end < solid.Length && solid[end]) end++;
            // A closed path with no gap at its start joins seamlessly: no end caps there.
            bool capStart = !(path.Closed && start == 0 && solid[^1]);
            bool capEnd = !(path.Closed && end == solid.Length && solid[0]);
            BuildRun(mesh, style, frames, cuts, start, end, capStart, capEnd,
                halfWidth, thickness, rails, railWidth, stripes, stripeLength, lanes);
            start = end;
        }
        mesh.MarkChanged();
    }

    /// <summary>Pieces shorter than this join the next one (a gap's edge next to an even cut leaves slivers).</summary>
    const float MinPieceLength = 0.25f;
    /// <summary>A surface-only road still stands on a solid this deep.</summary>
    const float MinPieceDepth = 0.05f;

    /// <summary>
    /// The road as convex solids for a collider: from one cross-section to the next, the slab and each
    /// rail is one piece, given by its eight corners (the end faces of neighbours are the same four
    /// points, so pieces meet without a seam). The surface is one flat sheet, painted lines and bands
    /// make no pieces; gaps have none.
    /// </summary>
    public static List<Vector3[]> BuildPieces(PathCurve path, RoadStyle style)
    {
        var pieces = new List<Vector3[]>();
        float length = path.Length;
        if (!(length > CutEpsilon)) return pieces;
        float hw = MathF.Max(style.Width, 0.01f) * 0.5f;
        float depth = MathF.Max(style.Thickness, MinPieceDepth);
        float railWidth = Math.Clamp(style.RailWidth, 0f, hw);
        bool rails = style.Rails && style.RailHeight > 0f && railWidth > 0f;
        var gaps = NormaliseGaps(style.Gaps, length, path.Closed);
        var cuts = BuildCuts(length, style.SampleSpacing, gaps, 0f);
        int sections = cuts.Count - 1;
        int start = 0;
        while (start < sections)
        {
            if (InGap(0.5f * (cuts[start] + cuts[start + 1]), gaps)) { start++; continue; }
            int end = start;
            while (end < sections && !InGap(0.5f * (cuts[end] + cuts[end + 1]), gaps)) end++;
            int a = start;
            while (a < end)
            {
                int b = a + 1;
                while (b < end && (cuts[b] - cuts[a] < MinPieceLength || cuts[end] - cuts[b] < MinPieceLength)) b++;
                var f0 = Frame.At(path, cuts[a]);
                var f1 = Frame.At(path, cuts[b]);
                pieces.Add(Block(f0, f1, -hw, -depth, hw, 0f));
                if (rails)
                {
                    pieces.Add(Block(f0, f1, -hw, 0f, -hw + railWidth, style.RailHeight));
                    pieces.Add(Block(f0, f1, hw - railWidth, 0f, hw, style.RailHeight));
                }
                a = b;
            }
            start = end;
        }
        return pieces;
    }

    /// <summary>The cross-section rectangle (x0,y0)-(x1,y1) at both frames: eight corners.</summary>
    static Vector3[] Block(Frame f0, Frame f1, float x0, float y0, float x1, float y1) =>
    [
        f0.Point(x0, y0), f0.Point(x1, y0), f0.Point(x1, y1), f0.Point(x0, y1),
        f1.Point(x0, y0), f1.Point(x1, y0), f1.Point(x1, y1), f1.Point(x0, y1),
    ];

    readonly record struct Frame(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward)
    {
        public static Frame At(PathCurve path, float distance)
        {
            var q = path.RotationAtDistance(distance);
            return new Frame(path.PointAtDistance(distance),
                Vector3.Transform(-Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
        }

        /// <summary>Local cross-section coordinates (x to the right, y up) to world.</summary>
        public Vector3 Point(float x, float y) => Position + Right * x + Up * y;
        public Vector3 Direction(float x, float y) => Vector3.Normalize(Right * x + Up * y);
    }

    /// <summary>A lateral band of the top surface; painted lane lines are their own bands so the surface stays one flat sheet.</summary>
    readonly record struct Strip(float X0, float X1, bool Line);

    static List<Strip> LaneStrips(RoadStyle style, float halfWidth)
    {
        var strips = new List<Strip>();
        var lines = new List<(float, float)>();
        int count = Math.Max(style.LaneLines, 0);
        float lineHalf = MathF.Max(style.LaneLineWidth, 0f) * 0.5f;
        if (count > 0 && lineHalf > 0f)
        {
            for (int i = 0; i < count; i++)
            {
                float x = (i - 0.5f * (count - 1)) * style.LaneLineSpacing;
                float x0 = MathF.Max(x - lineHalf, -halfWidth), x1 = MathF.Min(x + lineHalf, halfWidth);
                if (x1 - x0 > CutEpsilon) lines.Add((x0, x1));
            }
            lines.Sort((p, q) => p.Item1.CompareTo(q.Item1));
        }
        float cursor = -halfWidth;
        foreach (var (x0, x1) in lines)
        {
            float from = MathF.Max(x0, cursor);
            if (x1 - from <= CutEpsilon) continue;
            if (from - cursor > CutEpsilon) strips.Add(new Strip(cursor, from, false));
            strips.Add(new Strip(from, x1, true));
            cursor = x1;
        }
        if (halfWidth - cursor > CutEpsilon) strips.Add(new Strip(cursor, halfWidth, false));
        return strips;
    }

    static void BuildRun(MeshData mesh, RoadStyle style, Frame[] frames, List<float> cuts, int start, int end,
        bool capStart, bool capEnd, float hw, float thickness, bool rails, float railWidth,
        bool stripes, float stripeLength, List<Strip> lanes)
    {
        foreach (var strip in lanes)
        {
            Ribbon(mesh, frames, start, end, strip.X0, 0f, strip.X1, 0f, Vector2.UnitY, piece =>
            {
                if (strip.Line) return style.LaneLineColor;
                if (!stripes) return style.SurfaceColor;
                float mid = 0.5f * (cuts[piece] + cuts[piece + 1]);
                return ((int)MathF.Floor(mid / stripeLength) & 1) == 1 ? style.StripeColor!.Value : style.SurfaceColor;
            });
        }

        if (thickness > 0f)
        {
            Ribbon(mesh, frames, start, end, -hw, -thickness, hw, -thickness, -Vector2.UnitY, _ => style.SideColor);
            Ribbon(mesh, frames, start, end, -hw, 0f, -hw, -thickness, -Vector2.UnitX, _ => style.SideColor);
            Ribbon(mesh, frames, start, end, hw, 0f, hw, -thickness, Vector2.UnitX, _ => style.SideColor);
            if (capStart) Cap(mesh, frames[start], -1f, -hw, -thickness, hw, 0f, style.SideColor);
            if (capEnd) Cap(mesh, frames[end], 1f, -hw, -thickness, hw, 0f, style.SideColor);
        }

        if (!rails) return;
        float h = style.RailHeight;
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -1f : 1f;
            float outer = side * hw, inner = side * (hw - railWidth);
            var outward = new Vector2(side, 0f);
            Ribbon(mesh, frames, start, end, outer, h, inner, h, Vector2.UnitY, _ => style.RailColor);
            Ribbon(mesh, frames, start, end, outer, 0f, outer, h, outward, _ => style.RailColor);
            Ribbon(mesh, frames, start, end, inner, 0f, inner, h, -outward, _ => style.RailColor);
            float x0 = MathF.Min(outer, inner), x1 = MathF.Max(outer, inner);
            if (capStart) Cap(mesh, frames[start], -1f, x0, 0f, x1, h, style.RailColor);
            if (capEnd) Cap(mesh, frames[end], 1f, x0, 0f, x1, h, style.RailColor);
        }
    }

    /// <summary>
    /// Sweeps the cross-section edge (x0,y0)-(x1,y1) along frames[start..end]. Vertices are shared between
    /// pieces of the same colour; a colour change starts a new pair so bands have crisp edges.
    /// </summary>
    static void Ribbon(MeshData mesh, Frame[] frames, int start, int end,
        float x0, float y0, float x1, float y1, Vector2 normal, Func<int, Color> colorOf)
    {
        // Sweeping edge e forward gives a face normal of about cross(e, forward), which in cross-section
        // coordinates is e turned a quarter counter-clockwise; order the ends so that matches the wanted side.
        if (-(y1 - y0) * normal.X + (x1 - x0) * normal.Y < 0f) { (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }

        int prevA = -1, prevB = -1;
        Color prevColor = default;
        for (int piece = start; piece < end; piece++)
        {
            var color = colorOf(piece);
            if (prevA < 0 || color != prevColor)
            {
                var f = frames[piece];
                var n = f.Direction(normal.X, normal.Y);
                prevA = mesh.AddVertex(f.Point(x0, y0), n, color);
                prevB = mesh.AddVertex(f.Point(x1, y1), n, color);
                prevColor = color;
            }
            var g = frames[piece + 1];
            var gn = g.Direction(normal.X, normal.Y);
            int a = mesh.AddVertex(g.Point(x0, y0), gn, color);
            int b = mesh.AddVertex(g.Point(x1, y1), gn, color);
            mesh.AddTriangle(prevA, prevB, b);
            mesh.AddTriangle(prevA, b, a);
            prevA = a;
            prevB = b;
        }
    }

    /// <summary>A flat end face of the cross-section rectangle, facing along (+1) or against (-1) the path.</summary>
    static void Cap(MeshData mesh, Frame f, float direction, float x0, float y0, float x1, float y1, Color color)
    {
        var n = f.Forward * direction;
        var p00 = f.Point(x0, y0);
        var p10 = f.Point(x1, y0);
        var p11 = f.Point(x1, y1);
        var p01 = f.Point(x0, y1);
        int i0 = mesh.AddVertex(p00, n, color), i1 = mesh.AddVertex(p10, n, color);
        int i2 = mesh.AddVertex(p11, n, color), i3 = mesh.AddVertex(p01, n, color);
        if (Vector3.Dot(Vector3.Cross(p10 - p00, p11 - p00), n) >= 0f)
        {
            mesh.AddTriangle(i0, i1, i2);
            mesh.AddTriangle(i0, i2, i3);
        }
        else
        {
            mesh.AddTriangle(i0, i2, i1);
            mesh.AddTriangle(i0, i3, i2);
        }
    }

    static List<(float From, float To)> NormaliseGaps(IReadOnlyList<(float From, float To)>? gaps, float length, bool closed)
    {
        var result = new List<(float, float)>();
        if (gaps == null) return result;
        foreach (var (from, to) in gaps)
        {
            if (!float.IsFinite(from) || !float.IsFinite(to)) continue;
            if (closed && from > to)
            {
                Add(from, length);
                Add(0f, to);
            }
            else Add(MathF.Min(from, to), MathF.Max(from, to));
        }
        return result;

        void Add(float a, float b)
        {
            a = Math.Clamp(a, 0f, length);
            b = Math.Clamp(b, 0f, length);
            if (b - a > CutEpsilon) result.Add((a, b));
        }
    }

    static bool InGap(float d, List<(float From, float To)> gaps)
    {
        foreach (var (from, to) in gaps)
            if (d > from && d < to) return true;
        return false;
    }

    /// <summary>Cross-section distances: even samples plus every gap and band edge, so those edges are exact.</summary>
    static List<float> BuildCuts(float length, float spacing, List<(float From, float To)> gaps, float stripeLength)
    {
        if (!(spacing > 0.01f)) spacing = 0.5f;
        int n = Math.Max(1, (int)MathF.Ceiling(length / spacing));
        var cuts = new List<float>(n + 1 + gaps.Count * 2);
        for (int i = 0; i <= n; i++) cuts.Add(length * i / n);
        foreach (var (from, to) in gaps) { cuts.Add(from); cuts.Add(to); }
        if (stripeLength > 0f)
            for (int i = 1; i * stripeLength < length; i++) cuts.Add(i * stripeLength);
        cuts.Sort();

        var unique = new List<float>(cuts.Count) { cuts[0] };
        for (int i = 1; i < cuts.Count; i++)
            if (cuts[i] - unique[^1] > CutEpsilon) unique.Add(cuts[i]);
        // Keep the exact end even if a nearby cut won the dedupe.
        unique[^1] = length;
        return unique;
    }
}
