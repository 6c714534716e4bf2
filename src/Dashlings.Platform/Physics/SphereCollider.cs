/*
 * Builds one sphere shape from a radius and a local centre, and calls Changed() whenever either is
 * set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dashlings.Platform;

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius { get => radius; set { radius = value; Changed(); } }
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // A sphere cannot stretch per axis, so radius 0.5 under scale (1, 3, 2) becomes 1.5.
        float r = MathF.Abs(radius) * MathF.Max(frame.Scale.X, MathF.Max(frame.Scale.Y, frame.Scale.Z));
        // The negated test also catches NaN, which "r <= 0f" would let through.
        if (!(r > 0f) || !float.IsFinite(r))
        {
            LogError("sphere radius " + radius + " is not positive; using 0.01");
            r = 0.01f;
        }
        into.Add(frame.Place(new SphereShape(r), center));
    }
}
