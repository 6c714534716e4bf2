using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Bones posed by the animation (a skeleton's kinematic bones while it is PosedWhileKinematic) sleep
// out of the simulation: moving them to their poses every step, their tree upkeep and their pairs were
// most of a race's physics. Only their last two poses are kept, so that a fall starts them moving as
// the animation moved them. Pinned bodies stay in the simulation as static ground where they lie.
public sealed partial class PhysicsSystem
{
    // Placed at its transform once more, then static: no island takes it in and no step moves it, while the
    // broad phase drops its pairs with other static shapes (the road under it). Like a static collider it is
    // left out of the bodies a static trigger looks for (each one walked them all every step).
    private void Pin(PhysicsBody e)
    {
        e.Pinned = true;
        e.Teleport = false;
        movers.Remove(e);
        var t = e.Object.Transform;
        var b = e.Body;
        b.Position = J(e.CentreAt(t.Position, t.Rotation));
        b.Orientation = J(t.Rotation);
        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
        b.MotionType = MotionType.Static;
        UpdateInTree(b);
    }

    // Switched dynamic, the body is already so; still kinematic, it jumps to its transform and follows it.
    private void Unpin(PhysicsBody e, RigidBody rb)
    {
        e.Pinned = false;
        if (!e.Removed) movers.Add(e);
        if (!rb.IsKinematicInternal) return;
        e.Body.MotionType = MotionType.Kinematic;
        e.Teleport = true;
        UpdateInTree(e.Body);
    }

    private float lastStepDt = 0.02f;

    private static bool IsParked(JRigidBody b) => b.Tag is PhysicsBody { Parked: true };

    private static bool WantsParking(RigidBody rb) =>
        rb.IsKinematicInternal && rb.skeleton is { PosedWhileKinematic: true };

    private void Park(PhysicsBody e)
    {
        var t = e.Object.Transform;
        e.Parked = true;
        e.VelocityGiven = false;
        e.Teleport = false;
        movers.Remove(e);
        e.PrevPosition = e.LastPosition = t.Position;
        e.PrevRotation = e.LastRotation = t.Rotation;
        var b = e.Body;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(false);
        // Pairs it already has are dropped now: the pair filter would refuse them every step.
        UpdateInTree(b);
    }

    // The pose of this step is kept; the body stays where it fell asleep.
    private static void TrackParked(PhysicsBody e)
    {
        var t = e.Object.Transform;
        e.PrevPosition = e.LastPosition;
        e.PrevRotation = e.LastRotation;
        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
        if (e.Body.IsActive) e.Body.SetActivationState(false);
    }

    // Placed at its transform, moving as the animation moved it in the last step; placing it wakes it and
    // finds its pairs.
    private void Unpark(PhysicsBody e)
    {
        e.Parked = false;
        if (!e.Removed) movers.Add(e);
        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var b = e.Body;
        b.Position = J(e.CentreAt(p, q));
        b.Orientation = J(q);
        // The motion of its last step, as a body following its transform would have had.
        var from = e.CentreAt(e.PrevPosition, e.PrevRotation);
        var to = e.CentreAt(e.LastPosition, e.LastRotation);
        float tele = TeleportDistance;
        bool jumped = Vector3.DistanceSquared(from, to) > tele * tele || Angle(e.PrevRotation, e.LastRotation) > MathF.PI / 2f;
        float dt = lastStepDt;
        if (!e.VelocityGiven) b.Velocity = jumped ? JVector.Zero : J((to - from) / dt);
        e.VelocityGiven = false;
        b.AngularVelocity = jumped ? JVector.Zero : J(AngularVelocity(e.PrevRotation, e.LastRotation, dt));
        e.LastPosition = p;
        e.LastRotation = q;
        e.Teleport = false;
    }
}
