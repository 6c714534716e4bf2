using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Dashlings.Platform;

/// <summary>
/// One Jitter2 body and the colliders whose shapes it carries. A <see cref="RigidBody"/> owns one; a
/// collider without a body above it gets one of its own (static, or kinematic for a capsule mover).
/// </summary>
internal sealed class PhysicsBody
{
    public readonly JRigidBody Body;
    public readonly SceneObject Object;
    public readonly RigidBody? Owner;
    /// <summary>The collider this body was made for when no <see cref="RigidBody"/> owns it.</summary>
    public readonly Collider? Own;
    public readonly List<Collider> Colliders = new();
    /// <summary>How deep its object sits in the hierarchy: parents are written before their children.</summary>
    public int Depth;

    /// <summary>Body origin (centre of mass) in the object's unscaled frame.</summary>
    public Vector3 Com;

    /// <summary>Where the body's centre of mass is when its object stands at <paramref name="p"/>, <paramref name="q"/>.</summary>
    public Vector3 CentreAt(Vector3 p, Quaternion q) => p + Vector3.Transform(Com, q);
    /// <summary>Object pose last written by or read into the simulation.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    /// <summary>
    /// The transform's own change count when the simulation last posed it, or -1: while they agree, a changed
    /// world pose means only an ancestor moved, which does not carry a simulated body along.
    /// </summary>
    public int WrittenVersion = -1;
    /// <summary>A static collider whose transform moved: from then on it follows the transform like a kinematic body.</summary>
    public bool Moving;
    /// <summary>The last frame in which such a body was posed where it is drawn for the capsule movers.</summary>
    public long PosedIn = -1;
    /// <summary>Jump to the transform on the next step instead of travelling there.</summary>
    public bool Teleport = true;
    /// <summary>A skeleton's bone posed by the animation: asleep, out of every pair, ray and trigger search.</summary>
    public bool Parked;
    /// <summary>The object pose one step before <see cref="LastPosition"/>, kept while parked (the motion it leaves with).</summary>
    /// <summary>A pinned kinematic body (<see cref="RigidBody.IsPinned"/>): static in Jitter2 where it lies.</summary>
    public bool Pinned;
    public Vector3 PrevPosition;
    /// <summary>Game code gave the parked body a velocity: it keeps that one when it leaves.</summary>
    public bool VelocityGiven;
    public Quaternion PrevRotation = Quaternion.Identity;
    public bool Dirty;
    public bool Removed;
    /// <summary>Built ahead for a prepared copy that has not woken yet: asleep, parked, out of the body lists.</summary>
    public bool Shelved;
    /// <summary>Set when a capsule mover's shape is on this body: its own figure does not collide with it.</summary>
    public SceneObject? MoverRoot;

    public PhysicsBody(JRigidBody body, SceneObject obj, RigidBody? owner, Collider? own)
    {
        Body = body;
        Object = obj;
        Owner = owner;
        Own = own;
        Depth = DepthOf(obj);
    }

    public static int DepthOf(SceneObject obj)
    {
        int depth = 0;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) depth++;
        return depth;
    }

    /// <summary>Never simulated: a plain collider without a body (it may still follow its transform).</summary>
    public bool IsStaticEntry => Owner is null && Own is not CapsuleMover;

    public bool IsDynamic => Owner is not null && !Owner.IsKinematicInternal;
}
