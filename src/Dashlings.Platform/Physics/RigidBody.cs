using System.Numerics;
using Jitter2.Dynamics;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

/// <summary>
/// A simulated body. Colliders on its object, and on children without a body of their own, are its shapes.
/// Dynamic bodies write their pose to the transform after each physics step; kinematic bodies follow
/// their transform (by velocity, so they push dynamic bodies).
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private float friction = 0.6f;
    private float restitution;
    private bool freezeRotation;
    internal PhysicsSystem? system;
    internal PhysicsBody? body;
    internal Skeleton? skeleton;
    internal Vector3 initialVelocity;
    internal Vector3 initialAngularVelocity;
    internal Vector3 pendingForce;
    internal bool hasMovePosition;
    internal bool hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;

    /// <summary>Kilograms; the inertia follows the shapes. Thin limbs need an explicit mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                LogError("mass " + value + " is not a positive number; kept " + mass);
                return;
            }
            mass = value;
            if (body is not null) system!.ApplyMass(body);
        }
    }

    /// <summary>Sets the mass and scales the inertia of the shapes to it (same as setting <see cref="Mass"/>).</summary>
    public void SetMassInertia(float massKg) => Mass = massKg;

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is null) return;
            body.Body.AffectedByGravity = value;
            body.Body.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body follows its transform; switching back to kinematic jumps it to the transform.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is null) return;
            body.WrittenVersion = -1;
            var b = body.Body;
            if (value)
            {
                b.MotionType = MotionType.Kinematic;
                b.Velocity = default;
                b.AngularVelocity = default;
                body.Teleport = true;
            }
            else
            {
                isPinned = false;
                b.MotionType = MotionType.Dynamic;
                b.AffectedByGravity = useGravity;
                b.SetActivationState(true);
            }
            system!.MotionChanged(body);
        }
    }

    internal bool IsKinematicInternal => isKinematic;

    /// <summary>
    /// A kinematic body that stays where it is: fixed ground that other bodies land on and rays and moving
    /// triggers meet, but that is neither moved to its transform nor stepped (static in the simulation, so a
    /// pile of them costs nothing a step and joins no island; like a static collider it meets no static
    /// trigger). Switched dynamic, or unpinned, it follows its transform again.
    /// </summary>
    public bool IsPinned
    {
        get => isPinned && isKinematic;
        set => isPinned = value;
    }

    internal bool isPinned;

    public float Friction
    {
        get => friction;
        set { friction = Math.Max(0f, value); if (body is not null) body.Body.Friction = friction; }
    }

    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0f, 1f); if (body is not null) body.Body.Restitution = restitution; }
    }

    /// <summary>Keeps the body upright: only its position is simulated.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body is not null) body.Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? N(body.Body.Velocity) : initialVelocity;
        set
        {
            if (!IsFinite(value)) { LogError("velocity " + value + " is not finite"); return; }
            if (body is null) { initialVelocity = value; return; }
            body.Body.Velocity = J(value);
            body.Body.SetActivationState(true);
            // Set for a bone still posed by the animation: it leaves with this, not the animation's motion.
            if (body.Parked) body.VelocityGiven = true;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? N(body.Body.AngularVelocity) : initialAngularVelocity;
        set
        {
            if (!IsFinite(value)) { LogError("angular velocity " + value + " is not finite"); return; }
            if (body is null) { initialAngularVelocity = value; return; }
            body.Body.AngularVelocity = J(value);
            body.Body.SetActivationState(true);
        }
    }

    public bool IsSleeping => body is not null && !body.Body.IsActive;

    public void WakeUp() => body?.Body.SetActivationState(true);

    /// <summary>A force in newtons acting through the next physics step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force)
    {
        if (!IsFinite(force)) { LogError("force " + force + " is not finite"); return; }
        pendingForce += force;
    }

    /// <summary>An instant change of momentum (newton seconds) of a dynamic body.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!IsFinite(impulse)) { LogError("impulse " + impulse + " is not finite"); return; }
        if (isKinematic) return;
        if (body is null) { initialVelocity += impulse / mass; return; }
        body.Body.ApplyImpulse(J(impulse), true);
    }

    /// <summary>
    /// Moves the body to a world position. A kinematic body's transform goes there now and the body
    /// travels there in the next physics step, pushing what is in the way; a dynamic body jumps there
    /// at the next physics step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { LogError("move target " + position + " is not finite"); return; }
        if (isKinematic) { Transform.Position = position; return; }
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation, as <see cref="MovePosition"/> does (a kinematic body turns by angular velocity).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { LogError("move rotation " + rotation + " is not valid"); return; }
        rotation = Quaternion.Normalize(rotation);
        if (isKinematic) { Transform.Rotation = rotation; return; }
        moveRotation = rotation;
        hasMoveRotation = true;
    }

    internal override void Prepared() => World.GetSystem<PhysicsSystem>();
    protected internal override void Awake() => system = World.GetSystem<PhysicsSystem>();
    protected internal override void OnEnable() => system!.BodyEnabled(this);
    protected internal override void OnDisable() => system!.BodyDisabled(this);

    private void LogError(string message) => World.Log.Error("physics: " + this + ": " + message);
}
