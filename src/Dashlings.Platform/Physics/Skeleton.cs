using System.Numerics;
using Jitter2.Dynamics.Constraints;
using static Dashlings.Platform.PhysicsMath;
using JWorld = Jitter2.World;

namespace Dashlings.Platform;

/// <summary>
/// Joins the bone bodies of a figure into a limp body. Put it on the figure root and add a joint per
/// bone. Bones stay kinematic and gravity-free (following the animated bone transforms) until each is
/// switched with <c>IsKinematic = false; UseGravity = true</c> (or <see cref="SetLimp"/>). Bones of one
/// skeleton never collide with each other. Joints take the pose the bodies have when they are built
/// (the first physics step after the bones exist) as their rest pose.
/// </summary>
public sealed class Skeleton : Behaviour
{
    private readonly List<Joint> joints = new();
    private readonly List<RigidBody> bones = new();
    private readonly List<Constraint> constraints = new();
    private PhysicsSystem? system;
    internal bool dirty = true;

    private enum JointKind { Ball, Hinge }

    private sealed class Joint
    {
        public required RigidBody Parent;
        public required RigidBody Child;
        public JointKind Kind;
        public float Swing;
        public float Twist;
        public Vector3 Axis;
        public float Min;
        public float Max;
    }

    /// <summary>
    /// While true, a bone that is kinematic is posed by the animation alone: it stays out of the physics
    /// step, asleep, and triggers, rays, sweeps and other bodies do not see it. Switched dynamic, it is
    /// placed where its transform is and leaves moving as the animation moved it. A figure that pushes
    /// nothing while it runs keeps it on; one that must (a pile of pinned limp bones) turns it off.
    /// </summary>
    public bool PosedWhileKinematic { get; set; }

    public IReadOnlyList<RigidBody> Bones => bones;
    public int JointCount => joints.Count;
    /// <summary>True once the joints exist in the simulation.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>
    /// A ball socket at the child bone's origin, with a cone of <paramref name="swingDegrees"/> around the
    /// bone's direction (origin toward its centre of mass) and a twist of ±<paramref name="twistDegrees"/>.
    /// </summary>
    public void AddBallJoint(RigidBody parent, RigidBody child, float swingDegrees = 45f, float twistDegrees = 30f)
    {
        if (!Check(parent, child)) return;
        joints.Add(new Joint
        {
            Parent = parent, Child = child, Kind = JointKind.Ball,
            Swing = Math.Clamp(swingDegrees, 1f, 179f), Twist = Math.Clamp(twistDegrees, 0f, 179f),
        });
        Added(parent, child);
    }

    /// <summary>A hinge (knee, elbow) at the child bone's origin about <paramref name="localAxis"/> of the child, limited to [min, max] degrees.</summary>
    public void AddHingeJoint(RigidBody parent, RigidBody child, Vector3 localAxis, float minDegrees, float maxDegrees)
    {
        if (!Check(parent, child)) return;
        if (!IsFinite(localAxis) || localAxis.LengthSquared() < 1e-12f)
        {
            World.Log.Error("skeleton " + Name + ": hinge axis " + localAxis + " is not usable; using the child's X axis");
            localAxis = Vector3.UnitX;
        }
        if (minDegrees > maxDegrees) (minDegrees, maxDegrees) = (maxDegrees, minDegrees);
        joints.Add(new Joint
        {
            Parent = parent, Child = child, Kind = JointKind.Hinge,
            Axis = Vector3.Normalize(localAxis), Min = Math.Clamp(minDegrees, -179f, 179f), Max = Math.Clamp(maxDegrees, -179f, 179f),
        });
        Added(parent, child);
    }

    /// <summary>Switches every bone to a falling limp body (true) or back to following the animation (false).</summary>
    public void SetLimp(bool limp)
    {
        foreach (var b in bones)
        {
            if (b == null) continue;
            b.IsKinematic = !limp;
            b.UseGravity = limp;
        }
    }

    /// <summary>Sets the mass of one bone (kilograms) with inertia from its shapes.</summary>
    public void SetMassInertia(RigidBody bone, float massKg)
    {
        if (bone == null) { World.Log.Error("skeleton " + Name + ": no bone to set a mass on"); return; }
        bone.SetMassInertia(massKg);
    }

    private bool Check(RigidBody? parent, RigidBody? child)
    {
        if (parent == null || child == null || ReferenceEquals(parent, child))
        {
            World.Log.Error("skeleton " + Name + ": a joint needs two different bone bodies; ignored");
            return false;
        }
        return true;
    }

    private void Added(RigidBody parent, RigidBody child)
    {
        AddBone(parent);
        AddBone(child);
        dirty = true;
        if (system is not null && IsActiveAndEnabled) system.SkeletonChanged(this);
    }

    private void AddBone(RigidBody b)
    {
        if (bones.Contains(b)) return;
        bones.Add(b);
        b.skeleton = this;
        b.IsKinematic = true;
        b.UseGravity = false;
    }

    internal override void Prepared() => World.GetSystem<PhysicsSystem>();
    protected internal override void Awake() => system = World.GetSystem<PhysicsSystem>();
    protected internal override void OnEnable() => system!.SkeletonEnabled(this);
    protected internal override void OnDisable() => system!.SkeletonDisabled(this);

    internal void TryBuild(JWorld jw)
    {
        foreach (var j in joints)
            if (j.Parent.body is null || j.Child.body is null) return;
        RemoveConstraints(jw);
        dirty = false;
        foreach (var j in joints)
        {
            var a = j.Parent.body!.Body;
            var b = j.Child.body!.Body;
            var anchor = j.Child.Transform.Position;
            if (j.Kind == JointKind.Ball)
            {
                var axis = N(b.Position) - anchor;
                axis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : j.Child.Transform.Up;
                var ball = jw.CreateConstraint<BallSocket>(a, b);
                ball.Initialize(J(anchor));
                var cone = jw.CreateConstraint<ConeLimit>(a, b);
                cone.Initialize(J(axis), AngularLimit.FromDegree(0f, j.Swing));
                var twist = jw.CreateConstraint<TwistAngle>(a, b);
                twist.Initialize(J(axis), J(axis), AngularLimit.FromDegree(-j.Twist, j.Twist));
                constraints.Add(ball);
                constraints.Add(cone);
                constraints.Add(twist);
            }
            else
            {
                var axis = Vector3.Normalize(j.Child.Transform.TransformDirection(j.Axis));
                var hinge = new HingeJoint(jw, a, b, J(anchor), J(axis), AngularLimit.FromDegree(j.Min, j.Max), JointDrive.None);
                foreach (var c in hinge.Constraints) constraints.Add(c);
            }
        }
        IsBuilt = true;
    }

    internal void RemoveConstraints(JWorld jw)
    {
        foreach (var c in constraints)
            if (c.IsValid) jw.Remove(c);
        constraints.Clear();
        IsBuilt = false;
        dirty = true;
    }
}
