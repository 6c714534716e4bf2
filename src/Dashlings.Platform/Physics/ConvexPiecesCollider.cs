using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dashlings.Platform;

/// <summary>
/// Solid ground made of convex pieces, each the hull of its corner points (a road in sections): one
/// shape a piece where a triangle mesh has a dozen or more, and no inner edges within a piece for a
/// limp body to catch on. Meant for static or kinematic objects, like <see cref="MeshCollider"/>.
/// </summary>
public sealed class ConvexPiecesCollider : Collider
{
    private IReadOnlyList<Vector3[]>? pieces;

    /// <summary>The pieces' corners in the object's space (at least four points a piece, not all in one plane).</summary>
    public IReadOnlyList<Vector3[]>? Pieces { get => pieces; set { pieces = value; Changed(); } }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (pieces is null) return;
        if (body is not null && body.IsDynamic)
        {
            LogError("convex pieces cannot be on a dynamic body; they are ignored");
            return;
        }
        int skipped = 0;
        foreach (var piece in pieces)
        {
            if (piece is null || piece.Length < 4) { skipped++; continue; }
            var corners = new JVector[piece.Length];
            bool finite = true;
            for (int i = 0; i < corners.Length; i++)
            {
                var p = frame.Point(piece[i]);
                finite &= PhysicsMath.IsFinite(p);
                corners[i] = PhysicsMath.J(p);
            }
            if (!finite) { skipped++; continue; }
            try { into.Add(new PointCloudShape(corners)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { skipped++; }
        }
        if (skipped > 0) LogError(skipped + " of " + pieces.Count + " pieces are flat, too few points or not finite; left out");
    }
}
