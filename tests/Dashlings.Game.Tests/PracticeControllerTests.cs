/*
 * Steps each controller at 60 frames a second on a flat floor and compares positions, headings,
 * flags and log lines with worked-out values. The constructor builds the world, the fake input and
 * the floor, Box adds obstacles and zones, and Actor adds a capsule with the controller under
 * test. Input is set before a step, since the controllers read it during the frame. Frame counts
 * double as times: 60 frames are one second, so the distance covered in them is the speed.
 */
using System.Numerics;
using Dashlings.Game.Figures;
using Dashlings.Game.HumanRace;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>The four prototype controllers on a floor of their own, driven by fake keys and pad.</summary>
[Collection(LevelTestCollection.Name)]
public sealed class PracticeControllerTests
{
    private const float Dt = 1f / 60f;
    private readonly World world = new(5);
    private readonly FakeInput input = new();
    private readonly LogCapture log;

    public PracticeControllerTests()
    {
        StaticState.ResetAll();
        world.Log.WriteToStdErr = false;
        log = new LogCapture(world.Log);
        world.InputSource = input;
        // One unit thick and centred at -0.5, so its top lies at y = 0.
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f), null);
    }

    /// <summary>
    /// The size is the full extent, so a face lies half of it from the centre. A null tag leaves
    /// the object's default tag.
    /// </summary>
    private SceneObject Box(string name, Vector3 centre, Vector3 size, string? tag, bool trigger = false)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = centre;
        if (tag != null) o.Tag = tag;
        o.AddBehaviour<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return o;
    }

    /// <summary>
    /// Builds the actor inside Construct and runs setup on the new component before returning, so
    /// the values are in place before the test's next step. The optional animator is added ahead of
    /// the controller.
    /// </summary>
    private (SceneObject, T) Actor<T>(Vector3 at, float heading = 0f, Action<T>? setup = null, bool animator = false) where T : Behaviour, new()
    {
        SceneObject o = null!;
        T c = null!;
        world.Construct(() =>
        {
            o = world.CreateObject(typeof(T).Name);
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.Euler(0f, heading, 0f);
            if (animator) o.AddBehaviour<Animator>().Controller = PracticeAnimations.CreateController();
            // A centre at half the height puts the feet at the object's origin, so a figure
            // standing on the floor has a Y of 0.
            o.AddBehaviour<CapsuleMover>(m => { m.Radius = 0.35f; m.Height = 1.8f; m.Center = new Vector3(0f, 0.9f, 0f); });
            c = o.AddBehaviour<T>();
            setup?.Invoke(c);
        });
        return (o, c);
    }

    private void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(Dt); }

    /// <summary>
    /// The tap is queued and then one frame is stepped, so it is used up by the time this returns.
    /// </summary>
    private void Tap(Key k) { input.Tap(k); Step(); }

    // ---------------------------------------------------------------- the runner

    [Fact]
    public void The_runner_holding_nothing_runs_along_its_heading_at_its_speed()
    {
        var (o, _) = Actor<PlayerController>(new Vector3(0f, 0f, 0f), 90f);
        // Lets the runner settle on the floor before the measured second. Heading 90 is +X, so 8
        // units along X mean a speed of 8.
        Step(10);
        var before = o.Transform.Position;
        Step(60);
        var moved = o.Transform.Position - before;
        Assert.Equal(8f, moved.X, 1);
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(0f, o.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]     // a super jump of 0: the vertical velocity is 0, not -1 or the jump's 8
    [InlineData(16f, 16f)]
    public void A_superforce_surface_underfoot_makes_the_next_grounded_frame_a_super_jump_even_over_a_tap(float force, float expected)
    {
        // The pad's top is at 0.1, just above the floor, so the runner stands on the pad and not
        // on the floor beneath it.
        Box("Pad", new Vector3(0f, -0.4f, 0f), new Vector3(4f, 1f, 40f), "SuperForce");
        var (_, c) = Actor<PlayerController>(new Vector3(0f, 0f, 0f), 0f, p => p.superJumpForce = force);
        // The surface only sets a flag on the frame it is touched; the jump follows on the next
        // grounded frame, where the tap below competes with it.
        for (int i = 0; i < 10 && !c.superJumpEnable; i++) Step();
        Assert.True(c.superJumpEnable);
        input.Tap(Key.Space);
        Step();
        Assert.Equal(expected, c.verticalVelocity, 3);
    }

    [Fact]
    public void The_run_effect_goes_off_in_the_air_and_stays_off()
    {
        var (o, c) = Actor<PlayerController>(Vector3.Zero);
        Step(3);
        var dust = world.CreateObject("Dust", o.Transform).AddBehaviour<DustTrail>();
        c.runEffect = dust;
        Step(3);
        Assert.True(dust.SceneObject.ActiveSelf);
        Tap(Key.Space);
        Step();
        Assert.False(o.GetBehaviour<CapsuleMover>()!.IsGrounded);
        // Eighty frames are about 1.3 s, enough to land again. The runner is grounded afterwards,
        // yet the effect is still off.
        Step(80);
        Assert.True(o.GetBehaviour<CapsuleMover>()!.IsGrounded);
        Assert.False(dust.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A heading of -90 means the runner was turned round from 90. Direction -1 means it must leave
    /// the wall, while 1 only means that it must not back away from it.
    /// </summary>
    public static TheoryData<string, bool, float, float> Walls => new()
    {
        // wall tag, tap on the touching frame, heading after, horizontal direction after (x)
        { "Jump", false, -90f, 1f },
        { "Jump", true, -90f, -1f },
        { "MyJumpWall", true, -90f, -1f },   // a substring test
        { "Sliding", true, -90f, 1f },
        { "jump", true, 90f, 1f },           // letter case counts: a plain wall
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_touched_in_the_air_turns_the_runner_and_a_tap_throws_it_off_along_the_normal(string tag, bool tap, float heading, float dirX)
    {
        // A wall across the runner's eastward path, its face (normal -x) at x = 3.
        Box("Wall", new Vector3(3.5f, 3f, 0f), new Vector3(1f, 6f, 10f), tag);
        var (o, c) = Actor<PlayerController>(Vector3.Zero, 90f);
        Step(3);
        Tap(Key.Space);
        // Airborne until the capsule reaches the wall.
        var mover = o.GetBehaviour<CapsuleMover>()!;
        // Ends the loop after a second of frames, so a runner that never reaches the wall fails
        // the test instead of hanging it.
        int guard = 0;
        while ((mover.LastFlags & MoveFlags.Sides) == 0 && guard++ < 60)
        {
            // The capsule touches when its centre is near x = 2.65, the face at 3 less the radius
            // of 0.35. Tapping on each frame from x = 2.05 makes sure that the touching frame has
            // a tap.
            if (tap && o.Transform.Position.X > 2.5f - 0.35f - 0.1f) input.Tap(Key.Space);
            Step();
        }
        Assert.True(guard < 60, "never touched the wall");
        Assert.False(mover.IsGrounded);
        var yaw = o.Transform.EulerAngles.Y;
        // Angles above 180 are folded to negative ones for the comparison: 270 becomes -90.
        Assert.Equal(heading, yaw > 180f ? yaw - 360f : yaw, 1);
        float x = o.Transform.Position.X;
        Step(5);
        float dx = o.Transform.Position.X - x;
        // Thrown off, the runner must move back more than 0.3 in five frames. Otherwise a drift of
        // up to 0.01 is tolerated.
        if (dirX < 0) Assert.True(dx < -0.3f, "did not leave the wall: " + dx);
        else Assert.True(dx > -0.01f, "moved away from the wall: " + dx);
    }

    // ---------------------------------------------------------------- the tank

    [Fact]
    public void The_tank_drives_along_its_forward_axis_turns_by_horizontal_and_passes_through_walls()
    {
        // Fills z from 2.75 to 3.25 across the tank's path, so reaching z = 10 in a second proves
        // that the wall didn't stop it.
        Box("Wall", new Vector3(0f, 1f, 3f), new Vector3(6f, 2f, 0.5f), null);
        var (o, _) = Actor<PlayerMovement>(Vector3.Zero, 0f, null, animator: true);
        Step();
        input.HoldKey(Key.W, true);
        Step(60);
        Assert.Equal(10f, o.Transform.Position.Z, 1);
        Assert.True(o.GetBehaviour<Animator>()!.GetBool("Running"));
        input.HoldKey(Key.W, false);
        input.Pad.SetAxis(GamepadAxis.LeftX, 1f);
        // One second of full turn takes 50 degrees off the yaw, and 360 - 50 is 310.
        Step(60);
        // Turned right: the engine's right is -X, a negative yaw.
        Assert.Equal(310f, o.Transform.EulerAngles.Y, 0);
        Assert.False(o.GetBehaviour<Animator>()!.GetBool("Running"));
    }

    [Fact]
    public void A_base_zone_sets_the_tanks_flag_logging_the_value_before_and_leaving_clears_it()
    {
        // The zone covers z from 3 to 5. At 10 units a second the tank is near 5 after 30 frames,
        // with its capsule still overlapping, and near 10 after 60.
        Box("Base", new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 2f), "Base", trigger: true);
        var (o, c) = Actor<PlayerMovement>(Vector3.Zero);
        input.HoldKey(Key.Up, true);
        Step(30);
        Assert.True(c.InBase);
        // The flag is logged before it is set, so entering the zone writes False.
        Assert.Equal(1, log.Count("False"));
        Step(30);
        Assert.False(c.InBase);
        Assert.True(o.Transform.Position.Z > 6f);
    }

    // ---------------------------------------------------------------- the walker

    [Fact]
    public void The_walker_moves_along_the_worlds_axes_whatever_its_heading()
    {
        var (o, _) = Actor<Dumm>(Vector3.Zero, 135f, null, animator: true);
        Step(3);
        input.HoldKey(Key.D, true);
        input.HoldKey(Key.W, true);
        Step(60);
        // Right is the world's -X.
        var p = o.Transform.Position;
        // Each axis gets the full 8 units a second, so the diagonal is not normalised and covers
        // about 11.3.
        Assert.Equal(-8f, p.X, 0);
        Assert.Equal(8f, p.Z, 0);
        Assert.True(o.GetBehaviour<Animator>()!.GetBool("Running"));
        Assert.Equal(135f, o.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_walker_holding_jump_jumps_on_every_grounded_frame_and_its_animator_stays_off_after_the_first_flight()
    {
        var (o, c) = Actor<Dumm>(Vector3.Zero, 0f, null, animator: true);
        var anim = o.GetBehaviour<Animator>()!;
        var mover = o.GetBehaviour<CapsuleMover>()!;
        Step(3);
        Assert.True(anim.Enabled);
        input.HoldKey(Key.Space, true);
        int takeoffs = 0;
        bool wasGrounded = true;
        for (int i = 0; i < 200; i++)
        {
            Step();
            // Counts only changes from grounded to airborne, so a long flight counts once.
            if (wasGrounded && !mover.IsGrounded) takeoffs++;
            wasGrounded = mover.IsGrounded;
        }
        // A jump of 12 under 20 lasts 1.2 s: some three flights in 3.3 s, each starting the frame it lands.
        Assert.InRange(takeoffs, 2, 3);
        Assert.False(anim.Enabled);
        input.HoldKey(Key.Space, false);
        // With the key released the walker comes down for good, which shows that landing doesn't
        // switch the animator back on.
        Step(120);
        Assert.True(mover.IsGrounded);
        Assert.False(anim.Enabled);
        Assert.True(log.Count("True") > 0 && log.Count("False") > 0);
    }

    [Fact]
    public void The_walkers_kinematic_switch_shows_the_coll_object_and_sets_every_body_in_order()
    {
        var coll = world.CreateObject("Coll");
        coll.Tag = "coll";
        var parts = new SceneObject[3];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = world.CreateObject("Part " + i);
            parts[i].Transform.Position = new Vector3(i * 2f, 5f, 5f);
            parts[i].AddBehaviour<RigidBody>(b => b.IsKinematic = false);
            parts[i].AddBehaviour<SphereCollider>();
        }
        var (_, c) = Actor<Dumm>(Vector3.Zero, 0f, d => d.ragdol = parts);
        Step();
        Assert.Same(coll, c.aa);
        // Despite its name the method passes its argument straight on: false hides the tagged
        // object and makes the bodies dynamic, true shows it and makes them kinematic. The bodies
        // start dynamic, so the second call is the one that changes them.
        c.Iskinematicoff(false);
        Assert.False(coll.ActiveSelf);
        Assert.All(parts, p => Assert.False(p.GetBehaviour<RigidBody>()!.IsKinematic));
        c.Iskinematicoff(true);
        Assert.True(coll.ActiveSelf);
        Assert.All(parts, p => Assert.True(p.GetBehaviour<RigidBody>()!.IsKinematic));
    }

    // ---------------------------------------------------------------- the falling figure

    [Fact]
    public void The_falling_figure_falls_at_the_gravity_vectors_speed_without_speeding_up_and_stands_still_on_the_ground()
    {
        var (o, _) = Actor<GRavitycharacter>(new Vector3(0f, 20f, 0f));
        Step(2);
        // The length of the gravity vector is used as a speed here, not as an acceleration.
        float g = world.GetSystem<PhysicsSystem>().Gravity.Length();
        float y0 = o.Transform.Position.Y;
        Step(30);
        float y1 = o.Transform.Position.Y;
        Step(30);
        float y2 = o.Transform.Position.Y;
        // Thirty frames are half a second, hence g * 0.5. The same distance in both halves rules
        // out acceleration, which would make the second one longer.
        Assert.Equal(g * 0.5f, y0 - y1, 0.001f);
        Assert.Equal(g * 0.5f, y1 - y2, 0.001f);
        Step(180);
        Assert.Equal(0f, o.Transform.Position.Y, 1);
        float rest = o.Transform.Position.Y;
        Step(30);
        // Compared without a tolerance: a figure at rest may not creep at all.
        Assert.Equal(rest, o.Transform.Position.Y);
    }
}
