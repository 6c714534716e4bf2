using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Dashlings.Backend;

// Generated meshes (road, ground, merged scenery): uploaded on first use and again when they change.
public sealed partial class RaylibRenderer
{
    private sealed class GpuMesh
    {
        public Mesh[] Parts = Array.Empty<Mesh>();
        /// <summary>Each part's own triangles; the reversed copies of its open surfaces follow them.</summary>
        public int[] Own = Array.Empty<int>();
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
        if (!Visible(Vector3.Transform(g.Center, m), g.Radius * MaxScale(m))) return false;
        // Generated meshes may be open surfaces seen from both sides. Opaque ones are drawn culled
        // with their open surfaces' reversed copies; see-through ones show their far side through
        // the near one, so they are drawn unculled and without the copies.
        if (color.A == byte.MaxValue)
        {
            for (int i = 0; i < g.Parts.Length; i++) Submit(g.Parts[i], m, color, mode);
            return true;
        }
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < g.Parts.Length; i++)
        {
            var part = g.Parts[i];
            part.TriangleCount = g.Own[i];
            Submit(part, m, color, mode);
        }
        Rlgl.EnableBackfaceCulling();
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
        g.Parts = Split(data, out g.Own);
        var (min, max) = data.Bounds();
        g.Center = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f + 1e-3f;
        return g;
    }

    // raylib's indices are 16-bit: big meshes go up in pieces of at most 65535 vertices.
    private Mesh[] Split(MeshData data, out int[] own)
    {
        own = Array.Empty<int>();
        int vc = data.Positions.Count;
        int tris = data.Indices.Count / 3;
        if (vc == 0 || tris == 0) return Array.Empty<Mesh>();
        for (int i = 0; i < tris * 3; i++)
            if ((uint)data.Indices[i] >= (uint)vc)
            {
                log.Error("renderer: a generated mesh has an index out of range (" + data.Indices[i] + " of " + vc + " vertices); it is not drawn");
                return Array.Empty<Mesh>();
            }
        bool colored = data.Colors.Count == vc;
        if (vc <= ushort.MaxValue)
        {
            var all = new List<int>(data.Indices.GetRange(0, tris * 3));
            BackSides.Append(data.Positions, all);
            own = new[] { tris };
            return new[] { MeshBuilder.UploadRange(data.Positions, data.Normals, null, colored ? data.Colors : new List<PColor>(), all) };
        }

        var parts = new List<Mesh>();
        var owns = new List<int>();
        var map = new int[vc];
        Array.Fill(map, -1);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<PColor>();
        var idx = new List<int>();
        var used = new List<int>();
        for (int t = 0; t < tris; t++)
        {
            if (pos.Count + 3 > ushort.MaxValue)
            {
                owns.Add(idx.Count / 3);
                BackSides.Append(pos, idx);
                parts.Add(MeshBuilder.UploadRange(pos, nrm, null, col, idx));
                foreach (var u in used) map[u] = -1;
                pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear(); used.Clear();
            }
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
        if (idx.Count > 0)
        {
            owns.Add(idx.Count / 3);
            BackSides.Append(pos, idx);
            parts.Add(MeshBuilder.UploadRange(pos, nrm, null, col, idx));
        }
        own = owns.ToArray();
        return parts.ToArray();
    }
}
