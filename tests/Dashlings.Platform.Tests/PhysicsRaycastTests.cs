/*
 * Exercises ray casts against the physics world: which collider is hit under a layer mask, at what
 * distance, point and normal, and what is skipped. Most tests use two boxes in line with the ray.
 * One compares the path taken for sparsely populated layers with the broad phase walk by casting
 * the same rays twice, and others check that casts allocate nothing and that malformed rays miss
 * with a logged error.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class PhysicsRaycastTests
{
    /// <summary>Box A (layer 3) at z = 5 and box B (layer 5) at z = 10, both 1 m, in line with a ray along +z.</summary>
    private static (World W, PhysicsSystem Physics, SceneObject A, SceneObject B) Scene()
    {
        var w = PhysicsScene.NewWorld();
        var a = PhysicsScene.Box(w, "A", new Vector3(0f, 0f, 5f), Vector3.One, layer: 3);
        var b = PhysicsScene.Box(w, "B", new Vector3(0f, 0f, 10f), Vector3.One, layer: 5);
        return (w, w.GetSystem<PhysicsSystem>(), a, b);
    }

    /// <summary>
    /// Distances are to the near face: A is centred at z = 5 and 1 m deep, so the ray meets it at
    /// 4.5. Layer 4 holds neither box, so that mask must miss.
    /// </summary>
    [Theory]
    [InlineData((1 << 3) | (1 << 5), "A", 4.5f)]
    [InlineData(1 << 5, "B", 9.5f)]
    [InlineData(1 << 3, "A", 4.5f)]
    [InlineData(1 << 4, null, 0f)]
    public void RayHitsTheNearestColliderOnTheMaskedLayers(int mask, string? expected, float distance)
    {
        var (_, physics, _, _) = Scene();
        var origin = new Vector3(0.2f, 0.1f, 0f);
        // The direction has length 2 on purpose: the distance must still come back in metres, not
        // in multiples of the vector.
        bool found = physics.Raycast(origin, new Vector3(0f, 0f, 2f), 50f, mask, out var hit);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        PhysicsScene.Near(new Vector3(0.2f, 0.1f, distance), hit.Point, 1e-3f);
        PhysicsScene.Near(new Vector3(0f, 0f, -1f), hit.Normal, 1e-3f);
        // A range ending 1 cm short of the face must miss, which shows that the maximum distance
        // is a real limit.
        Assert.False(physics.Raycast(origin, Vector3.UnitZ, distance - 0.01f, mask, out _));
    }

    [Fact]
    public void RayHonoursTriggersIgnoredObjectsHiddenObjectsAndStartingInside()
    {
        var (_, physics, a, _) = Scene();
        var ray = new Vector3(0f, 0f, 1f);
        string Hit(SceneObject? ignore = null, Vector3? from = null) =>
            physics.Raycast(from ?? Vector3.Zero, ray, 50f, -1, ignore, out var h) ? h.SceneObject.Name : "none";

        Assert.Equal("A", Hit());
        Assert.Equal("B", Hit(ignore: a));
        // The ray starts at the centre of A, and a collider that holds the origin is not reported,
        // so B is next.
        Assert.Equal("B", Hit(from: new Vector3(0f, 0f, 5f)));

        a.GetBehaviour<BoxCollider>()!.IsTrigger = true;
        Assert.True(physics.RaysHitTriggers);
        Assert.Equal("A", Hit());
        physics.RaysHitTriggers = false;
        Assert.Equal("B", Hit());
        physics.RaysHitTriggers = true;

        a.SetActive(false);
        Assert.Equal("B", Hit());
        a.SetActive(true);
        Assert.Equal("A", Hit());
    }

    [Fact]
    public void RayCastsAllocateNothing()
    {
        var (w, physics, a, _) = Scene();
        PhysicsScene.Run(w, 0.1f);
        // One cast before measuring keeps first-call costs out of the count.
        physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, -1, a, out _);
        int hits = 0;
        Assert.Equal(0, Allocations.PerRound(() =>
        {
            // Reset inside the delegate, so the total stays that of a single round however often
            // the delegate is run.
            hits = 0;
            for (int i = 0; i < 1000; i++)
            {
                if (physics.Raycast(new Vector3(0f, 0f, i % 3), Vector3.UnitZ, 50f, 1 << 5, out _)) hits++;
                if (physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, -1, a, out _)) hits++;
            }
        }));
        // Both casts in each pass must reach B, the first by mask and the second by ignoring A, so
        // 1000 passes give 2000 hits.
        Assert.Equal(2000, hits);
    }

    /// <summary>
    /// A road-like grid of 800 triangles on layer 0, a box on layer 9 over it, another on layer 9 moved to
    /// layer 4 after it was built, and a trigger on layer 9: rays masked to sparse layers test those shapes
    /// directly, and must answer as the broad phase walk does.
    /// </summary>
    [Fact]
    public void RaysMaskedToFewShapesAnswerAsTheBroadPhaseWalk()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        var mesh = new MeshData();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                mesh.AddQuad(new Vector3(x, 0, z), new Vector3(x, 0, z + 1), new Vector3(x + 1, 0, z + 1), new Vector3(x + 1, 0, z), Color.White);
        var road = w.CreateObject("road");
        road.AddBehaviour<MeshCollider>().Mesh = mesh;
        PhysicsScene.Box(w, "hazard", new Vector3(5f, 0.5f, 5f), Vector3.One, layer: 9);
        var moved = PhysicsScene.Box(w, "moved", new Vector3(5f, 0.5f, 8f), Vector3.One, layer: 9);
        var gate = PhysicsScene.Box(w, "gate", new Vector3(12f, 1f, 5f), new Vector3(0.2f, 2f, 2f), layer: 9);
        gate.GetBehaviour<BoxCollider>()!.IsTrigger = true;
        PhysicsScene.Run(w, 0.1f);
        // The layer changes after the shapes were built and stepped, so a list of shapes by layer
        // must follow the move: mask 9 must stop finding this box and mask 4 must find it.
        moved.Layer = 4;

        var rays = new (Vector3 From, Vector3 Dir, int Mask, SceneObject? Ignore)[]
        {
            (new Vector3(0.5f, 0.45f, 5.2f), Vector3.UnitX, 1 << 9, null),
            (new Vector3(0.5f, 0.45f, 5.2f), Vector3.UnitX, 1 << 9, w.FindObject("hazard")),
            (new Vector3(0.5f, 0.45f, 5.2f), Vector3.UnitX, -1, null),
            (new Vector3(5f, 3f, 5f), -Vector3.UnitY, 1 << 9, null),
            (new Vector3(5.3f, 3f, 5.4f), -Vector3.UnitY, 1, null),
            (new Vector3(5.2f, 0.45f, 0.5f), Vector3.UnitZ, 1 << 9, null),
            (new Vector3(5.2f, 0.45f, 0.5f), Vector3.UnitZ, 1 << 4, null),
            (new Vector3(5.2f, 0.5f, 5.1f), Vector3.UnitX, 1 << 9, null),
            (new Vector3(19f, 0.45f, 19f), Vector3.UnitX, 1 << 9, null),
        };
        // Name and distance are joined into one string at four decimals, so both passes can be
        // compared as plain lists.
        string Cast((Vector3 From, Vector3 Dir, int Mask, SceneObject? Ignore) r) =>
            physics.Raycast(r.From, r.Dir, 30f, r.Mask, r.Ignore, out var h) ? h.SceneObject.Name + " " + h.Distance.ToString("F4") : "none";

        var listed = rays.Select(Cast).ToList();
        // With the limit at zero no mask counts as having few shapes, so the same rays now take
        // the broad phase walk.
        physics.FewShapes = 0;
        var walked = rays.Select(Cast).ToList();
        Assert.Equal(walked, listed);
        // Worked from the near faces: the gate's is at x = 11.9, so it is 11.4 from x = 0.5 once
        // the hazard is ignored, and 6.7 from x = 5.2, where the ray starts inside the hazard.
        Assert.Equal(
            ["hazard 4.0000", "gate 11.4000", "hazard 4.0000", "hazard 2.0000", "road 3.0000", "hazard 4.0000", "moved 7.0000", "gate 6.7000", "none"],
            listed);
    }

    [Fact]
    public void BadRayLogsAndMisses()
    {
        var (w, physics, _, _) = Scene();
        var log = new LogCapture(w.Log);
        // Neither a zero direction nor a NaN origin may throw: each returns false and logs one
        // error.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, 10f, out _));
        Assert.False(physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 10f, out _));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("physics: ray cast", StringComparison.Ordinal)));
    }
}
