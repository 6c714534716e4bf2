/*
 * Pins down the geometry of PathCurve, PathMath.LookRotation and the meshes of RoadMeshBuilder.
 * The curve tests use shapes with known answers (a straight line, a square loop, a quarter circle)
 * and check that distance along the path maps to points, tangents and rotations, and that
 * ClosestDistance maps back. Degenerate input and rebuilding through SetPoints are covered too.
 * The road tests build a mesh along a curve and walk its triangles, using ClosestDistance to place
 * each one along the road and vertex colours to tell which part of the road it belongs to.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class PathCurveTests
{
    /// <summary>
    /// Runs from z = 0 to z = 10, so a distance along it equals the z coordinate and expected
    /// values can be read off directly.
    /// </summary>
    static readonly PathCurve Straight = new([new Vector3(0, 0, 0), new Vector3(0, 0, 10)], closed: false);

    /// <summary>
    /// The list holds four corners without repeating the first; the closing side comes from the
    /// closed flag.
    /// </summary>
    static PathCurve Square() =>
        new([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10)], closed: true);

    const float Radius = 10f;

    static readonly float[] EvenQuarter = [0, 15, 30, 45, 60, 75, 90];

    /// <summary>Quarter circle of radius 10 about the origin in the XZ plane, through points at the given degrees.</summary>
    static PathCurve QuarterCircle(float[] degrees) =>
        new(degrees.Select(a => new Vector3(Radius * MathF.Cos(a * MathF.PI / 180), 0, Radius * MathF.Sin(a * MathF.PI / 180))).ToList(),
            closed: false);

    /// <summary>
    /// Compares by distance between the points rather than per component, so the tolerance is a
    /// radius around the expected point.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Stop clamps to 0..10, so -1 gives 0 and 12 gives 10. Loop wraps by the length in either
    /// direction, even over several laps: 12 - 10 = 2, and -23 + 30 = 7.
    /// </summary>
    [Theory]
    [InlineData(2.5f, EndOfPath.Stop, 2.5f)]
    [InlineData(0f, EndOfPath.Stop, 0f)]
    [InlineData(10f, EndOfPath.Stop, 10f)]
    [InlineData(-1f, EndOfPath.Stop, 0f)]
    [InlineData(12f, EndOfPath.Stop, 10f)]
    [InlineData(12f, EndOfPath.Loop, 2f)]
    [InlineData(-1f, EndOfPath.Loop, 9f)]
    [InlineData(-23f, EndOfPath.Loop, 7f)]
    [InlineData(7.75f, EndOfPath.Loop, 7.75f)]
    public void StraightPathIsParametrisedByDistance(float distance, EndOfPath end, float expectedZ)
    {
        Assert.Equal(10f, Straight.Length, 4);
        Near(new Vector3(0, 0, expectedZ), Straight.PointAtDistance(distance, end));
        Near(Vector3.UnitZ, Straight.TangentAtDistance(distance, end));
        // The rotation carries +Z onto the direction of travel and +Y onto up. Right is -X in this
        // convention, because forward × up = Z × Y = -X.
        var q = Straight.RotationAtDistance(distance, end);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Near(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitX, q));
    }

    /// <summary>
    /// The sideways and vertical parts of the point do not matter here, just its z, clamped to the
    /// ends: -5 gives 0 and 15 gives 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 4f, 4f)]
    [InlineData(-2f, 1f, 7f, 7f)]
    [InlineData(0.5f, 0f, 9.9f, 9.9f)]
    [InlineData(0f, 0f, -5f, 0f)]
    [InlineData(1f, 0f, 15f, 10f)]
    public void ClosestDistanceOnStraightPath(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Straight.ClosestDistance(new Vector3(x, y, z)), 3);

    [Fact]
    public void ClosedSquareWrapsAndIsSymmetric()
    {
        var sq = Square();
        float l = sq.Length;
        // Inscribed in the corners' circle and enclosing the square, so its length lies between theirs.
        Assert.InRange(l, 40f, 2 * MathF.PI * 5 * MathF.Sqrt(2));

        // Four-fold symmetry: each quarter of the length lands exactly on the next corner.
        Vector3[] corners = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];
        for (int i = 0; i < 4; i++) Near(corners[i], sq.PointAtDistance(l * i / 4), 2e-3f);
        // An eighth of the length is the middle of the first side, where symmetry makes the curve
        // run parallel to that side.
        Near(Vector3.UnitX, sq.TangentAtDistance(l / 8), 1e-3f);

        foreach (float d in new[] { 0.3f, 3f, 17.5f, l - 0.2f })
        {
            Near(sq.PointAtDistance(d), sq.PointAtDistance(d + l, EndOfPath.Loop), 2e-3f);
            Near(sq.PointAtDistance(d), sq.PointAtDistance(d - 3 * l, EndOfPath.Loop), 2e-3f);
            // A negative distance counts back from the start, so -d must land where l - d does.
            Near(sq.PointAtDistance(l - d), sq.PointAtDistance(-d, EndOfPath.Loop), 2e-3f);
        }
        // With Stop even a closed path does not wrap; it holds at its end, which is the first
        // corner again.
        Near(corners[0], sq.PointAtDistance(l + 5f, EndOfPath.Stop), 2e-3f);
        // (13, 0, -3) lies on the square's diagonal beyond the corner (10, 0, 0), so that corner
        // is the nearest point, one quarter of the way round.
        Assert.Equal(l / 4, sq.ClosestDistance(new Vector3(13, 0, -3)), 2);
    }

    // The mirrored end tangents follow the first chord, not the circle, so the end segments sit a little off it.
    [Theory]
    [InlineData(new float[] { 0, 15, 30, 45, 60, 75, 90 }, 0.002f)]
    [InlineData(new float[] { 0, 10, 25, 30, 55, 70, 90 }, 0.12f)]
    public void QuarterCircleStaysOnTheCircleAtUnitSpeed(float[] degrees, float interiorTolerance)
    {
        var arc = QuarterCircle(degrees);
        // A quarter of the circumference, about 15.708 for radius 10.
        float exact = MathF.PI / 2 * Radius;
        Assert.InRange(arc.Length, exact * 0.99f, exact * 1.01f);

        const float step = 0.05f;
        var prev = arc.PointAtDistance(0);
        // Starts at 1 because prev already holds the point at distance 0; each round then measures
        // one step of 0.05.
        for (int i = 1; i * step <= arc.Length; i++)
        {
            float d = i * step;
            var p = arc.PointAtDistance(d);
            float angle = MathF.Atan2(p.Z, p.X) * 180 / MathF.PI;
            // Leaves out the first and last segments, whose shape depends on the mirrored end
            // tangents. With the even points the interior is 15 to 75 degrees.
            bool interior = angle > degrees[1] && angle < degrees[^2];
            // The end segments get at least 0.06: the even case loosens from 0.002 to 0.06, while
            // the uneven case keeps its 0.12.
            float tol = interior ? interiorTolerance : MathF.Max(interiorTolerance, 0.06f);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), Radius - tol, Radius + tol);
            Assert.Equal(0f, p.Y, 5);
            // Equal steps in distance give equal steps along the curve, however unevenly the points are spaced.
            Assert.InRange(Vector3.Distance(prev, p), step * 0.999f, step * 1.001f);
            prev = p;

            var t = arc.TangentAtDistance(d);
            // A short chord centred on d approximates the true direction of the curve,
            // independently of how TangentAtDistance finds it.
            var chord = Vector3.Normalize(arc.PointAtDistance(d + 0.01f) - arc.PointAtDistance(d - 0.01f));
            Near(chord, t, 2e-3f);
            var q = arc.RotationAtDistance(d);
            Near(t, Vector3.Transform(Vector3.UnitZ, q), 1e-4f);
            Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q), 1e-4f);
        }
    }

    [Fact]
    public void ClosestDistanceInvertsPointAtDistanceOffThePath()
    {
        var arc = QuarterCircle(EvenQuarter);
        // Stays half a unit away from both ends, where the nearest point could be clamped to an
        // end of the path.
        for (float d = 0.5f; d < arc.Length - 0.5f; d += 0.37f)
        {
            var p = arc.PointAtDistance(d);
            var right = Vector3.Transform(-Vector3.UnitX, arc.RotationAtDistance(d));
            // The shift goes sideways and up, square to the tangent, and is far smaller than the
            // radius of 10, so p remains the nearest point and its distance d must come back.
            foreach (float offset in new[] { -0.8f, 0f, 0.5f })
                Assert.InRange(arc.ClosestDistance(p + right * offset + Vector3.UnitY * 0.3f), d - 1e-4f, d + 1e-4f);
        }
    }

    /// <summary>
    /// The last two rows look straight up and straight down, where the up hint is parallel to
    /// forward and cannot settle the roll by itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 5f, 10f)]
    [InlineData(3f, -4f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -2f, 0f)]
    public void LookRotationKeepsForwardAndUpright(float x, float y, float z)
    {
        var f = Vector3.Normalize(new Vector3(x, y, z));
        // The direction is scaled by 3 to show that LookRotation does not need a unit vector.
        var q = PathMath.LookRotation(f * 3f, Vector3.UnitY);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(-Vector3.UnitX, q);
        Near(f, fwd);
        Assert.Equal(0f, Vector3.Dot(up, fwd), 4);
        Near(Vector3.Cross(fwd, up), right);
        // The part of +Y square to f, which is the most upright up vector possible. For (0, 5,
        // 10), f is about (0, 0.447, 0.894), giving (0, 0.8, -0.4). It vanishes when f is
        // vertical, so those rows skip the check and are held just to a right-angled frame.
        var flatUp = Vector3.UnitY - f * f.Y;
        if (flatUp.LengthSquared() > 1e-6f) Near(Vector3.Normalize(flatUp), up);
    }

    /// <summary>
    /// Inputs that leave fewer than two distinct usable points: none, one, two equal ones, and one
    /// left after the NaN point is dropped. The third value is the point expected at any distance;
    /// an empty path answers with the origin.
    /// </summary>
    public static TheoryData<Vector3[], bool, Vector3> Degenerate => new()
    {
        { [], false, Vector3.Zero },
        { [new Vector3(1, 2, 3)], true, new Vector3(1, 2, 3) },
        { [new Vector3(4, 0, 4), new Vector3(4, 0, 4)], false, new Vector3(4, 0, 4) },
        { [new Vector3(float.NaN, 0, 0), new Vector3(-1, 0, 2)], true, new Vector3(-1, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegeneratePathsAnswerWithTheFirstPoint(Vector3[] points, bool closed, Vector3 first)
    {
        var c = new PathCurve(points, closed);
        Assert.Equal(0f, c.Length);
        // NaN is among the distances because a zero length gives nothing to clamp or wrap against,
        // and the answer must still be finite.
        foreach (float d in new[] { -3f, 0f, 2f, float.NaN })
            foreach (var end in new[] { EndOfPath.Stop, EndOfPath.Loop })
            {
                Assert.Equal(first, c.PointAtDistance(d, end));
                Assert.Equal(Vector3.UnitZ, c.TangentAtDistance(d, end));
                Assert.Equal(Quaternion.Identity, c.RotationAtDistance(d, end));
            }
        Assert.Equal(0f, c.ClosestDistance(new Vector3(5, 5, 5)));
    }

    [Fact]
    public void SetPointsRebuildsAndRaisesChanged()
    {
        var c = new PathCurve();
        int changes = 0;
        // The counter shows that Changed is raised once per SetPoints, before the call returns.
        c.Changed += () => changes++;
        c.SetPoints([new Vector3(0, 0, 0), new Vector3(0, 0, 4)], false);
        Assert.Equal(1, changes);
        Assert.Equal(4f, c.Length, 4);
        c.SetPoints([new Vector3(0, 0, 0), new Vector3(6, 0, 0)], false);
        Assert.Equal(2, changes);
        Assert.Equal(6f, c.Length, 4);
        // The halfway point lies on the X axis, so the second call replaced the old points rather
        // than adding to them.
        Near(new Vector3(3, 0, 0), c.PointAtDistance(3));
    }
}

/// <summary>
/// Checks built road meshes triangle by triangle rather than against stored vertices, so the
/// builder may change its layout as long as winding, normals, gaps and colours hold.
/// </summary>
public class RoadMeshBuilderTests
{
    static readonly RoadStyle BaseStyle = new() { Width = 6f, StripeLength = 2f };

    /// <summary>
    /// The values are closed, rails and laneLines; between them the rows cover both path kinds,
    /// rails on and off, and no lane lines against two.
    /// </summary>
    public static TheoryData<bool, bool, int> Cases => new()
    {
        { false, true, 0 },
        { false, false, 2 },
        { true, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RoadIsWoundOutwardAndLeavesGapsOpen(bool closed, bool rails, int laneLines)
    {
        // Both paths rise and fall by a unit or so, which exercises sloped road while surface
        // normals stay close to vertical.
        Vector3[] pts = closed
            ? [new(0, 0, 0), new(40, 1, 0), new(40, 0, 40), new(0, -1, 40)]
            : [new(0, 0, 0), new(0, 0, 20), new(10, 1, 35), new(20, 0, 40), new(30, -1, 60)];
        var path = new PathCurve(pts, closed);
        float l = path.Length;
        // On the loop, one gap wraps through the start.
        (float From, float To)[] gaps = closed ? [(l - 3f, 3f), (20f, 25f)] : [(12f, 16f)];
        var style = BaseStyle with { Rails = rails, LaneLines = laneLines, LaneLineSpacing = 2f, Gaps = gaps };
        var mesh = RoadMeshBuilder.Build(path, style);

        // A gap with From > To wraps through the start of the loop, so a distance is inside when
        // it is past From or before To. The margin shrinks the gap at both edges, so a triangle
        // that just touches an edge is not counted: 12..16 with 0.05 becomes 12.05..15.95.
        bool InGap(float d, float margin) => gaps.Any(g => g.From <= g.To
            ? d > g.From + margin && d < g.To - margin
            : d > g.From + margin || d < g.To - margin);

        // Without this an empty mesh would pass the per-triangle checks below, since their loop
        // would not run.
        Assert.True(mesh.Indices.Count > 0);
        Assert.Equal(0, mesh.Indices.Count % 3);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));

        // Floor, stripe and lane lines are told from sides and rails by colour alone, so these
        // style colours must stay distinct from SideColor and RailColor.
        var surface = new HashSet<Color> { style.SurfaceColor, style.StripeColor!.Value, style.LaneLineColor };
        var seen = new HashSet<Color>();
        int surfaceBeforeGap = 0, surfaceAfterGap = 0;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
            Vector3 a = mesh.Positions[ia], b = mesh.Positions[ib], c = mesh.Positions[ic];
            // Points to the side from which the corners run counter-clockwise. It is tested for
            // length before being normalised, as a zero-area triangle would turn into NaN.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"degenerate triangle {i / 3}");
            face = Vector3.Normalize(face);
            foreach (int v in new[] { ia, ib, ic })
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0.9f, $"triangle {i / 3} winds against its normal");

            var centre = (a + b + c) / 3f;
            // Turns the triangle's centre back into a distance along the road, the unit in which
            // gaps are given.
            float d = path.ClosestDistance(centre);
            Assert.False(InGap(d, 0.05f), $"triangle {i / 3} at distance {d} lies in a gap");

            var color = mesh.Colors[ia];
            seen.Add(color);
            if (surface.Contains(color))
            {
                Assert.True(face.Y > 0.9f, "surface faces up");
                // The last gap in both layouts does not wrap (20..25 or 12..16), so plain
                // comparisons do. Counting surface triangles within one unit either side shows
                // that the floor was not cut back further than the gap.
                if (d > gaps[^1].From - 1f && d < gaps[^1].From) surfaceBeforeGap++;
                if (d > gaps[^1].To && d < gaps[^1].To + 1f) surfaceAfterGap++;
            }
        }
        Assert.True(surfaceBeforeGap > 0 && surfaceAfterGap > 0, "floor runs right up to both edges of the gap");
        Assert.Contains(style.StripeColor.Value, seen);
        Assert.Contains(style.SideColor, seen);
        // Compares in both directions: rails must show up when asked for and must be absent when
        // not.
        Assert.Equal(rails, seen.Contains(style.RailColor));
        Assert.Equal(laneLines > 0, seen.Contains(style.LaneLineColor));
    }
}
