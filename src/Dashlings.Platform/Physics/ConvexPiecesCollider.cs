using System.Numerics;
using System.Runtime.CompilerServices;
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

    private sealed record Made(Matrix4x4 ToBody, Vector3[] Corners, PointCloudShape[] Shapes, int Skipped)
    {
        /// <summary>The same corners, one piece after another, as when the shapes were made (pieces changed in place are not).</summary>
        public bool Fits(IReadOnlyList<Vector3[]> pieces)
        {
            int at = 0;
            foreach (var piece in pieces)
            {
                if (piece is null) continue;
                if (at + piece.Length > Corners.Length || !piece.AsSpan().SequenceEqual(Corners.AsSpan(at, piece.Length))) return false;
                at += piece.Length;
            }
            return at == Corners.Length;
        }
    }

    // Kept while the pieces are: the pieces' owner may hand them to the next build of the same ground.
    private static readonly ConditionalWeakTable<IReadOnlyList<Vector3[]>, Made> made = new();

    private static Vector3[] Corners(IReadOnlyList<Vector3[]> pieces)
    {
        var all = new List<Vector3>();
        foreach (var piece in pieces) if (piece is not null) all.AddRange(piece);
        return all.ToArray();
    }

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
        // A piece's shape works out its mass and inertia by tessellating the hull (some 0.1 ms a piece). The
        // same pieces in the same frame (a level's road, built again) take copies of the shapes made the
        // first time, which share their data: one new shape a piece in the same order, as before.
        if (made.TryGetValue(pieces, out var known) && known.ToBody == frame.ToBody && known.Fits(pieces))
        {
            foreach (var shape in known.Shapes) into.Add(shape.Clone());
            if (known.Skipped > 0) LogError(known.Skipped + " of " + pieces.Count + " pieces are flat, too few points or not finite; left out");
            return;
        }
        int skipped = 0;
        var shapes = new List<PointCloudShape>(pieces.Count);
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
            try { shapes.Add(new PointCloudShape(corners)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { skipped++; }
        }
        into.AddRange(shapes);
        made.AddOrUpdate(pieces, new Made(frame.ToBody, Corners(pieces), shapes.ToArray(), skipped));
        if (skipped > 0) LogError(skipped + " of " + pieces.Count + " pieces are flat, too few points or not finite; left out");
    }
}
