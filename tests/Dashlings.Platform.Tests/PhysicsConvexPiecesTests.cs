using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dashlings.Platform.Tests;

public class PhysicsConvexPiecesTests
{
    // A straight road along +Z with a gap from 10 to 13, as solid pieces.
    private static List<Vector3[]> Pieces(bool rails)
    {
        var curve = new PathCurve([Vector3.Zero, new Vector3(0f, 0f, 24f)], false);
        return RoadMeshBuilder.BuildPieces(curve, new RoadStyle { Width = 4f, Rails = rails, SampleSpacing = 2f, Gaps = [(10f, 13f)] });
    }

    private static SceneObject Road(World w, bool rails, List<Vector3[]>? shared = null)
    {
        var pieces = shared ?? Pieces(rails);
        var road = w.CreateObject("road");
        road.AddBehaviour<ConvexPiecesCollider>().Pieces = pieces;
        return road;
    }

    [Theory]
    [InlineData(3f, 0f, 0.5f)]      // on the surface, a piece's seam under it at z = 4
    [InlineData(4f, 0f, 0.5f)]
    [InlineData(4f, 1.85f, 0.95f)]  // on a rail (0.45 high, its inner edge 0.25 from the side)
    [InlineData(11.5f, 0f, -20f)]   // in the gap: nothing under it
    public void ABoxDroppedOnTheRoadRestsOnItsTopAndFallsThroughItsGap(float z, float x, float restY)
    {
        var w = PhysicsScene.NewWorld();
        Road(w, rails: true);
        var box = PhysicsScene.Box(w, "box", new Vector3(x, 2f, z), new Vector3(0.2f, 1f, 0.2f));
        box.AddBehaviour<RigidBody>();
        PhysicsScene.Run(w, 2.5f);
        if (restY < 0f) Assert.True(box.Transform.Position.Y < restY, "held up in the gap at " + box.Transform.Position);
        else PhysicsScene.Near(new Vector3(x, restY, z), box.Transform.Position, 0.03f);
    }

    [Fact]
    public void GroundBuiltAgainFromTheSamePiecesHoldsABoxAsTheFirstDidAndPiecesChangedSinceAreReadAgain()
    {
        var pieces = Pieces(rails: true);
        Vector3 RestOn(Vector3 from, List<Vector3[]>? ground = null)
        {
            var w = PhysicsScene.NewWorld();
            Road(w, rails: true, ground ?? pieces);
            var box = PhysicsScene.Box(w, "box", from, new Vector3(0.2f, 1f, 0.2f));
            box.AddBehaviour<RigidBody>();
            PhysicsScene.Run(w, 2.5f);
            return box.Transform.Position;
        }
        var first = RestOn(new Vector3(0f, 2f, 3f));
        PhysicsScene.Near(new Vector3(0f, 0.5f, 3f), first, 0.03f);
        Assert.Equal(first, RestOn(new Vector3(0f, 2f, 3f)));
        // Hulls worked out ahead (as a worker does for a level's road) hold it the same.
        var prepared = Pieces(rails: true);
        ConvexPiecesCollider.Prepare(prepared);
        Assert.Equal(first, RestOn(new Vector3(0f, 2f, 3f), prepared));
        // The piece under the box lowered by half a unit, in place: the ground follows.
        foreach (var piece in pieces)
            if (piece.Min(c => c.Z) <= 3f && piece.Max(c => c.Z) >= 3f)
                for (int i = 0; i < piece.Length; i++) piece[i].Y -= 0.5f;
        Assert.True(RestOn(new Vector3(0f, 2f, 3f)).Y < first.Y - 0.3f);
    }

    [Fact]
    public void AHullShapeHasThePointCloudsNumbersToTheBit()
    {
        var orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f) * JMatrix.CreateRotationX(-0.3f));
        var at = new JVector(3f, -1f, 2f);
        foreach (var piece in Pieces(rails: true))
        {
            var corners = Array.ConvertAll(piece, p => new JVector(p.X, p.Y, p.Z));
            var cloud = new PointCloudShape(corners);
            var hull = new HullPieceShape(Hull.Of(corners)!);
            cloud.CalculateMassInertia(out var ci, out var cc, out float cm);
            hull.CalculateMassInertia(out var hi, out var hc, out float hm);
            Assert.Equal((ci, cc, cm), (hi, hc, hm));
            cloud.GetCenter(out cc);
            hull.GetCenter(out hc);
            Assert.Equal(cc, hc);
            cloud.CalculateBoundingBox(orientation, at, out var cb);
            hull.CalculateBoundingBox(orientation, at, out var hb);
            Assert.Equal(cb, hb);
            foreach (var d in new[] { new JVector(1f, 0.2f, -0.4f), new JVector(-0.3f, -1f, 0.8f), new JVector(0f, 0f, 1f) })
            {
                cloud.SupportMap(d, out var cs);
                hull.SupportMap(d, out var hs);
                Assert.Equal(cs, hs);
            }
        }
        Assert.Null(Hull.Of([new JVector(0f, 0f, 0f), new JVector(1f, 0f, 0f), new JVector(0f, 0f, 1f), new JVector(1f, 0f, 1f)]));
    }

    [Fact]
    public void PiecesMeetWithoutSeamsAndLeaveNoSliverAtAGap()
    {
        var curve = new PathCurve([Vector3.Zero, new Vector3(0f, 0f, 10.1f), new Vector3(8f, 2f, 20f)], false);
        var pieces = RoadMeshBuilder.BuildPieces(curve, new RoadStyle { Rails = false, SampleSpacing = 2f, Gaps = [(9.7f, 12.05f)] });
        Assert.NotEmpty(pieces);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            Assert.Equal(8, p.Length);
            // Each piece is at least a quarter of a unit long along the middle of the road, however close the
            // gap's edges come to the even cuts.
            float length = Vector3.Distance((p[0] + p[1]) / 2f, (p[4] + p[5]) / 2f);
            Assert.True(length >= 0.25f - 1e-3f, "piece " + i + " is " + length + " long");
            if (i == 0 || Vector3.Distance(pieces[i - 1][4], p[0]) > 1f) continue; // the first after the gap
            for (int k = 0; k < 4; k++) Assert.Equal(pieces[i - 1][4 + k], p[k]);
        }
    }
}
