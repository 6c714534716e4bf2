using System.Numerics;

namespace Dashlings.Backend;

/// <summary>
/// Lets a generated mesh be drawn with back faces culled and still look double-sided: every
/// triangle on an open edge (an edge no other triangle runs the other way along, found by
/// position, so flat-shaded copies of a corner still match) gets a reversed copy, appended after
/// the mesh's own triangles. A closed solid gets none: its back faces are hidden anyway, and
/// culling them spares a software rasteriser setting up and binning half the triangles.
/// </summary>
internal static class BackSides
{
    private const float Grid = 1e4f;

    private readonly record struct Edge(Vector3 From, Vector3 To);

    /// <summary>Appends the reversed copies to <paramref name="indices"/>; returns how many triangles it added.</summary>
    public static int Append(List<Vector3> positions, List<int> indices)
    {
        int own = indices.Count / 3;
        var edges = new HashSet<Edge>(own * 3);
        for (int t = 0; t < own; t++)
            for (int k = 0; k < 3; k++)
                edges.Add(EdgeOf(positions, indices, t, k));
        int added = 0;
        for (int t = 0; t < own; t++)
        {
            bool open = false;
            for (int k = 0; k < 3 && !open; k++)
            {
                var e = EdgeOf(positions, indices, t, k);
                open = !edges.Contains(new Edge(e.To, e.From));
            }
            if (!open) continue;
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
            added++;
        }
        return added;
    }

    private static Edge EdgeOf(List<Vector3> positions, List<int> indices, int t, int k) =>
        new(Snap(positions[indices[3 * t + k]]), Snap(positions[indices[3 * t + (k + 1) % 3]]));

    private static Vector3 Snap(Vector3 p) =>
        new(MathF.Round(p.X * Grid), MathF.Round(p.Y * Grid), MathF.Round(p.Z * Grid));
}
