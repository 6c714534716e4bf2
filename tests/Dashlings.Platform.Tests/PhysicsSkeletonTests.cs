/*
 * Tests a jointed figure of rigid bodies as it passes between animation, where its bones are
 * kinematic, and limpness, where they fall under gravity. Figure builds the bones and joints in a
 * fixed order, and the tests rely on it, reading hips as bones[0] and head as bones[2]. One test
 * drops the figure and snaps it back to its pose, one checks that a posed figure is hidden from
 * the physics until released, and one takes prepared copies from a template. MaxJointSeparation
 * measures how far joints are pulled apart.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class PhysicsSkeletonTests
{
    /// <summary>
    /// Keeps the local pose a bone was built with, which serves both to put the bone back and to
    /// locate its joint anchor on the parent.
    /// </summary>
    private sealed record Bone(RigidBody Body, Vector3 BindLocalPosition, Quaternion BindLocalRotation);

    /// <summary>An 11-bone figure (hips, spine, head, arms, forearms, thighs, shins) under a root, hips 1 m above the root.</summary>
    private static (SceneObject Root, Skeleton Skeleton, List<Bone> Bones) Figure(World w, Vector3 at)
    {
        var bones = new List<Bone>();
        SceneObject root = null!;
        Skeleton skeleton = null!;
        w.Construct(() =>
        {
            root = w.CreateObject("figure");
            root.Transform.Position = at;
            skeleton = root.AddBehaviour<Skeleton>();

            // Adds the collider before the rigid body, sets the mass, and appends the bone to the
            // list. The order of the Make calls is therefore the order of the indices the tests
            // use.
            RigidBody Make(string name, Transform parent, Vector3 local, float mass, Action<SceneObject> shape)
            {
                var o = w.CreateObject(name, parent);
                o.Transform.LocalPosition = local;
                shape(o);
                var rb = o.AddBehaviour<RigidBody>();
                rb.SetMassInertia(mass);
                bones.Add(new Bone(rb, local, Quaternion.Identity));
                return rb;
            }
            // Limbs reach 5 cm past their joint into the parent, as modelled figures do.
            Action<SceneObject> Capsule(float r, float h, float down) => o =>
            {
                var c = o.AddBehaviour<CapsuleCollider>();
                // For an arm with h = 0.3 and down = 1 the height is 0.35 and the centre is at
                // -0.125, so it spans from 0.05 above the joint to 0.3 below it. A down of -1
                // mirrors this, which makes the spine grow upwards.
                c.Radius = r; c.Height = h + 0.05f; c.Center = new Vector3(0f, -down * (h - 0.05f) / 2f, 0f);
            };

            var hips = Make("hips", root.Transform, new Vector3(0f, 1f, 0f), 10f, o => o.AddBehaviour<BoxCollider>().Size = new Vector3(0.32f, 0.2f, 0.2f));
            var spine = Make("spine", hips.Transform, new Vector3(0f, 0.1f, 0f), 10f, Capsule(0.13f, 0.45f, -1f));
            var head = Make("head", spine.Transform, new Vector3(0f, 0.45f, 0f), 4f, o =>
            {
                var s = o.AddBehaviour<SphereCollider>();
                // The top of the head is 0.13 + 0.12 = 0.25 above its joint; the ray test on the
                // head depends on this sum.
                s.Radius = 0.12f; s.Center = new Vector3(0f, 0.13f, 0f);
            });
            skeleton.AddBallJoint(hips, spine, 30f, 20f);
            skeleton.AddBallJoint(spine, head, 40f, 40f);
            // Each side adds four bones and four joints, which brings the three bones and two
            // joints above to 11 and 10.
            foreach (float side in new[] { -1f, 1f })
            {
                var arm = Make("arm" + side, spine.Transform, new Vector3(0.2f * side, 0.38f, 0f), 2f, Capsule(0.05f, 0.3f, 1f));
                var fore = Make("forearm" + side, arm.Transform, new Vector3(0f, -0.3f, 0f), 1.5f, Capsule(0.045f, 0.28f, 1f));
                var thigh = Make("thigh" + side, hips.Transform, new Vector3(0.1f * side, -0.1f, 0f), 6f, Capsule(0.07f, 0.44f, 1f));
                var shin = Make("shin" + side, thigh.Transform, new Vector3(0f, -0.44f, 0f), 4f, Capsule(0.06f, 0.42f, 1f));
                skeleton.AddBallJoint(spine, arm, 80f, 45f);
                // Elbow and knee turn about the same axis but have opposite ranges, so they bend
                // in opposite directions.
                skeleton.AddHingeJoint(arm, fore, Vector3.UnitX, 0f, 140f);
                skeleton.AddBallJoint(hips, thigh, 60f, 20f);
                skeleton.AddHingeJoint(thigh, shin, Vector3.UnitX, -140f, 0f);
            }
        });
        return (root, skeleton, bones);
    }

    /// <summary>
    /// Returns the largest distance between a bone's position and the point on its parent where it
    /// was attached in the bind pose. Zero means that the joints hold exactly.
    /// </summary>
    private static float MaxJointSeparation(List<Bone> bones)
    {
        float worst = 0f;
        foreach (var b in bones)
        {
            var t = b.Body.Transform;
            // The hips hang from the root, which has no rigid body and so no joint to measure.
            if (t.Parent == null || t.Parent.SceneObject.GetBehaviour<RigidBody>() == null) continue;
            var anchorOnParent = t.Parent.TransformPoint(b.BindLocalPosition);
            worst = MathF.Max(worst, Vector3.Distance(anchorOnParent, t.Position));
        }
        return worst;
    }

    [Fact]
    public void LimpSkeletonFallsOntoTheFloorHoldsItsJointsAndReturnsToTheAnimation()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsScene.Floor(w);
        var (root, skeleton, bones) = Figure(w, new Vector3(0f, 0.6f, 0f));
        var crate = PhysicsScene.Box(w, "crate", new Vector3(12.35f, 0.25f, 2f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddBehaviour<RigidBody>();
        // Guards the indices and counts used below against a change to the figure.
        Assert.Equal(11, bones.Count);
        Assert.Equal(10, skeleton.JointCount);

        // Animated: kinematic, no gravity, nothing moves.
        var headStart = bones[2].Body.Transform.Position;
        // The figure stands with its hips at 1.6 m, well clear of the floor, so any fall during
        // this half second would show in the head's position.
        PhysicsScene.Run(w, 0.5f);
        Assert.True(skeleton.IsBuilt);
        Assert.All(bones, b => Assert.True(b.Body.IsKinematic && !b.Body.UseGravity));
        PhysicsScene.Near(headStart, bones[2].Body.Transform.Position, 1e-5f);

        foreach (var b in bones) { b.Body.IsKinematic = false; b.Body.UseGravity = true; }
        bones[0].Body.AddImpulse(new Vector3(6f, 0f, 2f));
        float worst = 0f;
        // Separation is sampled after each step, since a joint could stretch on impact and close
        // again before the end.
        for (int i = 0; i < 240; i++)
        {
            w.Step(PhysicsScene.Dt);
            worst = MathF.Max(worst, MaxJointSeparation(bones));
        }

        Assert.True(worst < 0.035f, "joint separation reached " + worst);
        var hips = bones[0].Body;
        // The hips started at 1.6 m, so a height below 0.45 m shows that the figure collapsed
        // rather than stayed upright.
        Assert.True(hips.Transform.Position.Y < 0.45f, "did not fall: " + hips.Transform.Position);
        foreach (var b in bones)
        {
            var p = b.Body.Transform.Position;
            Assert.True(PhysicsMathIsFinite(p), b.Body.Name + " at " + p);
            Assert.True(p.Y > -0.02f, b.Body.Name + " sank into the floor: " + p);
            Assert.True(b.Body.Velocity.Length() < 0.3f, b.Body.Name + " still moving: " + b.Body.Velocity);
        }

        // Back to the animation in one frame, as the game does: kinematic again, root teleported, bones
        // reset to their bind pose. A crate right beside the new place must not be kicked.
        var crateBefore = crate.Transform.Position;
        // The bones become kinematic before they are moved, so that the solver no longer drives
        // them when the new pose is set.
        foreach (var b in bones) { b.Body.IsKinematic = true; b.Body.UseGravity = false; }
        root.Transform.Position = new Vector3(12f, 0.4f, 2f);
        root.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        // Falling left each bone with its own local offset, so moving the root alone would carry
        // the crumpled pose along.
        foreach (var b in bones) { b.Body.Transform.LocalPosition = b.BindLocalPosition; b.Body.Transform.LocalRotation = b.BindLocalRotation; }
        // Read only after the root and the bones are set, so these are the world positions the
        // bodies must hold from now on.
        var expected = bones.Select(b => b.Body.Transform.Position).ToList();
        // The first physics step jumps the bodies there; travelling would leave them at hundreds of m/s.
        w.Step(Clock.DefaultFixedStep);
        Assert.All(bones, b => Assert.True(b.Body.Velocity.Length() < 0.01f, b.Body.Name + " moving at " + b.Body.Velocity));
        PhysicsScene.Run(w, 0.2f);

        for (int i = 0; i < bones.Count; i++)
        {
            PhysicsScene.Near(expected[i], bones[i].Body.Transform.Position, 1e-4f);
            Assert.True(bones[i].Body.Velocity.Length() < 0.01f, bones[i].Body.Name + " moving at " + bones[i].Body.Velocity);
        }
        // The bodies are where the animation put them: a ray down onto the head finds it.
        var head = bones[2].Body.Transform.Position;
        // Tests the collision shape and not just the transform: a shape left at the old place
        // would be missed here.
        Assert.True(physics.Raycast(head + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f, out var hit));
        Assert.Same(bones[2].Body.SceneObject, hit.SceneObject);
        Assert.Equal(head.Y + 0.25f, hit.Point.Y, 2);
        PhysicsScene.Near(crateBefore, crate.Transform.Position, 0.01f);
    }

    private sealed class Touches : Behaviour
    {
        public int Count;
        /// <summary>
        /// Counts only layer 0, where the figure's bones are; the ball is on layer 1 and falls
        /// through the zone without being counted.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { if (other.SceneObject.Layer == 0) Count++; }
    }

    [Fact]
    public void PosedSkeletonIsSeenByNothingUntilItGoesLimpMovingAsTheAnimationMovedIt()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsScene.Floor(w);
        var (root, skeleton, bones) = Figure(w, new Vector3(0f, 0.6f, 0f));
        // Set before the first step, so the bones are hidden from the start and the zone cannot
        // count an early touch.
        skeleton.PosedWhileKinematic = true;
        // The zone spans x from -2 to 4, and the figure travels from 0 to 2, so it is inside the
        // zone throughout the carry.
        var zone = PhysicsScene.Box(w, "zone", new Vector3(1f, 1.5f, 0f), new Vector3(6f, 3f, 3f), layer: 2);
        zone.GetBehaviour<BoxCollider>()!.IsTrigger = true;
        var touches = zone.AddBehaviour<Touches>();
        var ball = w.CreateObject("ball");
        ball.Layer = 1;
        ball.Transform.Position = new Vector3(1f, 3f, 0f);
        ball.AddBehaviour<SphereCollider>().Radius = 0.1f;
        ball.AddBehaviour<RigidBody>();

        // The animation carries the figure along x at 2 m/s; the ball drops through it onto the floor.
        const float speed = 2f;
        const float step = 0.02f;
        for (int i = 0; i < 50; i++)
        {
            root.Transform.Position += new Vector3(speed * step, 0f, 0f);
            w.Step(step);
            // The ray starts 1 m above the head joint and ends 0.5 m below it, far above the
            // floor, so a hit could only come from the figure.
            if (i == 20) Assert.False(physics.Raycast(bones[2].Body.Transform.Position + Vector3.UnitY, -Vector3.UnitY, 1.5f, 1, out _));
        }
        // With a radius of 0.1 the ball rests near y = 0.1; held up by the figure it would be
        // higher.
        Assert.InRange(ball.Transform.Position.Y, 0f, 0.15f);
        Assert.Equal(0, touches.Count);

        // The bones are made visible again and turned dynamic before the same step, so that one
        // step must both give them their velocity and let the zone notice them.
        skeleton.PosedWhileKinematic = false;
        foreach (var b in bones) { b.Body.IsKinematic = false; b.Body.UseGravity = true; }
        w.Step(step);
        // The hips must leave the animation at the 2 m/s they were carried with, to one decimal,
        // instead of starting from rest.
        Assert.Equal(speed, bones[0].Body.Velocity.X, 1);
        Assert.True(touches.Count > 0);
        var head = bones[2].Body.Transform.Position;
        Assert.True(physics.Raycast(head + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f, 1, out var hit));
        Assert.Same(bones[2].Body.SceneObject, hit.SceneObject);
    }

    [Fact]
    public void PreparedFigureWakesWhereItIsPlacedWithItsShapesAndJointsAndTakingItAllocatesNothing()
    {
        var w = PhysicsScene.NewWorld();
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsScene.Floor(w);
        var template = new Template("figure", world => Figure(world, Vector3.Zero).Root);
        // Six copies are prepared and five are taken below, so no take has to build a figure.
        w.Prepare(template, 6);
        w.Step(PhysicsScene.Dt);
        // On the shelf, built where the template puts them: nothing finds them there.
        Assert.False(physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 2.5f, out _));

        // Includes one physics step, so the measurement covers waking the copy in the world as
        // well as placing it.
        SceneObject Take(float x)
        {
            var copy = w.Instantiate(template, new Vector3(x, 0.6f, 0f), Quaternion.Identity);
            w.Step(PhysicsScene.Dt);
            return copy;
        }
        // The first takes meet first calls (type loading, tiering); a copy's own allocations would show in every take.
        Take(-6f);
        // These copies stand at negative x, clear of the spots used below.
        Take(-3f);
        SceneObject figure = null!;
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            figure = Take(2f + 2f * i);
            // The smallest of three takes is kept, so a one-off allocation by the runtime does not
            // fail the test, while one made in each take does.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);

        // Its shapes are in the broad phase where it now stands, not where it was built.
        Assert.True(physics.Raycast(new Vector3(6f, 4f, 0f), -Vector3.UnitY, 4f, out var hit));
        Assert.Equal("head", hit.SceneObject.Name);
        // The copies share bone names, so the root is compared to prove that the head hit belongs
        // to the last copy, taken at x = 6.
        Assert.Same(figure.Transform, hit.SceneObject.Transform.Root);
        Assert.False(physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 2.5f, out _));

        // Its joints were built with it: limp, it falls onto the floor in one piece.
        var skeleton = figure.GetBehaviour<Skeleton>()!;
        Assert.True(skeleton.IsBuilt);
        var bones = new List<Bone>();
        // The copy has not yet gone limp, so its present local pose serves as the bind pose. The
        // hips must come first here, as bones[0] is read as the hips below.
        foreach (var rb in figure.GetBehavioursInChildren<RigidBody>())
            bones.Add(new Bone(rb, rb.Transform.LocalPosition, rb.Transform.LocalRotation));
        skeleton.SetLimp(true);
        PhysicsScene.Run(w, 2f);
        var hips = bones[0].Body.Transform.Position;
        // Starting from 1.6 m, the hips must end between the floor and 0.6 m, and within 1 m of
        // where the copy was placed.
        Assert.InRange(hips.Y, 0f, 0.6f);
        Assert.InRange(hips.X, 5f, 7f);
        Assert.InRange(MaxJointSeparation(bones), 0f, 0.05f);
    }

    /// <summary>
    /// Rejects both NaN and infinity in any component, which a diverging solver could produce.
    /// </summary>
    private static bool PhysicsMathIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
