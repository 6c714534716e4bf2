using System.Numerics;
using Jitter2.Collision.Shapes;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

/// <summary>Maps a collider's local space into its body's frame when shapes are built.</summary>
internal readonly struct ShapeFrame
{
    /// <summary>Collider-local point (scale included) to body-local point.</summary>
    public readonly Matrix4x4 ToBody;
    /// <summary>Collider rotation relative to the body.</summary>
    public readonly Quaternion Rotation;
    /// <summary>Absolute lossy scale of the collider's object.</summary>
    public readonly Vector3 Scale;

    public ShapeFrame(Matrix4x4 toBody, Quaternion rotation, Vector3 scale)
    {
        ToBody = toBody;
        Rotation = rotation;
        Scale = scale;
    }

    public Vector3 Point(Vector3 local) => Vector3.Transform(local, ToBody);

    /// <summary>Places a shape built around its own origin at <paramref name="localCenter"/> with the collider's rotation.</summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter)
    {
        var c = Point(localCenter);
        bool rotated = MathF.Abs(Rotation.W) < 1f - 1e-6f;
        if (!rotated && c.LengthSquared() < 1e-12f) return shape;
        return rotated
            ? new TransformedShape(shape, J(c), Matrix(Rotation))
            : new TransformedShape(shape, J(c));
    }
}
