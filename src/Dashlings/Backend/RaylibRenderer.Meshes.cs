using System.Numerics;
using System.Runtime.InteropServices;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Dashlings.Backend;

// Generated meshes (road, ground, merged scenery): uploaded on first use and again when they change.
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Side of the squares (in the mesh's own units, across x and z) a long generated mesh is cut
    /// into: each piece is culled on its own, so the road behind the camera or an island out of
    /// view costs no vertex work, and the pieces go up ordered along z, near to far for a camera
    /// looking down the route.
    /// </summary>
    private const float PieceSize = 32f;

    /// <summary>Squares are joined in order until a piece has this many triangles: every piece is a draw call.</summary>
    private const int PieceTriangles = 256;

    private const int SquareMask = (1 << 21) - 1;
    private const long TriangleMask = (1L << 21) - 1;

    private sealed class GpuMesh
    {
        public Mesh[] Parts = Array.Empty<Mesh>();
        /// <summary>Each part's own triangles; the reversed copies of its open surfaces follow them.</summary>
        public int[] Own = Array.Empty<int>();
        public Vector3[] PartCenters = Array.Empty<Vector3>();
        public float[] PartRadii = Array.Empty<float>();
        public int Version = -1;
        public Vector3 Center;
        public float Radius;
        public long LastUsed;
    }

    private readonly Dictionary<MeshData, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);

    private bool DrawMeshData(MeshData data, in Matrix4x4 m, RColor color, int mode)
    {
        var g = Uploaded(data);
        if (g.Parts.Length == 0) return false;
        float scale = MaxScale(m);
        if (!Visible(Vector3.Transform(g.Center, m), g.Radius * scale)) return false;
        // Generated meshes may be open surfaces seen from both sides. Opaque ones are drawn culled
        // with their open surfaces' reversed copies; see-through ones show their far side through
        // the near one, so they are drawn unculled and without the copies.
        bool opaque = color.A == byte.MaxValue;
        if (!opaque) Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < g.Parts.Length; i++)
        {
            if (g.Parts.Length > 1 && !Visible(Vector3.Transform(g.PartCenters[i], m), g.PartRadii[i] * scale)) continue;
            var part = g.Parts[i];
            if (!opaque) part.TriangleCount = g.Own[i];
            Submit(part, m, color, mode);
        }
        if (!opaque) Rlgl.EnableBackfaceCulling();
        return true;
    }

    private GpuMesh Uploaded(MeshData data)
    {
        if (!meshes.TryGetValue(data, out var g))
        {
            g = new GpuMesh();
            meshes[data] = g;
        }
        g.LastUsed = frame;
        if (g.Version == data.Version) return g;
        Unload(g);
        g.Version = data.Version;
        var (min, max) = data.Bounds();
        g.Center = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f + 1e-3f;
        var pieces = new Pieces();
        Split(data, min, pieces);
        g.Parts = pieces.Parts.ToArray();
        g.Own = pieces.Own.ToArray();
        g.PartCenters = pieces.Centers.ToArray();
        g.PartRadii = pieces.Radii.ToArray();
        return g;
    }

    private sealed class Pieces
    {
        public readonly List<Mesh> Parts = new();
        public readonly List<int> Own = new();
        public readonly List<Vector3> Centers = new();
        public readonly List<float> Radii = new();
    }

    // Triangles go by their centre into squares of PieceSize; a square's triangles go up as one
    // part, or several where it has more vertices than raylib's 16-bit indices reach.
    private void Split(MeshData data, Vector3 min, Pieces into)
    {
        int vc = data.Positions.Count;
        int tris = data.Indices.Count / 3;
        if (vc == 0 || tris == 0) return;
        if (tris > TriangleMask)
        {
            log.Error("renderer: a generated mesh has " + tris + " triangles, more than " + TriangleMask + "; it is not drawn");
            return;
        }
        for (int i = 0; i < tris * 3; i++)
            if ((uint)data.Indices[i] >= (uint)vc)
            {
                log.Error("renderer: a generated mesh has an index out of range (" + data.Indices[i] + " of " + vc + " vertices); it is not drawn");
                return;
            }

        // Read through spans: a list of the game's colours is not among the ahead-of-time code.
        var positions = CollectionsMarshal.AsSpan(data.Positions);
        var normals = CollectionsMarshal.AsSpan(data.Normals);
        var colors = CollectionsMarshal.AsSpan(data.Colors);
        var indices = CollectionsMarshal.AsSpan(data.Indices);
        // Each triangle's square and number in one sortable key: square row, square column, triangle.
        var order = new long[tris];
        for (int t = 0; t < tris; t++)
        {
            var c = (positions[indices[3 * t]] + positions[indices[3 * t + 1]] + positions[indices[3 * t + 2]]) / 3f;
            long z = Math.Clamp((int)MathF.Floor((c.Z - min.Z) / PieceSize), 0, SquareMask);
            long x = Math.Clamp((int)MathF.Floor((c.X - min.X) / PieceSize), 0, SquareMask);
            order[t] = (z << 42) | (x << 21) | (long)t;
        }
        Array.Sort(order);

        bool colored = colors.Length == vc;
        var map = new int[vc];
        Array.Fill(map, -1);
        int room = Math.Min(vc, ushort.MaxValue);
        var pos = new Vector3[room];
        var nrm = new Vector3[room];
        var col = colored ? new PColor[room] : Array.Empty<PColor>();
        int n = 0;
        var idx = new List<int>();
        var used = new List<int>();
        long square = -1;
        foreach (long key in order)
        {
            int t = (int)(key & TriangleMask);
            // A square with few triangles (a sea of big ones, a corner of an island) joins the next.
            if (key >> 21 != square)
            {
                if (idx.Count >= 3 * PieceTriangles) Flush();
                square = key >> 21;
            }
            if (n + 3 > room) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = indices[3 * t + k];
                if (map[src] < 0)
                {
                    map[src] = n;
                    used.Add(src);
                    pos[n] = positions[src];
                    nrm[n] = src < normals.Length ? normals[src] : Vector3.UnitY;
                    if (colored) col[n] = colors[src];
                    n++;
                }
                idx.Add(map[src]);
            }
        }
        Flush();

        void Flush()
        {
            if (idx.Count == 0) return;
            Vector3 lo = pos[0], hi = pos[0];
            for (int i = 1; i < n; i++) { lo = Vector3.Min(lo, pos[i]); hi = Vector3.Max(hi, pos[i]); }
            into.Centers.Add((lo + hi) * 0.5f);
            into.Radii.Add((hi - lo).Length() * 0.5f + 1e-3f);
            into.Own.Add(idx.Count / 3);
            BackSides.Append(pos.AsSpan(0, n), idx);
            into.Parts.Add(MeshBuilder.UploadRange(pos.AsSpan(0, n), nrm.AsSpan(0, n), default, colored ? col.AsSpan(0, n) : default, CollectionsMarshal.AsSpan(idx)));
            foreach (var u in used) map[u] = -1;
            n = 0;
            idx.Clear();
            used.Clear();
        }
    }
}
