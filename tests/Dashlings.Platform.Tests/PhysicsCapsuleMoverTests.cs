/*
 * Drives a CapsuleMover through small scenes and checks where it ends up and what it reports.
 * AddRunner builds a capsule with a Runner, whose Update turns a run velocity and gravity into one
 * Move per frame and records the result. The tests set the velocity, run the world, then read the
 * recorded frames, the final position and the hits gathered by HitLog. They cover ground contact,
 * walls, moving hazards, dynamic bodies, ledges, triggers and moving scenery. Most expected
 * positions follow from the capsule radius of 0.4 plus a gap of 0.01 kept from surfaces.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class PhysicsCapsuleMoverTests
{
    private const float Gravity = 25f;

    /// <summary>Moves the mover each frame the way a runner does: a run velocity plus gravity, reset while grounded.</summary>
    private sealed class Runner : Behaviour
    {
        public CapsuleMover Mover = null!;
        public Vector3 Run;
        public float Vy;
        public readonly List<(bool Grounded, Vector3 Position)> Frames = new();

        protected internal override void Update()
        {
            float dt = Time.DeltaTime;
            // IsGrounded still holds the outcome of the previous Move. A small downward speed is
            // kept rather than zero, so that the next move presses onto the ground and finds it
            // again: -2 - 25/60 over one frame is about 0.04 down.
            if (Mover.IsGrounded && Vy < 0f) Vy = -2f;
            Vy -= Gravity * dt;
            Mover.Move(Run * dt + new Vector3(0f, Vy * dt, 0f));
            // Recorded after the move, so each entry pairs the position with the grounded state
            // that belongs to it.
            Frames.Add((Mover.IsGrounded, Transform.Position));
        }
    }

    /// <summary>
    /// Can sit on the runner or on the object it runs into, as hits are reported to both.
    /// </summary>
    private sealed class HitLog : Behaviour
    {
        public readonly List<CapsuleHit> Hits = new();
        protected internal override void OnCapsuleHit(CapsuleHit hit) => Hits.Add(hit);
    }

    private static Runner AddRunner(World w, Vector3 feet)
    {
        var o = w.CreateObject("runner");
        o.Transform.Position = feet;
        var m = o.AddBehaviour<CapsuleMover>();
        m.Radius = 0.4f;
        m.Height = 1.8f;
        // Half the height, which puts the bottom of the capsule at the transform's origin;
        // positions in these tests are therefore those of the feet.
        m.Center = new Vector3(0f, 0.9f, 0f);
        var r = o.AddBehaviour<Runner>();
        // Update uses Mover without a null check, so it must be set before the world is stepped.
        r.Mover = m;
        return r;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(8f, false)]
    [InlineData(0f, true)]
    [InlineData(8f, true)]
    public void StandsAndRunsGroundedWithoutFlickerOrDrift(float speed, bool meshFloor)
    {
        var w = PhysicsScene.NewWorld();
        if (meshFloor) PhysicsScene.MeshFloor(w, extent: 60f); else PhysicsScene.Floor(w, extent: 60f);
        var r = AddRunner(w, new Vector3(-10f, 0.05f, 0f));
        r.Run = new Vector3(speed, 0f, 0f);

        PhysicsScene.Run(w, 2f);

        Assert.Equal(120, r.Frames.Count);
        // The first ten frames are left out: the runner starts 0.05 above the floor and has to
        // land.
        var settled = r.Frames.Skip(10).ToList();
        Assert.All(settled, f => Assert.True(f.Grounded, "not grounded at " + f.Position));
        float minY = settled.Min(f => f.Position.Y), maxY = settled.Max(f => f.Position.Y);
        // The spread over all settled frames catches slow creep as well as bobbing, which the last
        // position alone would hide.
        Assert.True(maxY - minY < 1e-3f, $"vertical drift {maxY - minY}");
        Assert.InRange(minY, 0f, 0.02f);
        // At speed 8 the run goes from -10 to 6 in 2 s, well within the floor's 30 units either
        // way.
        Assert.Equal(-10f + speed * 2f, r.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(-60f)]
    [InlineData(-150f)]
    public void FastFallDoesNotTunnelThroughAThinFloor(float startVy)
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w, top: 0f, thickness: 0.3f, extent: 10f);
        var r = AddRunner(w, new Vector3(0f, 40f, 0f));
        // At -150 one frame covers 2.5 units, over eight times the floor's thickness. Even the
        // start at -20 reaches about 49 after falling 40 units, or 0.8 a frame.
        r.Vy = startVy;

        PhysicsScene.Run(w, 2f);

        // Looks at every frame, so a dip through the floor that is later corrected also fails.
        Assert.All(r.Frames, f => Assert.True(f.Position.Y > -1e-3f, "below the floor top: " + f.Position));
        Assert.True(r.Mover.IsGrounded);
        Assert.InRange(r.Transform.Position.Y, 0f, 0.02f);
    }

    [Fact]
    public void WalkingIntoAWallStopsAndAtAnAngleSlidesAlongItWithHitCalls()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w, extent: 60f);
        var wall = PhysicsScene.Box(w, "wall", new Vector3(3f, 1.5f, 0f), new Vector3(1f, 3f, 30f));
        var wallLog = wall.AddBehaviour<HitLog>();
        var r = AddRunner(w, new Vector3(0f, 0.01f, 0f));
        var runnerLog = r.SceneObject.AddBehaviour<HitLog>();
        // The wall's near face is at 3 - 0.5 = 2.5; less the radius and the gap, the runner stops
        // at 2.09.
        const float stopX = 2.5f - 0.4f - 0.01f;

        r.Run = new Vector3(8f, 0f, 0f);
        PhysicsScene.Run(w, 1f);
        Assert.All(r.Frames, f => Assert.True(f.Position.X <= stopX + 1e-3f, "into the wall: " + f.Position));
        Assert.Equal(stopX, r.Transform.Position.X, 2);
        Assert.Equal(0f, r.Transform.Position.Z, 3);
        Assert.True(r.Mover.IsGrounded);
        Assert.True((r.Mover.LastFlags & MoveFlags.Sides) != 0);

        var wallCollider = wall.GetBehaviour<BoxCollider>();
        var hit = runnerLog.Hits.First(h => h.Collider == wallCollider);
        // The normal points from the wall towards the runner, against the direction of the move.
        PhysicsScene.Near(new Vector3(-1f, 0f, 0f), hit.Normal, 0.01f);
        Assert.True(hit.MoveDirection.X > 0.99f);
        Assert.Equal(2.5f, hit.Point.X, 2);
        Assert.Same(r.Mover, hit.Mover);
        // The wall's own log gets the hit too, and there Collider still names the wall rather than
        // the runner.
        Assert.Contains(wallLog.Hits, h => h.Collider == wallCollider && h.Mover == r.Mover);
        Assert.Contains(runnerLog.Hits, h => h.Collider.SceneObject.Name == "floor");

        // Put inside the wall, a move that goes nowhere still stands it off the wall.
        r.Enabled = false;
        r.Transform.Position = new Vector3(stopX + 0.2f, 0.01f, 0f);
        r.Mover.Move(Vector3.Zero);
        Assert.Equal(stopX, r.Transform.Position.X, 2);
        r.Enabled = true;

        // At 45 degrees into the wall: held at the wall, sliding along it at the speed's z part.
        float z0 = r.Transform.Position.Z;
        // Dividing by √2 keeps the speed at 8, with about 5.66 along each axis. The wall takes the
        // x part and the z part should survive nearly whole.
        r.Run = new Vector3(8f, 0f, 8f) / MathF.Sqrt(2f);
        PhysicsScene.Run(w, 1f);
        Assert.Equal(stopX, r.Transform.Position.X, 2);
        Assert.InRange(r.Transform.Position.Z - z0, 8f / MathF.Sqrt(2f) - 0.2f, 8f / MathF.Sqrt(2f) + 0.01f);
    }

    [Fact]
    public void KinematicHazardMovingIntoAStandingMoverPushesItOutAndReportsTheHit()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w, extent: 60f);
        var r = AddRunner(w, new Vector3(0f, 0.01f, 0f));
        var log = r.SceneObject.AddBehaviour<HitLog>();
        var hazard = PhysicsScene.Box(w, "hazard", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 4f));
        // The hazard is moved by its transform below, and being kinematic it is not pushed back by
        // the runner.
        hazard.AddBehaviour<RigidBody>().IsKinematic = true;
        PhysicsScene.Run(w, 0.2f);
        Assert.DoesNotContain(log.Hits, h => h.Collider.SceneObject == hazard);

        // The hazard's face sweeps from x = 1.5 to x = -1.5 through where the runner stands.
        for (int i = 0; i < 60; i++)
        {
            // Moves 0.05 a frame, or 3 units over the 60 frames.
            hazard.Transform.Position += new Vector3(-3f * PhysicsScene.Dt, 0f, 0f);
            w.Step(PhysicsScene.Dt);
            float face = hazard.Transform.Position.X - 0.5f;
            // Contact comes with the face at about 0.4, so the check starts once it is clearly
            // past that. The 0.06 of overlap allowed is a little more than one frame's travel of
            // the hazard.
            if (face < 0.3f) Assert.True(r.Transform.Position.X <= face - 0.4f + 0.06f, $"runner at {r.Transform.Position.X} inside the hazard face {face}");
        }
        Assert.InRange(r.Transform.Position.X, -1.5f - 0.4f - 0.06f, -1.5f - 0.4f + 0.06f);
        var hit = log.Hits.First(h => h.Collider.SceneObject == hazard);
        // The normal points along -X, the way the runner is pushed.
        Assert.True(hit.Normal.X < -0.99f, "normal " + hit.Normal);
        Assert.True(r.Mover.IsGrounded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoverPushesACrateUnlessDynamicBodiesBlockIt(bool dynamicBodiesBlock)
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w, extent: 60f);
        var crate = PhysicsScene.Box(w, "crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        crate.AddBehaviour<RigidBody>().Mass = 5f;
        var r = AddRunner(w, new Vector3(0f, 0.01f, 0f));
        r.Mover.DynamicBodiesBlock = dynamicBodiesBlock;
        r.Run = new Vector3(4f, 0f, 0f);

        PhysicsScene.Run(w, 1.5f);

        float runnerX = r.Transform.Position.X;
        if (dynamicBodiesBlock)
        {
            // Blocked, the runner stops at the crate's near face less radius and gap, 1.09, and
            // the crate stays where it was.
            Assert.Equal(2f - 0.5f - 0.4f - 0.01f, runnerX, 1);
            Assert.Equal(2f, crate.Transform.Position.X, 1);
        }
        else
        {
            // Unhindered, the runner would cover 6 units in 1.5 s; passing 4 shows that the crate
            // did not hold it up for long.
            Assert.True(runnerX > 4f, "runner held up at " + runnerX);
            // The crate may end up ahead of the runner or slip off to the side, and either counts
            // as out of the way.
            Assert.True(crate.Transform.Position.X - 0.5f > runnerX + 0.4f - 0.1f || MathF.Abs(crate.Transform.Position.Z) > 0.5f,
                $"crate at {crate.Transform.Position} not pushed out of the way of the runner at {runnerX}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoverShovesAnOverlappingBodyUnlessItIsPartOfItsOwnFigure(bool ownPart)
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w);
        var r = AddRunner(w, new Vector3(0f, 0.01f, 0f));
        // Only 0.2 from the capsule's axis, so the part begins well inside the radius of 0.4.
        var start = new Vector3(0.2f, 1f, 0f);
        var part = PhysicsScene.Box(w, "part", start, new Vector3(0.3f, 0.3f, 0.3f));
        // Being under the runner's transform is what makes it part of the figure; it is parented
        // before it gets a body, so no step sees it as a stranger.
        if (ownPart) part.Transform.SetParent(r.Transform);
        // Without gravity the part would stay put by itself, so any movement comes from the mover.
        part.AddBehaviour<RigidBody>().UseGravity = false;

        PhysicsScene.Run(w, 0.5f);

        var p = part.Transform.Position;
        // Pushed out, the part's centre must be at least the radius plus its half width away, less
        // a tolerance of 0.03: 0.52.
        if (ownPart) PhysicsScene.Near(start, p, 0.02f);
        else Assert.True(new Vector2(p.X, p.Z).Length() > 0.4f + 0.15f - 0.03f, "the body was left inside the capsule at " + p);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.5f, false)]
    public void StepsOntoLedgesUpToTheStepOffset(float ledge, bool climbs)
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.Floor(w, extent: 60f);
        // Spans x from 1.5 to 6.5 with its top at the given height.
        PhysicsScene.Box(w, "ledge", new Vector3(4f, ledge / 2f, 0f), new Vector3(5f, ledge, 6f));
        var r = AddRunner(w, new Vector3(0f, 0.01f, 0f));
        r.Run = new Vector3(8f, 0f, 0f);
        // The cases are chosen around this default: 0.2 and 0.28 lie below it, 0.5 above.
        Assert.Equal(0.3f, r.Mover.StepOffset);

        PhysicsScene.Run(w, 0.6f);

        var p = r.Transform.Position;
        if (climbs)
        {
            // An unhindered run covers 4.8 in 0.6 s, so climbing may cost about 0.6 at most, and
            // the runner is still on the ledge.
            Assert.InRange(p.X, 4.2f, 4.9f);
            Assert.InRange(p.Y, ledge, ledge + 0.02f);
        }
        else
        {
            // A ledge that is too high acts as a wall: 1.5 less radius and gap is 1.09.
            Assert.Equal(1.5f - 0.4f - 0.01f, p.X, 2);
            Assert.InRange(p.Y, 0f, 0.02f);
        }
        Assert.True(r.Mover.IsGrounded);
        // Rules out hopping: at no frame may the feet rise more than 0.05 above the ledge's top.
        Assert.All(r.Frames, f => Assert.True(f.Position.Y > -1e-3f && f.Position.Y < ledge + 0.05f, "off the ground: " + f.Position));
    }

    private sealed class EnterLog : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>
    /// A 0.3 m trigger across the way, crossed at speed from 40 starting points spread over a stride:
    /// each crossing enters it once, however far one frame's move carries the capsule.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f / 60f)]
    [InlineData(45f, 1f / 60f)]
    [InlineData(45f, 1f / 30f)]
    [InlineData(90f, 1f / 30f)]
    public void A_fast_mover_enters_a_thin_trigger_it_crosses_between_steps(float speed, float dt)
    {
        // Failures are counted over all starting points, so the result tells how many crossings
        // went wrong and not just that one did.
        int missed = 0;
        for (int k = 0; k < 40; k++)
        {
            var w = PhysicsScene.NewWorld();
            PhysicsScene.Floor(w, extent: 200f);
            var line = w.CreateObject("line");
            line.Transform.Position = new Vector3(20f, 1f, 0f);
            line.AddBehaviour<BoxCollider>(c => { c.Size = new Vector3(0.3f, 2f, 10f); c.IsTrigger = true; });
            var log = line.AddBehaviour<EnterLog>();
            // Shifts the start back by k fortieths of one frame's travel, so the frames fall at
            // different places relative to the trigger. At 45 and 1/30 s a frame covers 1.5 units,
            // more than the 1.1 over which capsule and trigger overlap, so whole frames can step
            // across it.
            var r = AddRunner(w, new Vector3(-speed * dt * k / 40f, 0.05f, 0f));
            r.Run = new Vector3(speed, 0f, 0f);
            // Long enough for 40 units of travel, well past the trigger at 20 even from the
            // furthest start, with 0.3 s to spare for the event to arrive.
            for (float t = 0; t < 40f / speed + 0.3f; t += dt) w.Step(dt);
            // Anything but one entry counts, so a double entry fails just as a missed one does.
            if (log.Enters != 1) missed++;
        }
        Assert.Equal(0, missed);
    }

    /// <summary>
    /// Writes the transform directly; the slab it is added to has a collider but no RigidBody.
    /// </summary>
    private sealed class Lift : Behaviour
    {
        public float Speed;
        protected internal override void Update() => Transform.Position += new Vector3(0f, Speed * Time.DeltaTime, 0f);
    }

    /// <summary>
    /// A runner standing on a slab that moves up or down by its transform: after every frame its
    /// feet are on the slab's drawn top, not where the slab's body stood at the last physics step.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void A_mover_stands_on_moving_scenery_where_it_is_drawn(float speed)
    {
        var w = PhysicsScene.NewWorld();
        var slab = PhysicsScene.Box(w, "slab", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        slab.AddBehaviour<Lift>(l => l.Speed = speed);
        var r = AddRunner(w, new Vector3(0f, 0.02f, 0f));
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Step(1f / 60f);
            // Skips the first ten frames, in which the runner drops the 0.02 it starts above the
            // slab.
            if (i < 10) continue;
            float top = slab.Transform.Position.Y + 0.5f;
            // Takes the absolute distance, so that feet sinking into a rising slab and feet left
            // hanging above a falling one both count.
            worst = MathF.Max(worst, MathF.Abs(r.Transform.Position.Y - top));
        }
        // The slab moves 0.05 a frame, so lagging by a single frame would already exceed the 0.03
        // allowed.
        Assert.True(worst < 0.03f, "feet strayed " + worst + " from the slab's top");
    }
}
