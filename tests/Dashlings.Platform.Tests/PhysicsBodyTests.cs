/*
 * Runs small simulated scenes and checks how RigidBody, colliders and transforms agree with one
 * another. PhysicsScene supplies the worlds, boxes, floors and time stepping, and the capsule
 * mover tests use it as well. A typical test builds a scene, steps the world frame by frame, then
 * compares transforms, velocities or ray hits with values worked out from the box sizes. Dynamic,
 * kinematic, pinned and static bodies are covered, along with compound shapes, triggers and
 * allocation while stepping.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Frames are shorter than the physics step (60 a second against 50), so some frames pass
    /// without a step and tests that use Dt cover that case too.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The seed is fixed, so runs start alike, and the log is kept off standard error.
    /// </summary>
    public static World NewWorld()
    {
        var w = new World(7);
        w.Log.WriteToStdErr = false;
        return w;
    }

    /// <summary>
    /// The position is the centre of the box. Without a RigidBody the result is a static collider;
    /// tests add one afterwards to make it move.
    /// </summary>
    public static SceneObject Box(World w, string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddBehaviour<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A static floor whose top face is at y = <paramref name="top"/>.</summary>
    public static SceneObject Floor(World w, float top = 0f, float thickness = 1f, float extent = 40f) =>
        Box(w, "floor", new Vector3(0f, top - thickness / 2f, 0f), new Vector3(extent, thickness, extent));

    /// <summary>The same floor as a triangle mesh (two triangles, counter-clockwise seen from above).</summary>
    public static SceneObject MeshFloor(World w, float top = 0f, float extent = 40f)
    {
        var mesh = new MeshData();
        float e = extent / 2f;
        // The corner order decides which way the surface faces: (0, 0, 1) × (1, 0, 1) = (0, 1, 0),
        // so both triangles face up.
        mesh.AddQuad(new Vector3(-e, 0, -e), new Vector3(-e, 0, e), new Vector3(e, 0, e), new Vector3(e, 0, -e), Color.White);
        var o = w.CreateObject("mesh floor");
        o.Transform.Position = new Vector3(0f, top, 0f);
        o.AddBehaviour<MeshCollider>().Mesh = mesh;
        return o;
    }

    public static void Run(World w, float seconds)
    {
        // Rounds instead of truncating, because a quotient such as 0.4 / Dt may come out just
        // under 24 and would lose a frame.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) w.Step(Dt);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }
}

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(9.81f, false)]
    [InlineData(25f, false)]
    [InlineData(9.81f, true)]
    public void BoxFallsUnderGravityAndComesToRestOnTheFloor(float gravity, bool meshFloor)
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        // Checks the default gravity before the test replaces it with its own value.
        Assert.Equal(new Vector3(0f, -9.81f, 0f), physics.Gravity);
        physics.Gravity = new Vector3(0f, -gravity, 0f);
        if (meshFloor) PhysicsScene.MeshFloor(w); else PhysicsScene.Floor(w);
        var box = PhysicsScene.Box(w, "box", new Vector3(0f, 5f, 0f), Vector3.One);
        var rb = box.AddBehaviour<RigidBody>();

        // One physics step per frame, so the time fallen is exactly 15 steps.
        for (int i = 0; i < 15; i++) w.Step(Clock.DefaultFixedStep);
        // Within the integrator's first-order error of free fall over 0.3 s.
        float fall = 0.5f * gravity * 0.3f * 0.3f;
        // At 9.81 the ideal fall over 0.3 s is about 0.44, so the box must have dropped between
        // roughly 0.375 and 0.464.
        Assert.InRange(5f - box.Transform.Position.Y, 0.85f * fall, 1.05f * fall);
        Assert.InRange(-rb.Velocity.Y, 0.9f * gravity * 0.3f, 1.02f * gravity * 0.3f);

        PhysicsScene.Run(w, 4f);
        // The floor's top is at 0 and the box is 1 high, so its centre rests at 0.5, whether the
        // floor is a box or a mesh.
        PhysicsScene.Near(new Vector3(0f, 0.5f, 0f), box.Transform.Position, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f, "still moving: " + rb.Velocity);
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f, "tipped over: " + box.Transform.Up);
    }

    [Fact]
    public void KinematicBodySwitchedToDynamicFallsAndBackHoldsAndFollowsItsTransform()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsScene.Floor(w);
        var o = PhysicsScene.Box(w, "body", new Vector3(0f, 3f, 0f), Vector3.One);
        var rb = o.AddBehaviour<RigidBody>();
        // Set before the first step, so the body never starts to fall.
        rb.IsKinematic = true;

        PhysicsScene.Run(w, 1f);
        PhysicsScene.Near(new Vector3(0f, 3f, 0f), o.Transform.Position, 1e-4f);

        rb.IsKinematic = false;
        PhysicsScene.Run(w, 0.4f);
        float fallen = o.Transform.Position.Y;
        // Free fall over 0.4 s is about 0.78, which would bring the body to roughly 2.2; 2.5
        // leaves room for the stepping error.
        Assert.True(fallen < 2.5f, "did not fall: " + fallen);

        rb.IsKinematic = true;
        // Read after the switch, mid-fall: the body has to stop here and drop the speed it had.
        var held = o.Transform.Position;
        PhysicsScene.Run(w, 0.5f);
        PhysicsScene.Near(held, o.Transform.Position, 1e-4f);
        Assert.True(rb.Velocity.Length() < 1e-3f, "kinematic body still moving: " + rb.Velocity);

        // Game code moves the transform: the body goes with it (a ray finds it there, not at the old place).
        o.Transform.Position = new Vector3(4f, 2f, 0f);
        PhysicsScene.Run(w, 0.1f);
        Assert.True(physics.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(o, hit.SceneObject);
        // The ray meets the top face, half a unit above the centre at y = 2.
        Assert.Equal(2.5f, hit.Point.Y, 3);
        // The mask selects layer 1, while the body and the floor are on layer 0, so the ray passes
        // through both.
        Assert.False(physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, 1 << 1, out _));
        // The place the body has left must be empty: the ray goes through it down to the floor.
        Assert.True(physics.Raycast(new Vector3(held.X, 10f, held.Z), -Vector3.UnitY, 20f, out var below));
        Assert.Equal("floor", below.SceneObject.Name);
    }

    [Fact]
    public void MovingADynamicBodysParentDoesNotCarryItButMovingTheBodyItselfDoes()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w);
        var carrier = w.CreateObject("carrier");
        var o = PhysicsScene.Box(w, "body", new Vector3(0f, 0.5f, 0f), Vector3.One);
        // Parented before the body is added, so the body is dynamic under a parent from its first
        // step.
        o.Transform.SetParent(carrier.Transform);
        var rb = o.AddBehaviour<RigidBody>();
        PhysicsScene.Run(w, 0.5f);
        var rest = o.Transform.Position;

        // The parent runs off at 6 units a second: the body stays where the simulation has it, also on
        // frames without a physics step (60 frames a second against 50 steps).
        for (int i = 0; i < 30; i++)
        {
            // Writing the parent changes the child's world position too, which must not be
            // mistaken for game code moving the body. Over 30 frames the parent gets 3 units away.
            carrier.Transform.Position += new Vector3(0.1f, 0f, 0f);
            w.Step(PhysicsScene.Dt);
            PhysicsScene.Near(rest, o.Transform.Position, 0.01f);
        }
        Assert.True(rb.Velocity.Length() < 0.05f, "set moving: " + rb.Velocity);

        // Writing the body's own transform does count as a move, and so does MovePosition below;
        // the body is expected at the new place shortly after.
        o.Transform.Position = new Vector3(2f, 0.5f, 0f);
        PhysicsScene.Run(w, 0.1f);
        PhysicsScene.Near(new Vector3(2f, 0.5f, 0f), o.Transform.Position, 0.02f);
        rb.MovePosition(new Vector3(-2f, 0.5f, 0f));
        PhysicsScene.Run(w, 0.1f);
        PhysicsScene.Near(new Vector3(-2f, 0.5f, 0f), o.Transform.Position, 0.02f);
    }

    [Fact]
    public void KinematicBodyRestingOnTheFloorSwitchedToDynamicStaysOnIt()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.MeshFloor(w);
        var o = PhysicsScene.Box(w, "body", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = o.AddBehaviour<RigidBody>();
        rb.IsKinematic = true;
        PhysicsScene.Run(w, 0.5f);

        // Contacts start with the switch, not a step or two later once the body has sunk into the floor.
        rb.IsKinematic = false;
        // Tracks the lowest point over all frames, since a body that sank and was pushed back up
        // would still pass the check on its final position.
        float lowest = o.Transform.Position.Y;
        for (int i = 0; i < 60; i++)
        {
            w.Step(PhysicsScene.Dt);
            lowest = MathF.Min(lowest, o.Transform.Position.Y);
        }
        Assert.True(lowest > 0.499f, "sank into the floor: " + lowest);
        PhysicsScene.Near(new Vector3(0f, 0.5f, 0f), o.Transform.Position, 0.02f);
    }

    [Fact]
    public void PinnedBodyHoldsWhatLandsOnItUntilUnpinnedOrSwitchedDynamic()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsScene.Floor(w);
        var shelf = PhysicsScene.Box(w, "shelf", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.5f, 2f));
        var pin = shelf.AddBehaviour<RigidBody>();
        pin.IsKinematic = true;
        pin.UseGravity = false;
        // Pinned on top of being kinematic: the shelf then acts as static scenery that can go to
        // sleep, as the checks below show.
        pin.IsPinned = true;
        var crate = PhysicsScene.Box(w, "crate", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = crate.AddBehaviour<RigidBody>();
        // A still trigger around both: like any static collider, the pinned shelf is not news to it.
        var zone = PhysicsScene.Box(w, "zone", new Vector3(0f, 2.5f, 0f), new Vector3(3f, 2f, 3f), layer: 1);
        zone.GetBehaviour<BoxCollider>()!.IsTrigger = true;
        var heard = zone.AddBehaviour<EnterLog>();

        PhysicsScene.Run(w, 2f);
        Assert.Equal(new[] { "crate" }, heard.Names);
        Assert.True(pin.IsPinned);
        Assert.True(pin.IsSleeping);
        // The shelf's top is at 2 + 0.25 and the crate's half height is 0.25, so the crate rests
        // at 2.5.
        PhysicsScene.Near(new Vector3(0f, 2.5f, 0f), crate.Transform.Position, 0.03f);
        PhysicsScene.Near(new Vector3(0f, 2f, 0f), shelf.Transform.Position, 1e-5f);
        // At (0.8, 0.8) the ray misses the crate, which reaches 0.25 from the middle, but meets
        // the shelf, which reaches 1. Mask 1 keeps to layer 0 and so leaves out the zone.
        Assert.True(physics.Raycast(new Vector3(0.8f, 10f, 0.8f), -Vector3.UnitY, 20f, 1, out var hit));
        Assert.Same(shelf, hit.SceneObject);

        // Unpinned, it follows its transform again, and the trigger meets it.
        pin.IsPinned = false;
        // The shelf's top drops to 1.75 and the crate follows to 2. The shelf stays within the
        // zone's 1.5..3.5, and being unpinned is what makes the trigger report it.
        shelf.Transform.Position = new Vector3(0f, 1.5f, 0f);
        PhysicsScene.Run(w, 1f);
        PhysicsScene.Near(new Vector3(0f, 2f, 0f), crate.Transform.Position, 0.03f);
        Assert.Equal(new[] { "crate", "shelf" }, heard.Names);

        // Pinned again and switched dynamic, it is no longer pinned: both come down to the floor.
        pin.IsPinned = true;
        // One frame passes with the pin in force, so the switch below starts from a body that is
        // really pinned.
        w.Step(PhysicsScene.Dt);
        pin.UseGravity = true;
        pin.IsKinematic = false;
        // Checked before any further step: setting IsKinematic to false clears the pin at once.
        Assert.False(pin.IsPinned);
        PhysicsScene.Run(w, 2f);
        PhysicsScene.Near(new Vector3(0f, 0.25f, 0f), shelf.Transform.Position, 0.03f);
        // The shelf lies on the floor with its top at 0.5, and the crate sits on it with its
        // centre 0.25 higher.
        PhysicsScene.Near(new Vector3(0f, 0.75f, 0f), crate.Transform.Position, 0.05f);
    }

    /// <summary>
    /// Keeps the names in the order of entry, repeats included, so a second entry by the same
    /// object would show up in the comparison.
    /// </summary>
    private sealed class EnterLog : Behaviour
    {
        public readonly List<string> Names = new();
        protected internal override void OnTriggerEnter(Collider other) => Names.Add(other.SceneObject.Name);
    }

    private sealed class MoveOnStart : Behaviour
    {
        protected internal override void Start() => Transform.Position = new Vector3(0f, 0f, 8f);
    }

    [Fact]
    public void SceneCollidersAreBuiltWithTheSceneAndAMoveBeforeTheFirstQueryPlacesThemAgain()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        // Filled in by the scene's build callback, which has run by the time LoadSceneNow returns.
        SceneObject box = null!;
        w.Scenes.Add(1, "boxes", world =>
        {
            box = PhysicsScene.Box(world, "box", new Vector3(0f, 0f, 5f), Vector3.One);
            box.AddBehaviour<MoveOnStart>();
        });
        w.LoadSceneNow(1);
        var collider = box.GetBehaviour<BoxCollider>()!;
        // The body exists straight after loading, before any frame or query has asked for it.
        Assert.NotNull(collider.body);

        // The first frame's Start moves it before anything asks the physics: rays and steps find it
        // there, still a plain static collider, as if it had been built only now.
        w.Frame(PhysicsScene.Dt);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var moved));
        // The box now stands at z = 8 and its near face is half a unit closer.
        Assert.Equal(7.5f, moved.Distance, 3);
        w.EndFrame();
        PhysicsScene.Run(w, 0.2f);
        // A static collider that had been moved could be left marked as moving; it must remain
        // static, and the ray must give the same distance after the steps.
        Assert.False(collider.body!.Moving);
        Assert.Equal(Jitter2.Dynamics.MotionType.Static, collider.body.Body.MotionType);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var after));
        Assert.Equal(7.5f, after.Distance, 3);
    }

    [Fact]
    public void CollidersOnChildrenWithoutABodyAreShapesOfTheBodyAbove()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsScene.Floor(w);
        // A dumbbell: the body on the parent, two scaled child spheres 1 m either side, nothing in the middle.
        var bell = w.CreateObject("dumbbell");
        bell.Transform.Position = new Vector3(0f, 3f, 0f);
        foreach (float x in new[] { -1f, 1f })
        {
            var end = w.CreateObject("end", bell.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // The scale doubles the radius of 0.15 to 0.3, the height at which the dumbbell comes
            // to rest.
            end.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            end.AddBehaviour<SphereCollider>().Radius = 0.15f;
        }
        // Added last, so the body has to take in child colliders that are already there.
        var rb = bell.AddBehaviour<RigidBody>();

        PhysicsScene.Run(w, 3f);

        // The floor and the dumbbell: the two spheres do not count as bodies of their own.
        Assert.Equal(2, physics.BodyCount);
        PhysicsScene.Near(new Vector3(0f, 0.3f, 0f), bell.Transform.Position, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(rb, hit.RigidBody);
        Assert.Equal(bell.Transform.Position.Y + 0.3f, hit.Point.Y, 3);
        // Passing between the spheres down to the floor shows that the shapes are kept apart and
        // not merged into one hull.
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var middle));
        Assert.Equal("floor", middle.SceneObject.Name);
    }

    [Fact]
    public void BodyTurnsAboutTheCentreOfItsShapesNotItsOrigin()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w);
        PhysicsScene.Box(w, "pedestal", new Vector3(1.5f, 0.5f, 0f), new Vector3(0.3f, 1f, 1f));
        // A 3 m bar whose origin is at one end: balanced on the pedestal under its middle.
        var bar = w.CreateObject("bar");
        // The pedestal's top is at 1 and the bar's half height is 0.1, so it starts 0.01 above its
        // resting height of 1.1.
        bar.Transform.Position = new Vector3(0f, 1.11f, 0f);
        var c = bar.AddBehaviour<BoxCollider>();
        c.Size = new Vector3(3f, 0.2f, 0.2f);
        // Shifts the shape so that its middle is at x = 1.5, right over the pedestal. Were the
        // mass centred on the origin at x = 0, the bar would tip off.
        c.Center = new Vector3(1.5f, 0f, 0f);
        var rb = bar.AddBehaviour<RigidBody>();

        PhysicsScene.Run(w, 2f);

        PhysicsScene.Near(new Vector3(0f, 1.1f, 0f), bar.Transform.Position, 0.02f);
        Assert.True(Vector3.Dot(bar.Transform.Right, -Vector3.UnitX) > 0.999f, "tipped: " + bar.Transform.Right);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void KinematicMovePositionPushesADynamicBodyAndMoveRotationTurnsIt()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w);
        var crate = PhysicsScene.Box(w, "crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        crate.AddBehaviour<RigidBody>().Mass = 2f;
        var pusher = PhysicsScene.Box(w, "pusher", new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 1f, 2f));
        var rb = pusher.AddBehaviour<RigidBody>();
        rb.IsKinematic = true;
        PhysicsScene.Run(w, 3f);
        // The crate must be asleep first, so that the push also proves that a kinematic body wakes
        // what it touches.
        Assert.True(crate.GetBehaviour<RigidBody>()!.IsSleeping, "the crate should have gone to sleep");

        float x = 0f;
        for (int i = 0; i < 60; i++)
        {
            // At 3 units a second the pusher travels 3 units. Its front face is at x + 0.25, so it
            // meets the crate's face at 1.5 when x is 1.25 and pushes for the rest of the way.
            x += 3f * PhysicsScene.Dt;
            rb.MovePosition(new Vector3(x, 0.6f, 0f));
            w.Step(PhysicsScene.Dt);
        }
        Assert.Equal(x, pusher.Transform.Position.X, 4);
        // The crate's near face stays ahead of the pusher's front face.
        Assert.True(crate.Transform.Position.X - 0.5f >= pusher.Transform.Position.X + 0.25f - 0.05f,
            $"crate at {crate.Transform.Position.X} was not pushed by the pusher at {pusher.Transform.Position.X}");

        // Turning by 90 degrees over a few steps swings the pusher's end through the crate's side.
        var physics = w.GetSystem<PhysicsSystem>();
        var turned = MathUtil.Euler(0f, 90f, 0f);
        rb.MoveRotation(turned);
        // The turn shows on the transform straight away, before the next step.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, pusher.Transform.Rotation)) > 0.9999f, "rotation " + pusher.Transform.Rotation);
        PhysicsScene.Run(w, 0.1f);
        // A point near the pusher's end, just inside its half depth of 1. After the turn it lies
        // along X, and the ray from above shows that the physics shape has turned as well.
        var end = pusher.Transform.TransformPoint(new Vector3(0f, 0f, 0.9f));
        Assert.True(physics.Raycast(end + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f, out var top));
        Assert.Same(pusher, top.SceneObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SteppingASettledPileAllocatesNothing(bool allowSleeping)
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        // With sleeping off, the settled pile stays awake, so the measured steps do full contact
        // work rather than skipping resting bodies.
        physics.AllowSleeping = allowSleeping;
        PhysicsBench.BuildPile(w, 120);
        // The 400 steps before measuring let the pile settle, so growth of contact storage during
        // the fall is not counted.
        for (int i = 0; i < 400; i++) physics.FixedStep(Clock.DefaultFixedStep);

        Assert.Equal(0, Allocations.PerRound(() =>
        {
            for (int i = 0; i < 200; i++) physics.FixedStep(Clock.DefaultFixedStep);
        }));
        // The 120 asked for and one more; none may have been lost or added during the steps.
        Assert.Equal(121, physics.BodyCount);
    }
}
