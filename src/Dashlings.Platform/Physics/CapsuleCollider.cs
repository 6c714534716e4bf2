/*
 * Builds one upright round shape from radius, height and scale, with MakeShape, which CapsuleMover
 * also calls, choosing between capsule and sphere.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dashlings.Platform;

/// <summary>A capsule along the local Y axis; <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    public float Radius { get => radius; set { radius = value; Changed(); } }
    public float Height { get => height; set { height = value; Changed(); } }
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        float r = MathF.Abs(radius) * MathF.Max(frame.Scale.X, frame.Scale.Z);
        float h = MathF.Abs(height) * frame.Scale.Y;
        // Written as a negated test so that a NaN radius fails too.
        if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(h))
        {
            LogError("capsule radius " + radius + " and height " + height + " are not usable; using radius 0.01");
            r = 0.01f;
            h = 0.02f;
        }
        into.Add(frame.Place(MakeShape(r, h), center));
    }

    internal static RigidBodyShape MakeShape(float r, float h)
    {
        // CapsuleShape takes the length between the cap centres: r 0.5 and h 2 give 1. With h 0.8
        // it is -0.2, so a sphere of radius 0.5 results, taller than h.
        float length = h - 2f * r;
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}
