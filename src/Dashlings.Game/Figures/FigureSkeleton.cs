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
        var layouts = FigureLayout.Bones;
        var bodies = new RigidBody[layouts.Count];
        var colliders = new Collider[layouts.Count];
        for (int i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            var o = bones[i].SceneObject;
            o.Layer = PhysicsLayers.Ragdoll;
            var rb = o.AddBehaviour<RigidBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Friction = 0.8f;
            bodies[i] = rb;
            colliders[i] = AddCollider(o, layout);
        }

        var skeleton = root.AddBehaviour<Skeleton>();
        for (int i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            skeleton.SetMassInertia(bodies[i], layout.Mass);
            if (layout.Parent == null) continue;
            var parent = bodies[FigureLayout.Require(layout.Parent)];
            if (layout.Joint == BoneJoint.Hinge)
                skeleton.AddHingeJoint(parent, bodies[i], layout.JointAxis, layout.LimitMin, layout.LimitMax);
            else
                skeleton.AddBallJoint(parent, bodies[i], layout.LimitMax, layout.Twist);
        }
        return new FigureSkeleton(skeleton, bodies, colliders);
    }

    private static Collider AddCollider(SceneObject o, BoneLayout layout)
    {
        switch (layout.Body)
        {
            case BoneBody.Sphere:
            {
                var c = o.AddBehaviour<SphereCollider>();
                c.Radius = layout.BodySize.X;
                c.Center = layout.BodyCenter;
                return c;
            }
            case BoneBody.Box:
            {
                var c = o.AddBehaviour<BoxCollider>();
                c.Size = layout.BodySize;
                c.Center = layout.BodyCenter;
                return c;
            }
            default:
            {
                var c = o.AddBehaviour<CapsuleCollider>();
                c.Radius = layout.BodySize.X;
                c.Height = layout.BodySize.Y + 2f * layout.BodySize.X;
                c.Center = layout.BodyCenter;
                return c;
            }
        }
    }
}
