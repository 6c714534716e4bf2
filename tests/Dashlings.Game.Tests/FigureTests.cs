using System.Numerics;
using Dashlings.Game.Figures;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(RunnerFigureCollection.Name)]
public class FigureTests
{
    const float Dt = 1f / 60f;

    internal static World NewWorld()
    {
        var w = new World(7);
        w.Log.WriteToStdErr = false;
        return w;
    }

    /// <summary>Where each bone's origin sits in the root's frame when the figure stands at rest.</summary>
    internal static Vector3 RestPoint(string bone)
    {
        var p = Vector3.Zero;
        for (var layout = FigureLayout.Find(bone); layout != null; layout = layout.Parent == null ? null : FigureLayout.Find(layout.Parent))
            p += layout.Rest;
        return p + new Vector3(0, FigureLayout.HipHeight, 0);
    }

    static float HingeDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = -q;
        return 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
    }

    static float Degrees(Quaternion q) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Normalize(q).W))) * MathUtil.Rad2Deg;

    [Fact]
    public void Figure_is_a_named_bone_tree_with_hips_at_zero_and_kinematic_bodies()
    {
        var w = NewWorld();
        var root = w.CreateObject("Figure");
        var f = FigureBuilder.Build(w, root);

        Assert.Same(f.Rig.Transform, root.Transform.Find("Rig"));
        Assert.Equal(FigureLayout.HipHeight, f.Rig.Transform.LocalPosition.Y, 4);
        Assert.Same(f.Hips, f.Rig.Transform.Find("Hips"));
        Assert.Equal(Vector3.Zero, f.Hips.LocalPosition);
        string[] chain =
        [
            "Hips/Spine", "Spine/Head", "Spine/UpperArm.L", "UpperArm.L/LowerArm.L", "Spine/UpperArm.R", "UpperArm.R/LowerArm.R",
            "Hips/UpperLeg.L", "UpperLeg.L/LowerLeg.L", "Hips/UpperLeg.R", "UpperLeg.R/LowerLeg.R",
            "Head/Eye.L", "Head/Eye.R", "Head/Band", "LowerArm.L/Hand.L", "LowerArm.R/Hand.R", "LowerLeg.L/Shoe.L", "LowerLeg.R/Shoe.R",
        ];
        foreach (var link in chain)
        {
            var names = link.Split('/');
            var child = root.Transform.FindDeep(names[1]);
            Assert.NotNull(child);
            Assert.Equal(names[0], child!.Parent!.SceneObject.Name);
        }
        // The figure's left is +X: its right is -X in this space.
        Assert.True(f.Bone("UpperArm.L").Position.X > 0 && f.Bone("UpperArm.R").Position.X < 0);

        // About 1.8 tall: the head's top.
        var head = f.Bone("Head").SceneObject.GetBehaviour<MeshRenderer>()!;
        float top = Vector3.Transform(Vector3.Zero, head.WorldMatrix).Y + FigureLayout.HeadDiameter / 2f;
        Assert.InRange(top, 1.75f, 1.85f);

        var parts = root.GetBehavioursInChildren<MeshRenderer>();
        Assert.Single(parts, p => p.CastShadow);
        Assert.True(f.Hips.SceneObject.GetBehaviour<MeshRenderer>()!.CastShadow);
        foreach (var p in parts)
        {
            string n = p.SceneObject.Name;
            if (n.StartsWith("Eye", StringComparison.Ordinal)) { Assert.Null(p.Skin); Assert.NotNull(p.Material); continue; }
            Assert.Same(f.Skin, p.Skin);
            bool high = n is "Band" || n.StartsWith("Hand", StringComparison.Ordinal) || n.StartsWith("Shoe", StringComparison.Ordinal);
            Assert.Equal(high ? "_ColorHigh" : "_Color", p.ColorProperty);
        }
        Assert.Same(f.Skin, root.GetBehaviour<SkinnedMeshRenderer>());

        var bodies = root.GetBehavioursInChildren<RigidBody>();
        Assert.Equal(FigureLayout.Bones.Count, bodies.Count);
        Assert.InRange(bodies.Count, 10, 11);
        Assert.All(bodies, b => { Assert.True(b.IsKinematic); Assert.False(b.UseGravity); Assert.Equal(10, b.SceneObject.Layer); });
        Assert.InRange(f.Skeleton.TotalMass, 55f, 65f);
        Assert.Equal(bodies.Count - 1, f.Skeleton.Skeleton.JointCount);
    }

    // The drawn pill of a bone (axis end points and radius), in the bone's frame: a capsule of size (d, h, d) is h*2 long.
    private static (Vector3 A, Vector3 B, float R) Pill(BoneLayout b)
    {
        float r = b.PartSize.X / 2f, half = b.PartSize.Y - r;
        return (b.PartOffset + new Vector3(0, half, 0), b.PartOffset - new Vector3(0, half, 0), r);
    }

    private static float FromSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(FigureLayout.LowerArmL)]
    [InlineData(FigureLayout.LowerArmR)]
    [InlineData(FigureLayout.LowerLegL)]
    [InlineData(FigureLayout.LowerLegR)]
    public void Elbows_and_knees_are_round_however_they_bend_the_pills_of_both_limbs_end_in_a_ball_on_the_joint(string bone)
    {
        var child = FigureLayout.Find(bone)!;
        var parent = FigureLayout.Find(child.Parent!)!;
        // The joint in each bone's own frame: at the child's origin, at the child's rest offset in the parent.
        var (pa, pb, pr) = Pill(parent);
        var (ca, cb, cr) = Pill(child);
        Assert.True(FromSegment(child.Rest, pa, pb) < 1e-4f, "the parent's pill ends in a ball centred on the joint");
        Assert.True(FromSegment(Vector3.Zero, ca, cb) < 1e-4f, "the child's pill starts in a ball centred on the joint");
        Assert.True(pr > 0f && cr > 0f);
    }

    [Fact]
    public void The_head_band_is_no_wider_than_the_head_and_the_shoulders_meet_the_torso()
    {
        var band = FigureLayout.Trims.Single(t => t.Name == "Band");
        Assert.True(band.Size.X <= FigureLayout.HeadDiameter - 0.01f);
        var spine = FigureLayout.Find(FigureLayout.Spine)!;
        foreach (var side in new[] { "Shoulder.L", "Shoulder.R" })
        {
            var cap = FigureLayout.Trims.Single(t => t.Name == side);
            var arm = FigureLayout.Find(cap.Bone)!;
            // The cap's inner edge, in the spine's frame, lies inside the torso's half-width.
            float inner = MathF.Abs(arm.Rest.X + cap.Position.X) - cap.Size.X / 2f;
            Assert.True(inner < spine.PartSize.X / 2f * 0.85f, side + " reaches into the torso");
        }
    }

    [Fact]
    public void Obstacle_knocks_the_runner_limp_it_rests_jointed_and_stands_back_up_where_it_is_put()
    {
        var w = RunnerFigureCollection.NewWorld();
        var floor = w.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(30, 1, 30);

        var runnerObject = w.Instantiate(RunnerTemplates.Crowd(RunnerAssets.Create(null)));
        // Pinning a fallen crowd runner is watched on its own below; here the limp body itself is.
        runnerObject.GetBehaviour<FallenRest>()!.Enabled = false;
        var runner = runnerObject.GetBehaviour<CharacterController>()!;
        var hips = runner.hips!;
        // Running from its first frame: the joints must still be built from the rest pose.
        runner.anim!.SetFloat("Speed", 1f);
        for (int i = 0; i < 10; i++) w.Step(Dt);
        Assert.All(runner.myRBs, b => Assert.True(b.IsKinematic));

        // A hazard swings into the standing runner: its trigger meets the runner's root trigger.
        var hazard = w.CreateObject("Hammer");
        hazard.Tag = "Obstacle";
        hazard.Layer = PhysicsLayers.Obstacle;
        hazard.Transform.Position = new Vector3(0, 1f, 0.3f);
        var box = hazard.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.IsTrigger = true;
        w.Step(Dt);
        w.Step(Dt);
        Assert.Equal(CharacterController.MovementType.FreeFall, runner.movementType);
        Assert.False(runner.anim!.Enabled);

        var rootAt = runnerObject.Transform.Position;
        for (int i = 0; i < 420; i++) w.Step(Dt);

        // Down, still, above the floor, every limb still on its joint, the root where the runner fell.
        Assert.InRange(hips.Position.Y, 0f, 0.45f);
        var bones = FigureLayout.Bones;
        foreach (var layout in bones)
        {
            var bone = runnerObject.Transform.FindDeep(layout.Name)!;
            var rb = bone.SceneObject.GetBehaviour<RigidBody>()!;
            Assert.False(rb.IsKinematic);
            Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.05f, layout.Name + " still moves at " + rb.Velocity.Length());
            Assert.True(bone.Position.Y > -0.05f, layout.Name + " sank to " + bone.Position.Y);
            if (layout.Parent == null) continue;
            var socket = bone.Parent!.TransformPoint(layout.Rest);
            Assert.True(Vector3.Distance(socket, bone.Position) < 0.03f,
                layout.Name + " is " + Vector3.Distance(socket, bone.Position) + " from its joint");
            if (layout.Joint != BoneJoint.Hinge) continue;
            // Knees fold the shin back, elbows the forearm forward, never further than the limit.
            float bend = HingeDegrees(bone.LocalRotation);
            Assert.InRange(bend, layout.LimitMin - 5f, layout.LimitMax + 5f);
        }
        Assert.Equal(rootAt, runnerObject.Transform.Position);

        // Back on the track: bodies kinematic again, the root put somewhere else, the hips at zero.
        // Revived, the runner starts again from a standstill.
        runner.anim.SetFloat("Speed", 0f);
        runner.Revive();
        var putAt = new Vector3(4, 0, 9);
        runnerObject.Transform.Position = putAt;
        runnerObject.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        for (int i = 0; i < 3; i++) w.Step(Dt);

        Assert.Equal(Vector3.Zero, hips.LocalPosition);
        foreach (var layout in bones)
        {
            var bone = runnerObject.Transform.FindDeep(layout.Name)!;
            Assert.True(bone.SceneObject.GetBehaviour<RigidBody>()!.IsKinematic);
            if (layout.Parent != null) Assert.True(Vector3.Distance(layout.Rest, bone.LocalPosition) < 0.015f, layout.Name + " local position " + bone.LocalPosition);
            Assert.True(Degrees(bone.LocalRotation) < 20f, layout.Name + " is turned " + Degrees(bone.LocalRotation) + " degrees");
            var local = runnerObject.Transform.InverseTransformPoint(bone.Position);
            Assert.True(Vector3.Distance(RestPoint(layout.Name), local) < 0.1f, layout.Name + " stands at " + local);
        }
        // Standing, the bones are the animation's alone: no ray meets them.
        var physics = w.GetSystem<PhysicsSystem>();
        var above = putAt + new Vector3(0, 3, 0);
        Assert.False(physics.Raycast(above, -Vector3.UnitY, 5f, 1 << PhysicsLayers.Ragdoll, out _));
        // Knocked again, the bone bodies start from the new place: a ray from above meets the head there.
        runner.Fall();
        w.Step(Dt);
        Assert.True(physics.Raycast(above, -Vector3.UnitY, 5f, 1 << PhysicsLayers.Ragdoll, out var hit));
        Assert.Equal("Head", hit.SceneObject.Name);
        Assert.InRange(hit.Point.Y, 1.65f, 1.85f);
    }

    /// <summary>A crowd runner standing on a wide floor, settled for ten frames; its bones without the root.</summary>
    private static (World W, CharacterController Runner, FallenRest Pin, RigidBody[] Bones) CrowdRunnerOnFloor()
    {
        var w = RunnerFigureCollection.NewWorld();
        var floor = w.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(30, 1, 30);
        var runnerObject = w.Instantiate(RunnerTemplates.Crowd(RunnerAssets.Create(null)));
        var runner = runnerObject.GetBehaviour<CharacterController>()!;
        var rest = runnerObject.GetBehaviour<FallenRest>()!;
        var bones = runner.myRBs.Where(b => b.SceneObject != runnerObject).ToArray();
        for (int i = 0; i < 10; i++) w.Step(Dt);
        return (w, runner, rest, bones);
    }

    [Fact]
    public void Fallen_crowd_runner_is_pinned_where_it_settles_and_goes_limp_again_when_knocked_again()
    {
        var (w, runner, rest, bones) = CrowdRunnerOnFloor();

        for (int round = 0; round < 2; round++)
        {
            runner.Fall();
            // The tumble plays out limp for at least the settle time.
            int frames = 0;
            for (; frames < (int)(rest.settleSeconds / Dt) - 2; frames++) w.Step(Dt);
            Assert.False(rest.Pinned);
            Assert.All(bones, b => Assert.False(b.IsKinematic));
            for (; !rest.Pinned && frames < 7 * 60; frames++) w.Step(Dt);
            Assert.True(rest.Pinned, "never pinned");
            Assert.InRange(frames * Dt, rest.settleSeconds, rest.longestSeconds + 0.1f);

            // Pinned: every bone holds the pose it lay in, above the floor, and the bodies go to sleep.
            var pose = bones.Select(b => b.Transform.Position).ToArray();
            for (int i = 0; i < 120; i++) w.Step(Dt);
            Assert.All(bones, b => { Assert.True(b.IsKinematic); Assert.False(b.UseGravity); Assert.True(b.IsSleeping, b.Name + " is awake"); });
            for (int i = 0; i < bones.Length; i++)
            {
                Assert.Equal(pose[i], bones[i].Transform.Position);
                Assert.True(pose[i].Y > -0.05f, bones[i].Name + " lies at " + pose[i].Y);
            }
        }
    }

    [Fact]
    public void Fallen_crowd_runner_lies_where_it_was_pinned_when_a_hazard_sweeps_its_spot_again()
    {
        var (w, runner, rest, bones) = CrowdRunnerOnFloor();

        void Sweep()
        {
            var hazard = w.CreateObject("Arm");
            hazard.Tag = Tags.Obstacle;
            hazard.Layer = PhysicsLayers.Obstacle;
            hazard.Transform.Position = new Vector3(0, 1f, 0.3f);
            var box = hazard.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.5f, 0.5f);
            box.IsTrigger = true;
            w.Step(Dt);
            w.Step(Dt);
            w.Destroy(hazard);
            w.Step(Dt);
        }

        Sweep();
        Assert.Equal(CharacterController.MovementType.FreeFall, runner.movementType);
        for (int frames = 0; !rest.Pinned && frames < 7 * 60; frames++) w.Step(Dt);
        Assert.True(rest.Pinned, "never pinned");
        var pose = bones.Select(b => b.Transform.Position).ToArray();

        // The arm comes round again through the spot where the runner stood: the body stays as it lies.
        Sweep();
        for (int i = 0; i < 60; i++) w.Step(Dt);
        Assert.True(rest.Pinned);
        Assert.All(bones, b => Assert.True(b.IsKinematic, b.Name + " went limp again"));
        for (int i = 0; i < bones.Length; i++) Assert.Equal(pose[i], bones[i].Transform.Position);
    }

    [Fact]
    public void Crowd_runner_that_drops_off_the_course_is_pinned_far_below_before_the_settle_time()
    {
        var w = RunnerFigureCollection.NewWorld();
        var runnerObject = w.Instantiate(RunnerTemplates.Crowd(RunnerAssets.Create(null)), new Vector3(0, 0, 0), Quaternion.Identity);
        var runner = runnerObject.GetBehaviour<CharacterController>()!;
        var rest = runnerObject.GetBehaviour<FallenRest>()!;
        for (int i = 0; i < 10; i++) w.Step(Dt);
        runner.Fall();
        int frames = 0;
        for (; !rest.Pinned && frames < 600; frames++) w.Step(Dt);
        Assert.True(rest.Pinned);
        // Free fall covers the drop distance in about 2.5 s, well before the limit.
        Assert.InRange(frames * Dt, 2f, 3.5f);
        Assert.True(runner.hips!.Position.Y < -rest.dropDistance + 1f);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunnerFigureCollection
{
    // Runners subscribe to the race's static notifications and read its single instances.
    public const string Name = "Runner figures (statics)";

    internal static World NewWorld()
    {
        StaticState.ResetAll();
        return FigureTests.NewWorld();
    }
}
