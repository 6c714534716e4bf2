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

    /// <summary>The hulls of a set of pieces in one frame, with the corners they were made from.</summary>
    private sealed record Made(Matrix4x4 ToBody, Vector3[] Corners, Hull[] Hulls, int Skipped)
    {
        /// <summary>The same corners, one piece after another, as when the hulls were made (pieces changed in place are not).</summary>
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

    /// <summary>
    /// Works out the hulls of <paramref name="pieces"/> for an object that is its own body, unmoved and unscaled
    /// (a level's road), on the calling thread: a worker can do it before the ground is built. Makes no shape.
    /// </summary>
    public static void Prepare(IReadOnlyList<Vector3[]> pieces) => HullsOf(pieces, Matrix4x4.Identity);

    private static Made HullsOf(IReadOnlyList<Vector3[]> pieces, Matrix4x4 toBody)
    {
        if (made.TryGetValue(pieces, out var known) && known.ToBody == toBody && known.Fits(pieces)) return known;
        int skipped = 0;
        var hulls = new List<Hull>(pieces.Count);
        var all = new List<Vector3>();
        foreach (var piece in pieces)
        {
            if (piece is null) { skipped++; continue; }
            all.AddRange(piece);
            if (piece.Length < 4) { skipped++; continue; }
            var corners = new JVector[piece.Length];
            bool finite = true;
            for (int i = 0; i < corners.Length; i++)
            {
                var p = Vector3.Transform(piece[i], toBody);
                finite &= PhysicsMath.IsFinite(p);
                corners[i] = PhysicsMath.J(p);
            }
            var hull = finite ? Hull.Of(corners) : null;
            if (hull is null) skipped++;
            else hulls.Add(hull);
        }
        var m = new Made(toBody, all.ToArray(), hulls.ToArray(), skipped);
        made.AddOrUpdate(pieces, m);
        return m;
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
        // A piece's shape works out its mass and inertia by tessellating its hull (some 0.1 ms a piece). The same
        // pieces in the same frame (a level's road, built again or prepared by a worker) share the hulls made the
        // first time: one new shape a piece, in the same order, with the same numbers.
        var m = HullsOf(pieces, frame.ToBody);
        foreach (var hull in m.Hulls) into.Add(new HullPieceShape(hull));
        int skipped = m.Skipped;
        if (skipped > 0) LogError(skipped + " of " + pieces.Count + " pieces are flat, too few points or not finite; left out");
    }
}
