using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>
/// The figure's limp body: a rigid body and a collider on each bone, joined by a <see cref="Skeleton"/> on the
/// figure root. Bodies start kinematic without gravity and follow the animated bones until the runner falls.
/// </summary>
public sealed class FigureSkeleton
{
    public Skeleton Skeleton { get; }
    /// <summary>In the order of <see cref="FigureLayout.Bones"/>.</summary>
    public RigidBody[] Bodies { get; }
    public Collider[] Colliders { get; }

    private FigureSkeleton(Skeleton skeleton, RigidBody[] bodies, Collider[] colliders)
    {
        Skeleton = skeleton;
        Bodies = bodies;
        Colliders = colliders;
    }

    public float TotalMass
    {
        get
        {
            float m = 0f;
            foreach (var b in Bodies) m += b.Mass;
            return m;
        }
    }

    /// <param name="root">The figure root (the skeleton lives there).</param>
    /// <param name="bones">The bone transforms in the order of <see cref="FigureLayout.Bones"/>.</param>
    public static FigureSkeleton Build(SceneObject root, Transform[] bones)
    {
        var specs = FigureLayout.Bones;
        var bodies = new RigidBody[specs.Count];
        var colliders = new Collider[specs.Count];
        for (int i = 0; i < specs.Count; i++)
        {
            var spec = specs[i];
            var o = bones[i].SceneObject;
            o.Layer = PhysicsLayers.Ragdoll;
            var rb = o.AddBehaviour<RigidBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Friction = 0.8f;
            bodies[i] = rb;
            colliders[i] = AddCollider(o, spec);
        }

        var skeleton = root.AddBehaviour<Skeleton>();
        for (int i = 0; i < specs.Count; i++)
        {
            var spec = specs[i];
            skeleton.SetMassInertia(bodies[i], spec.Mass);
            if (spec.Parent == null) continue;
            var parent = bodies[FigureLayout.Require(spec.Parent)];
            if (spec.Joint == BoneJoint.Hinge)
                skeleton.AddHingeJoint(parent, bodies[i], spec.JointAxis, spec.LimitMin, spec.LimitMax);
            else
                skeleton.AddBallJoint(parent, bodies[i], spec.LimitMax, spec.Twist);
        }
        return new FigureSkeleton(skeleton, bodies, colliders);
    }

    private static Collider AddCollider(SceneObject o, BoneSpec spec)
    {
        switch (spec.Body)
        {
            case BoneBody.Sphere:
            {
                var c = o.AddBehaviour<SphereCollider>();
                c.Radius = spec.BodySize.X;
                c.Center = spec.BodyCenter;
                return c;
            }
            case BoneBody.Box:
            {
                var c = o.AddBehaviour<BoxCollider>();
                c.Size = spec.BodySize;
                c.Center = spec.BodyCenter;
                return c;
            }
            default:
            {
                var c = o.AddBehaviour<CapsuleCollider>();
                c.Radius = spec.BodySize.X;
                c.Height = spec.BodySize.Y + 2f * spec.BodySize.X;
                c.Center = spec.BodyCenter;
                return c;
            }
        }
    }
}
