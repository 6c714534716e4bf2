using System.Numerics;
using System.Runtime.InteropServices;

namespace Dashlings.Platform;

/// <summary>
/// Lets a generated mesh be drawn with back faces culled and still look double-sided: every
/// triangle on an open edge (an edge no other triangle runs the other way along, found by
/// position, so flat-shaded copies of a corner still match) gets a reversed copy, appended after
/// the mesh's own triangles. A closed solid gets none: its back faces are hidden anyway, and
/// culling them spares a software rasteriser setting up and binning half the triangles.
/// </summary>
/// <remarks>
/// Runs while a level's first frame is drawn, so it keeps to plain arrays (open addressing)
/// rather than generic hash sets, whose value-type copies would start out unoptimised.
/// </remarks>
public static class BackSides
{
    private const float Grid = 1e4f;

    /// <summary>Appends the reversed copies to <paramref name="indices"/>; returns how many triangles it added.</summary>
    public static int Append(ReadOnlySpan<Vector3> positions, List<int> indices)
    {
        int own = indices.Count / 3;
        var place = Places(positions);
        var ix = CollectionsMarshal.AsSpan(indices);
        var edges = new long[TableSize(3 * own)];
        Array.Fill(edges, Empty);
        for (int t = 0; t < 3 * own; t += 3)
        {
            int pa = place[ix[t]], pb = place[ix[t + 1]], pc = place[ix[t + 2]];
            Add(edges, Edge(pa, pb));
            Add(edges, Edge(pb, pc));
            Add(edges, Edge(pc, pa));
        }
        var open = new List<int>();
        for (int t = 0; t < 3 * own; t += 3)
        {
            int pa = place[ix[t]], pb = place[ix[t + 1]], pc = place[ix[t + 2]];
            if (!Contains(edges, Edge(pb, pa)) || !Contains(edges, Edge(pc, pb)) || !Contains(edges, Edge(pa, pc))) open.Add(t);
        }
        // The span is not used past here: adding may move the list's storage.
        foreach (int t in open)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
        }
        return open.Count;
    }

    private const long Empty = long.MinValue;

    // Vertices at one place (to a tenth of a millimetre) share a number: the first such vertex's index.
    private static int[] Places(ReadOnlySpan<Vector3> positions)
    {
        int n = positions.Length;
        var place = new int[n];
        var keys = new (int X, int Y, int Z)[n];
        var slots = new int[TableSize(n)];
        Array.Fill(slots, -1);
        int mask = slots.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            var key = ((int)MathF.Round(p.X * Grid), (int)MathF.Round(p.Y * Grid), (int)MathF.Round(p.Z * Grid));
            keys[i] = key;
            int s = (int)(Mix(((long)key.Item1 * 73856093) ^ ((long)key.Item2 * 19349663) ^ ((long)key.Item3 * 83492791)) & (ulong)mask);
            while (true)
            {
                int j = slots[s];
                if (j < 0) { slots[s] = i; place[i] = i; break; }
                if (keys[j] == key) { place[i] = j; break; }
                s = (s + 1) & mask;
            }
        }
        return place;
    }

    private static int TableSize(int count)
    {
        int size = 16;
        while (size < 2 * count) size <<= 1;
        return size;
    }

    private static long Edge(int from, int to) => ((long)from << 32) | (uint)to;

    private static ulong Mix(long v)
    {
        ulong x = (ulong)v;
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        return x;
    }

    private static void Add(long[] table, long edge)
    {
        int mask = table.Length - 1;
        int s = (int)(Mix(edge) & (ulong)mask);
        while (table[s] != Empty)
        {
            if (table[s] == edge) return;
            s = (s + 1) & mask;
        }
        table[s] = edge;
    }

    private static bool Contains(long[] table, long edge)
    {
        int mask = table.Length - 1;
        int s = (int)(Mix(edge) & (ulong)mask);
        while (table[s] != Empty)
        {
            if (table[s] == edge) return true;
            s = (s + 1) & mask;
        }
        return false;
    }
}
