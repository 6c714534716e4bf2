/*
 * Turns a size and centre into one Jitter2 box shape; the setters only store the value and call
 * Changed, and BuildShapes does the scaling and checking.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

/// <summary>An oriented box: <see cref="Size"/> is the full edge length along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size { get => size; set { size = value; Changed(); } }
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Abs(size) * frame.Scale;
        if (!IsFinite(s) || s.X <= 0f || s.Y <= 0f || s.Z <= 0f)
        {
            LogError("box size " + size + " at scale " + frame.Scale + " is not positive; using 0.01 for empty edges");
            // Finite sizes keep their good edges, so (2, 0, 3) becomes (2, 0.01, 3); a non-finite
            // size becomes a unit cube.
            s = Vector3.Max(IsFinite(s) ? s : Vector3.One, new Vector3(0.01f));
        }
        into.Add(frame.Place(new BoxShape(J(s)), center));
    }
}
