using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Lets a generated mesh be drawn with back faces culled and still look double-sided: every
/// triangle on an open edge (an edge no other triangle runs the other way along, found by
/// position, so flat-shaded copies of a corner still match) gets a reversed copy, appended after
/// the mesh's own triangles. A closed solid gets none: its back faces are hidden anyway, and
/// culling them spares a software rasteriser setting up and binning half the triangles.
/// </summary>
public static class BackSides
{
    private const float Grid = 1e4f;

    /// <summary>Appends the reversed copies to <paramref name="indices"/>; returns how many triangles it added.</summary>
    public static int Append(List<Vector3> positions, List<int> indices)
    {
        int own = indices.Count / 3;
        // Vertices at one place share a number, so an edge is a pair of numbers.
        var places = new Dictionary<Vector3, int>(positions.Count);
        var place = new int[positions.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            var key = new Vector3(MathF.Round(p.X * Grid), MathF.Round(p.Y * Grid), MathF.Round(p.Z * Grid));
            if (!places.TryGetValue(key, out int n)) places[key] = n = places.Count;
            place[i] = n;
        }
        var edges = new HashSet<long>(own * 3);
        for (int t = 0; t < 3 * own; t += 3)
            for (int k = 0; k < 3; k++)
                edges.Add(Edge(place[indices[t + k]], place[indices[t + (k + 1) % 3]]));
        int added = 0;
        for (int t = 0; t < 3 * own; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int pa = place[a], pb = place[b], pc = place[c];
            if (edges.Contains(Edge(pb, pa)) && edges.Contains(Edge(pc, pb)) && edges.Contains(Edge(pa, pc))) continue;
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
            added++;
        }
        return added;
    }

    private static long Edge(int from, int to) => ((long)from << 32) | (uint)to;
}
