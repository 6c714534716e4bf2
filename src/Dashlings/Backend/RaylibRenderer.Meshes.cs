using System.Numerics;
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
        for (int i = 0; i < tris * 3; i++)
            if ((uint)data.Indices[i] >= (uint)vc)
            {
                log.Error("renderer: a generated mesh has an index out of range (" + data.Indices[i] + " of " + vc + " vertices); it is not drawn");
                return;
            }

        var squares = new SortedDictionary<(int Z, int X), List<int>>();
        for (int t = 0; t < tris; t++)
        {
            var c = (data.Positions[data.Indices[3 * t]] + data.Positions[data.Indices[3 * t + 1]] + data.Positions[data.Indices[3 * t + 2]]) / 3f;
            var key = ((int)MathF.Floor((c.Z - min.Z) / PieceSize), (int)MathF.Floor((c.X - min.X) / PieceSize));
            if (!squares.TryGetValue(key, out var list)) squares[key] = list = new List<int>();
            list.Add(t);
        }

        bool colored = data.Colors.Count == vc;
        var map = new int[vc];
        Array.Fill(map, -1);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<PColor>();
        var idx = new List<int>();
        var used = new List<int>();
        foreach (var square in squares.Values)
        {
            foreach (int t in square)
            {
                if (pos.Count + 3 > ushort.MaxValue) Flush();
                for (int k = 0; k < 3; k++)
                {
                    int src = data.Indices[3 * t + k];
                    if (map[src] < 0)
                    {
                        map[src] = pos.Count;
                        used.Add(src);
                        pos.Add(data.Positions[src]);
                        nrm.Add(src < data.Normals.Count ? data.Normals[src] : Vector3.UnitY);
                        if (colored) col.Add(data.Colors[src]);
                    }
                    idx.Add(map[src]);
                }
            }
            Flush();
        }

        void Flush()
        {
            if (idx.Count == 0) return;
            Vector3 lo = pos[0], hi = pos[0];
            foreach (var p in pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            into.Centers.Add((lo + hi) * 0.5f);
            into.Radii.Add((hi - lo).Length() * 0.5f + 1e-3f);
            into.Own.Add(idx.Count / 3);
            BackSides.Append(pos, idx);
            into.Parts.Add(MeshBuilder.UploadRange(pos, nrm, null, col, idx));
            foreach (var u in used) map[u] = -1;
            pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear(); used.Clear();
        }
    }
}
