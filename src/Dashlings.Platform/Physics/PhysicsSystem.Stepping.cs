/*
 * Each step walks the bodies twice, around the Jitter2 step. PreStep settles whether a body is
 * parked, pinned or taking part, then lets the transform lead: by velocity for kinematic bodies
 * and moving scenery, by a jump for dynamic ones. PostStep lets the simulation lead for dynamic
 * bodies. LastPosition, LastRotation and WrittenVersion tell a game-code move from the
 * simulation's own write, so code that writes a dynamic body's pose must record all three.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// One physics step: transforms moved by game code go into the bodies, Jitter2 steps, dynamic bodies
// are written back to their transforms, then triggers are found and notified.
public sealed partial class PhysicsSystem
{
    protected internal override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        try
        {
            Flush();
            PreStep(dt);
            // Set only after PreStep: Unpark divides the motion between its two kept poses by the
            // length of the previous step, which covered it.
            lastStepDt = dt;
            jworld.Step(dt, false);
            PostStep();
            FindTriggerPairs();
        }
        catch (Exception e)
        {
            if (stepFailures++ < 5) World.Log.Error("physics step failed: " + e);
        }
        // Outside the try, so it runs after a failed step too.
        DispatchEvents();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.Owner;
            if (rb is not null)
            {
                // Parking is settled before pinning: a body going from one to the other is put
                // back in the movers by Unpark, then taken out by Pin, in the same step.
                if (WantsParking(rb))
                {
                    if (e.Parked) TrackParked(e);
                    else Park(e);
                    continue;
                }
                if (e.Parked) Unpark(e);
                if (rb.IsPinned)
                {
                    if (!e.Pinned) Pin(e);
                    continue;
                }
                if (e.Pinned) Unpin(e, rb);
                if (rb.IsKinematicInternal) Follow(e, dt);
                else PrepareDynamic(e, rb, dt);
            }
            else if (e.Own is CapsuleMover || e.Moving) Follow(e, dt);
            else
            {
                var t = e.Object.Transform;
                if (t.Position != e.LastPosition || t.Rotation != e.LastRotation)
                {
                    SceneryMoved(e);
                    e.Body.MotionType = MotionType.Kinematic;
                    Follow(e, dt);
                }
            }
        }
    }

    // Kinematic bodies travel to their transform by velocity so they push.
    private void Follow(PhysicsBody e, float dt)
    {
        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (e.Owner is not null) e.Owner.hasMovePosition = e.Owner.hasMoveRotation = false;
        e.LastPosition = p;
        e.LastRotation = q;
        var b = e.Body;
        var target = e.CentreAt(p, q);
        var cur = N(b.Position);
        var curQ = N(b.Orientation);
        float tele = TeleportDistance;
        // Travelling a long way or over a quarter turn in one step would take a huge velocity and
        // fling what it touches, so the body jumps at rest.
        if (e.Teleport || Vector3.DistanceSquared(target, cur) > tele * tele || Angle(curQ, q) > MathF.PI / 2f)
        {
            e.Teleport = false;
            b.Position = J(target);
            b.Orientation = J(q);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var d = target - cur;
        // A gap of 0.1 at a dt of 0.02 gives speed 5; under a millionth of a unit counts as still.
        var v = d.LengthSquared() < 1e-12f ? Vector3.Zero : d / dt;
        var w = AngularVelocity(curQ, q, dt);
        if (w.LengthSquared() < 1e-10f) w = Vector3.Zero;
        // Leave a resting body alone so it and its neighbours may sleep.
        if (v != N(b.Velocity)) b.Velocity = J(v);
        if (w != N(b.AngularVelocity)) b.AngularVelocity = J(w);
    }

    private void PrepareDynamic(PhysicsBody e, RigidBody rb, float dt)
    {
        var b = e.Body;
        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;
        // Game code moved the transform (or asked to): the body jumps there and keeps its velocity.
        bool asked = rb.hasMovePosition || rb.hasMoveRotation;
        // KeepSimulatedPose undoes a move that came from an ancestor and returns true; it returns
        // false when the transform itself was written, and then the body jumps.
        if (asked || ((p != e.LastPosition || q != e.LastRotation) && !KeepSimulatedPose(e)))
        {
            if (rb.hasMovePosition) p = rb.movePosition;
            if (rb.hasMoveRotation) q = Quaternion.Normalize(rb.moveRotation);
            rb.hasMovePosition = rb.hasMoveRotation = false;
            b.Position = J(e.CentreAt(p, q));
            b.Orientation = J(q);
            // PostStep skips sleeping bodies, which would leave a requested pose out of the
            // transform.
            b.SetActivationState(true);
            e.LastPosition = p;
            e.LastRotation = q;
        }
        if (rb.pendingForce != Vector3.Zero)
        {
            b.ApplyImpulse(J(rb.pendingForce * dt), true);
            rb.pendingForce = Vector3.Zero;
        }
    }

    private void PostStep()
    {
        // Bodies are kept in depth order: a parent bone is written before its children.
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.Owner;
            if (rb is null || rb.IsKinematicInternal) continue;
            if (!e.Body.IsActive && !e.Teleport) continue;
            e.Teleport = false;
            var q = N(e.Body.Orientation);
            // The body's position is its centre of mass: unrotated at height 3 with Com (0, 1, 0),
            // the transform goes to height 2.
            WritePose(e, N(e.Body.Position) - Vector3.Transform(e.Com, q), q);
        }
    }

    private static void WritePose(PhysicsBody e, Vector3 p, Quaternion q)
    {
        var t = e.Object.Transform;
        t.Position = p;
        t.Rotation = q;
        // Read back, not copied from p and q: PreStep compares exactly, and a pose stored under a
        // parent may return slightly rounded.
        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
        e.WrittenVersion = t.OwnVersion;
    }
}
