/*
 * Checks how a CameraBrain moves the real camera among virtual cameras: which one is live, how the
 * view blends between them, and how follow, aim, shake and group framing place it. Build puts
 * Camera and CameraBrain on one object, and Virtual adds candidates with a pose and a priority.
 * Tests change priorities, activity or targets, step the world, and read the result from the real
 * camera's transform. Blend progress is checked with ranges rather than exact values, so the tests
 * fix the shape of a blend loosely and its ends tightly.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class CameraTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Holds what Build creates. Position reads the real camera, not a virtual one, so it includes
    /// blending and shake.
    /// </summary>
    sealed class Rig
    {
        public World World = null!;
        public Camera Camera = null!;
        public CameraBrain Brain = null!;
        /// <summary>
        /// Blends, damping and shakes advance with these frames: 60 of them make one second.
        /// </summary>
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(Dt); }
        public Vector3 Position => Camera.Transform.Position;
    }

    static Rig Build()
    {
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        var o = w.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        var cam = o.AddBehaviour<Camera>();
        var brain = o.AddBehaviour<CameraBrain>();
        return new Rig { World = w, Camera = cam, Brain = brain };
    }

    /// <summary>
    /// The order of calls matters when priorities are equal, because the camera activated last
    /// wins. The rotation given here shows only while the camera has no LookAt target.
    /// </summary>
    static VirtualCamera Virtual(Rig r, string name, Vector3 position, float yaw, int priority, float fov = 50f)
    {
        var o = r.World.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        return o.AddBehaviour<VirtualCamera>(v => { v.Priority = priority; v.FieldOfView = fov; });
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the absolute value because q and -q are the same rotation. The limit allows about half
    /// a degree of difference.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void PrioritySwitchBlendsOverDefaultBlendFromTheOldPose()
    {
        var r = Build();
        var a = Virtual(r, "A", new Vector3(0, 2, 0), 0, priority: 10, fov: 40);
        var b = Virtual(r, "B", new Vector3(10, 2, 0), 90, priority: 5, fov: 60);
        // There is no earlier pose to blend from, so a single frame must already show A's pose
        // exactly.
        r.Step();
        // The first live camera is cut to.
        Assert.Same(a, r.Brain.LiveCamera);
        Near(new Vector3(0, 2, 0), r.Position);
        Assert.Equal(40f, r.Camera.FieldOfView, 3);

        b.Priority = 20;
        r.Step(6);
        // The blend is over within 0.8 s, so at an even speed the camera would have covered more
        // than 1 of the 10 units by now. The cap of 0.8 therefore requires a slow start.
        Assert.InRange(r.Position.X, 0.01f, 0.8f); // eases in
        r.Step(15); // 0.35 s
        Assert.Same(b, r.Brain.LiveCamera);
        Assert.True(r.Brain.IsBlending);
        // 21 frames in, position, field of view and yaw must all be near the middle: 3 to 7 of 10
        // units, 46 to 54 between 40 and 60, and 30 to 60 of 90 degrees. One of them lagging or
        // being cut would fall outside.
        Assert.InRange(r.Position.X, 3f, 7f);
        Assert.InRange(r.Camera.FieldOfView, 46f, 54f);
        float yaw = MathUtil.ToEuler(r.Camera.Transform.Rotation).Y;
        Assert.InRange(yaw, 30f, 60f);

        // 48 frames in total. From here the result must equal B's pose, with nothing left over
        // from A.
        r.Step(27); // 0.8 s
        Assert.False(r.Brain.IsBlending);
        Near(new Vector3(10, 2, 0), r.Position);
        Near(b.Transform.Rotation, r.Camera.Transform.Rotation);
        Assert.Equal(60f, r.Camera.FieldOfView, 3);
    }

    [Fact]
    public void InterruptedBlendStartsFromTheBlendedPose()
    {
        var r = Build();
        Virtual(r, "A", new Vector3(0, 0, 0), 0, priority: 10);
        var b = Virtual(r, "B", new Vector3(10, 0, 0), 0, priority: 5);
        var c = Virtual(r, "C", new Vector3(0, 0, 10), 0, priority: 1);
        r.Step();
        b.Priority = 20;
        r.Step(20);
        var mid = r.Position;
        // Makes sure the first blend really is under way, since otherwise the interruption below
        // would test nothing.
        Assert.InRange(mid.X, 2f, 8f);

        // C takes over while the camera is still between A and B. Restarting from B's own pose
        // would make it jump to X = 10.
        c.Priority = 30;
        r.Step();
        Near(mid, r.Position); // no jump at the switch
        r.Step(21);
        // The new blend leaves the interrupted pose toward C, so Z grows while X falls back.
        Assert.True(r.Position.Z > 1f && r.Position.X < mid.X);
        r.Step(30);
        Near(new Vector3(0, 0, 10), r.Position);
    }

    [Fact]
    public void EqualPrioritiesGoToTheMostRecentlyActivated()
    {
        var r = Build();
        var a = Virtual(r, "A", new Vector3(0, 0, 0), 0, priority: 10);
        var b = Virtual(r, "B", new Vector3(5, 0, 0), 0, priority: 10);
        r.Step();
        // B was created second, so it was activated last.
        Assert.Same(b, r.Brain.LiveCamera);

        // Switching the object off and on counts as a new activation and puts A ahead of B.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        // One second is longer than the default blend, so the position below is the final one.
        r.Step(60);
        Assert.Same(a, r.Brain.LiveCamera);
        Near(Vector3.Zero, r.Position);

        // Toggling only the behaviour counts as an activation as well, not just toggling its
        // object.
        b.Enabled = false;
        b.Enabled = true;
        r.Step(60);
        Assert.Same(b, r.Brain.LiveCamera);
        Near(new Vector3(5, 0, 0), r.Position);
    }

    [Fact]
    public void WithNoActiveVirtualCameraTheCameraFreezes()
    {
        var r = Build();
        var a = Virtual(r, "A", new Vector3(1, 2, 3), 30, priority: 10);
        var b = Virtual(r, "B", new Vector3(-5, 2, 3), 0, priority: 0);
        r.Step();
        var rot = r.Camera.Transform.Rotation;

        a.SceneObject.SetActive(false);
        b.Enabled = false;
        // Moves the deactivated camera far away. The view would follow if the brain still read its
        // transform.
        a.Transform.Position = new Vector3(50, 50, 50);
        r.Step(30);
        Assert.Null(r.Brain.LiveCamera);
        Near(new Vector3(1, 2, 3), r.Position);
        Near(rot, r.Camera.Transform.Rotation);

        // Coming back it blends from the frozen pose.
        b.Enabled = true;
        // Only two frames in, X must still be near 1. A cut, as for the first live camera, would
        // give -5 at once.
        r.Step(2);
        Assert.True(r.Brain.IsBlending);
        Assert.InRange(r.Position.X, 0f, 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_moves_the_view_for_its_length_and_leaves_the_pose_where_it_was(bool frozen)
    {
        var r = Build();
        var a = Virtual(r, "A", new Vector3(1, 2, 3), 30, priority: 10);
        r.Step();
        // With frozen set no virtual camera is live, so the shake has to work on the held pose
        // too. The step after this lets the brain notice the change before the shake starts.
        if (frozen) a.SceneObject.SetActive(false);
        r.Step();
        r.Brain.Shake(0.3f, 0.5f);
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            r.Step();
            most = MathF.Max(most, Vector3.Distance(new Vector3(1, 2, 3), r.Position));
        }
        // 20 frames are 0.33 s, inside the shake's 0.5 s. The lower bound shows that the view
        // moved, and the upper one that it stayed within the 0.3 asked for.
        Assert.InRange(most, 0.05f, 0.3f);
        r.Step(30);
        Assert.False(r.Brain.IsShaking);
        // The shake must not build up in the underlying pose, or the camera would end beside its
        // starting point.
        Near(new Vector3(1, 2, 3), r.Position);
    }

    [Fact]
    public void A_blend_between_two_aiming_cameras_keeps_looking_at_what_they_aim_at()
    {
        var r = Build();
        var target = r.World.CreateObject("Finish").Transform;
        target.Position = new Vector3(0, 0, 10);
        var a = Virtual(r, "Behind", new Vector3(-10, 0, 0), 0, priority: 1);
        var b = Virtual(r, "Ahead", new Vector3(0, 0, 20), 0, priority: 0);
        // Both cameras aim at the same point, so the view can be required to keep facing it all
        // the way through the blend.
        a.LookAt = target;
        b.LookAt = target;
        r.Step();
        b.Priority = 2;
        // Half-way through the default blend the camera stands between the two and still faces the target,
        // where turning halfway from one heading to the other would face off to the side.
        float half = r.Brain.DefaultBlend / 2f;
        // The small margin keeps rounding in the summed frame times from adding one frame too
        // many.
        for (float t = 0f; t < half - 1e-4f; t += Dt) r.Step();
        Assert.True(r.Brain.IsBlending);
        var toTarget = Vector3.Normalize(target.Position - r.Position);
        // 0.999 allows the view to be about 2.6 degrees off the target.
        Assert.True(Vector3.Dot(toTarget, r.Camera.Transform.Forward) > 0.999f, $"looks along {r.Camera.Transform.Forward}, the target is along {toTarget}");
    }

    [Theory]
    // From straight behind to straight ahead: round the left (+X), at the mean distance, half-way up and lifted.
    [InlineData(0f, 4f, -9f, 0f, 2f, 7f, 8f, 0f, 3f + CameraBrain.OrbitLift * 8f)]
    // From the side to behind: a quarter turn, never through the middle, lifted half as much.
    [InlineData(-6f, 4f, 0f, 0f, 4f, -6f, -4.243f, -4.243f, 4f + CameraBrain.OrbitLift * 6f * 0.5f)]
    public void A_blend_between_aiming_cameras_circles_the_aim_instead_of_cutting_across(
        float ax, float ay, float az, float bx, float by, float bz, float mx, float mz, float my)
    {
        // Kept away from the origin so that a result which forgets to add the aim point fails.
        var aim = new Vector3(3, 1, 5);
        // Half-way, the first row has distance (9 + 7) / 2 = 8 and height (4 + 2) / 2 = 3 before
        // the lift. The second keeps distance 6 at 45 degrees, so X and Z are -6 * 0.7071 =
        // -4.243, where a straight line would pass at -3.
        CameraBrain.Orbit(aim, aim + new Vector3(ax, ay, az), aim, aim + new Vector3(bx, by, bz), 0.5f, out var pos, out var rot);
        Near(aim + new Vector3(mx, my, mz), pos, 0.01f);
        // Forward is +Z, so the rotation must turn that axis onto the line from the camera to the
        // aim.
        Near(Vector3.Normalize(aim - pos), Vector3.Transform(Vector3.UnitZ, rot));
        // The ends are the poses themselves.
        CameraBrain.Orbit(aim, aim + new Vector3(ax, ay, az), aim, aim + new Vector3(bx, by, bz), 1f, out var end, out _);
        // At the end the lift has to be back to zero, or the camera would arrive above its goal.
        Near(aim + new Vector3(bx, by, bz), end, 0.01f);
    }

    [Fact]
    public void A_look_ahead_turns_with_the_target_when_the_offset_does()
    {
        var r = Build();
        var target = r.World.CreateObject("Runner").Transform;
        target.Rotation = MathUtil.Euler(0, 90, 0);
        var v = Virtual(r, "Side", Vector3.Zero, 0, priority: 1);
        v.Follow = target;
        v.LookAt = target;
        v.FollowOffset = new Vector3(-6, 0, 0);
        v.LookAtOffset = new Vector3(0, 0, 3);
        // Turns both offsets with the target's heading. In world space the camera would stand at
        // (-6, 0, 0) and look toward (0, 0, 3).
        v.OffsetSpace = OffsetSpace.TargetYaw;
        r.Step();
        // Facing +X, "ahead" is +X: the camera sits at +Z (its left turned) and looks toward (3, 0, 0).
        Near(new Vector3(0, 0, 6), r.Position);
        Near(Vector3.Normalize(new Vector3(3, 0, -6)), r.Camera.Transform.Forward);
    }

    /// <summary>
    /// The first row turns the target but keeps world space, so the offset stays as given. With
    /// TargetYaw, 90 degrees turns (0, 2, -4) into (-4, 2, 0), and 180 degrees into (0, 2, 4).
    /// </summary>
    [Theory]
    [InlineData(OffsetSpace.World, 90f, 0f, 2f, -4f)]
    [InlineData(OffsetSpace.TargetYaw, 0f, 0f, 2f, -4f)]
    [InlineData(OffsetSpace.TargetYaw, 90f, -4f, 2f, 0f)]
    [InlineData(OffsetSpace.TargetYaw, 180f, 0f, 2f, 4f)]
    public void FollowPlacesTheCameraAtTheOffsetAndAimsAtTheTarget(OffsetSpace space, float targetYaw, float x, float y, float z)
    {
        var r = Build();
        var target = r.World.CreateObject("Runner").Transform;
        target.Position = new Vector3(3, 0, 7);
        target.Rotation = MathUtil.Euler(0, targetYaw, 0);
        var v = Virtual(r, "Follow", Vector3.Zero, 0, priority: 1);
        v.Follow = target;
        v.LookAt = target;
        v.FollowOffset = new Vector3(0, 2, -4);
        v.OffsetSpace = space;
        r.Step();
        Near(target.Position + new Vector3(x, y, z), r.Position);
        var toTarget = Vector3.Normalize(target.Position - r.Position);
        Near(toTarget, r.Camera.Transform.Forward);

        // Damped: a moved target is caught up with over time, not at once.
        v.Damping = 0.2f;
        target.Position += new Vector3(0, 0, 10);
        r.Step();
        float gap = Vector3.Distance(target.Position + new Vector3(x, y, z), r.Position);
        // One frame may close less than half of the 10 units. The two seconds that follow must
        // bring the gap under 0.01.
        Assert.InRange(gap, 5f, 10f);
        r.Step(120);
        Near(target.Position + new Vector3(x, y, z), r.Position, 0.01f);
    }

    [Fact]
    public void TargetGroupStandsAtTheWeightedCentreOfItsLiveMembers()
    {
        var r = Build();
        var group = r.World.CreateObject("Group").AddBehaviour<TargetGroup>();
        Transform Member(string name, Vector3 p) { var t = r.World.CreateObject(name).Transform; t.Position = p; return t; }
        var m1 = Member("m1", new Vector3(0, 0, 0));
        var m2 = Member("m2", new Vector3(10, 0, 0));
        var m3 = Member("m3", new Vector3(0, 0, 4));
        group.AddMember(m1, 1f, 0.5f);
        group.AddMember(m2, 3f, 1f);
        r.Step();
        // The weights 1 and 3 give (0 * 1 + 10 * 3) / 4 = 7.5.
        Near(new Vector3(7.5f, 0, 0), group.Transform.Position);
        // The radius reaches the far edge of the outermost member: m1 lies 7.5 from the centre and
        // adds its own 0.5, more than the 2.5 + 1 of m2.
        Assert.Equal(8f, group.Radius, 3);
        Assert.Equal(1, group.FindMember(m2));

        Assert.True(group.RemoveMember(m2));
        Assert.Equal(-1, group.FindMember(m2));
        group.AddMember(m3, 1f, 0f);
        r.Step();
        Near(new Vector3(0, 0, 2), group.Transform.Position);
        // Both members are 2 from the new centre. m1 adds 0.5 and m3 adds nothing, so m1 decides.
        Assert.Equal(2.5f, group.Radius, 3);

        // Destroying the object without calling RemoveMember must still drop it from the group by
        // the next step.
        r.World.Destroy(m3.SceneObject);
        r.Step();
        Near(Vector3.Zero, group.Transform.Position);
        Assert.Equal(0.5f, group.Radius, 3);
        Assert.Single(group.Members);
    }

    [Fact]
    public void CameraFollowingAGroupPullsBackToFitIt()
    {
        var r = Build();
        var group = r.World.CreateObject("Group").AddBehaviour<TargetGroup>();
        var left = r.World.CreateObject("left").Transform;
        var right = r.World.CreateObject("right").Transform;
        left.Position = new Vector3(-1, 0, 20);
        right.Position = new Vector3(1, 0, 20);
        group.AddMember(left, 1f, 0.5f);
        group.AddMember(right, 1f, 0.5f);
        var v = Virtual(r, "Crowd", Vector3.Zero, 0, priority: 1, fov: 60);
        v.Follow = group.Transform;
        v.LookAt = group.Transform;
        // This offset is 10 long. The group's radius is first 1 + 0.5 = 1.5, which fits at that
        // distance, so the offset is used unchanged.
        v.FollowOffset = new Vector3(0, 6, -8);
        r.Step();
        // Small group: the plain offset.
        Near(new Vector3(0, 6, 12), r.Position);

        // Spreads the members to 20 either side, so the radius becomes 20.5 while the centre stays
        // where it was.
        left.Position = new Vector3(-20, 0, 20);
        right.Position = new Vector3(20, 0, 20);
        r.Step();
        var centre = new Vector3(0, 0, 20);
        float distance = Vector3.Distance(centre, r.Position);
        Assert.Equal(v.FramingDistance(20.5f), distance, 2);
        // A separate lower bound: a sphere of radius 20.5 just fits a 30 degree half angle at 20.5
        // / 0.5 = 41 units, and the camera must stand further back than that.
        Assert.True(distance > 20.5f / MathF.Sin(30f * MathUtil.Deg2Rad));
        // Only the distance grows. The direction from the centre stays that of the offset.
        Near(Vector3.Normalize(new Vector3(0, 6, -8)), Vector3.Normalize(r.Position - centre));
    }

    [Fact]
    public void SteadyStateAllocatesNothing()
    {
        var r = Build();
        var group = r.World.CreateObject("Group").AddBehaviour<TargetGroup>();
        var runner = r.World.CreateObject("Runner").Transform;
        group.AddMember(runner, 1f, 1f);
        // A uses follow, aim, damping and a turned offset on a group, so those paths are part of
        // what is measured.
        var a = Virtual(r, "A", Vector3.Zero, 0, priority: 1);
        a.Follow = group.Transform;
        a.LookAt = runner;
        a.Damping = 0.3f;
        a.OffsetSpace = OffsetSpace.TargetYaw;
        var b = Virtual(r, "B", new Vector3(5, 5, 5), 0, priority: 0);
        r.Step(5);
        var system = r.World.GetSystem<CameraSystem>();
        // Each round blends to B and back, so every round walks the same paths.
        Assert.Equal(0, Allocations.PerRound(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Keeps the target moving, so the group and the damped follow have new work on
                // each pass.
                runner.Position += new Vector3(0, 0, 0.1f);
                if (i == 50) b.Priority = 5;
                if (i == 150) b.Priority = 0;
                // Runs the camera system alone, so allocations elsewhere in World.Step are not
                // counted.
                system.BeforeDraw();
            }
        }));
    }
}
