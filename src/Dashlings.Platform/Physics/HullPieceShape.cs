using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dashlings.Platform;

/// <summary>
/// The hull of a few corner points, worked out once (<see cref="Of"/>) and shared by every shape made
/// from it: the tessellation behind its mass and inertia is most of a piece's cost, and needs no
/// physics world, so it may run on any thread. The numbers are those of Jitter2's PointCloudShape,
/// worked out the same way, so a shape made from a hull collides exactly as one of those would.
/// </summary>
internal sealed class Hull
{
    public readonly VertexSupportMap Support;
    public readonly JBoundingBox Box;
    public readonly JSymmetricMatrix Inertia;
    public readonly JVector Center;
    public readonly float Mass;

    private Hull(VertexSupportMap support, JBoundingBox box, JSymmetricMatrix inertia, JVector center, float mass)
    {
        Support = support;
        Box = box;
        Inertia = inertia;
        Center = center;
        Mass = mass;
    }

    // The point cloud's own support map adds its shift (none) to each support point.
    private readonly struct Shifted(VertexSupportMap support) : ISupportMappable
    {
        private readonly VertexSupportMap support = support;

        public void SupportMap(in JVector direction, out JVector result)
        {
            support.SupportMap(in direction, out result);
            result += JVector.Zero;
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>The hull of <paramref name="corners"/>; null when they hold no volume.</summary>
    public static Hull? Of(ReadOnlySpan<JVector> corners)
    {
        if (corners.IsEmpty) return null;
        var support = new VertexSupportMap(corners);
        var shifted = new Shifted(support);
        ShapeHelper.CalculateMassInertia(in shifted, out var inertia, out var center, out float mass);
        if (!float.IsFinite(mass) || mass <= 1E-12f) return null;
        JBoundingBox box;
        shifted.SupportMap(JVector.UnitX, out var r); box.Max.X = r.X;
        shifted.SupportMap(JVector.UnitY, out r); box.Max.Y = r.Y;
        shifted.SupportMap(JVector.UnitZ, out r); box.Max.Z = r.Z;
        shifted.SupportMap(-JVector.UnitX, out r); box.Min.X = r.X;
        shifted.SupportMap(-JVector.UnitY, out r); box.Min.Y = r.Y;
        shifted.SupportMap(-JVector.UnitZ, out r); box.Min.Z = r.Z;
        return new Hull(support, box, inertia, center, mass);
    }
}

/// <summary>A shape that is a <see cref="Hull"/>: its numbers come made.</summary>
internal sealed class HullPieceShape : RigidBodyShape
{
    private readonly Hull hull;

    public HullPieceShape(Hull hull)
    {
        this.hull = hull;
        UpdateWorldBoundingBox();
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = hull.Inertia;
        com = hull.Center;
        mass = hull.Mass;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var b = hull.Box;
        JVector half = 0.5f * (b.Max - b.Min);
        JVector middle = 0.5f * (b.Max + b.Min);
        JMatrix.Absolute(JMatrix.CreateFromQuaternion(orientation), out var abs);
        JVector.Transform(in half, in abs, out var extent);
        JVector.Transform(in middle, in orientation, out var centre);
        box.Max = extent;
        JVector.Negate(in extent, out box.Min);
        JVector.Add(in box.Min, position + centre, out box.Min);
        JVector.Add(in box.Max, position + centre, out box.Max);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        hull.Support.SupportMap(in direction, out result);
        result += JVector.Zero;
    }

    public override void GetCenter(out JVector point) => point = hull.Center;
}
