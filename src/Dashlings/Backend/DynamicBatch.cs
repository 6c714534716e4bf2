using System.Numerics;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>A unit shape kept on the CPU for merging: positions, normals, optional alpha per vertex, indices.</summary>
internal sealed class ShapeData
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly float[]? Alpha;
    public readonly ushort[] Indices;

    public ShapeData(MeshBuilder b)
    {
        Positions = b.Positions.ToArray();
        Normals = b.Normals.ToArray();
        Alpha = b.Colors.Count == Positions.Length ? b.Colors.ConvertAll(static c => c.a).ToArray() : null;
        Indices = b.Indices.ConvertAll(static i => checked((ushort)i)).ToArray();
    }
}

/// <summary>
/// Parts of one frame merged into a few dynamic meshes in world space, drawn with one call each.
/// A software GL pays a large fixed price for every draw (and every instance of one), so a few
/// hundred small parts are cheaper transformed here and sent as one vertex stream.
/// Buffers grow to the largest frame seen and are then reused: nothing is allocated per frame.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    private const int ChunkVertices = 16384;
    private const int ChunkIndices = ChunkVertices * 6;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices;
        public int Indices;
    }

    private readonly List<Chunk> chunks = new(8);
    private int current;

    // The first chunk is made with the batch: one that stays empty until a burst of chips or a
    // fade would otherwise allocate in the middle of play.
    public DynamicBatch() => chunks.Add(NewChunk());

    public int Vertices { get; private set; }

    public void Begin()
    {
        foreach (var c in chunks) { c.Vertices = 0; c.Indices = 0; }
        current = 0;
        Vertices = 0;
    }

    /// <summary>
    /// Appends a shape under <paramref name="m"/>. <paramref name="stretch"/> moves vertices along
    /// their side of y first (how one capsule mesh serves every length).
    /// </summary>
    public void Add(ShapeData s, in Matrix4x4 m, Color color, float stretch = 0f)
    {
        int vn = s.Positions.Length, ix = s.Indices.Length;
        if (vn > ChunkVertices || ix > ChunkIndices) return;
        var c = Room(vn, ix);

        // Normals go through the cofactor matrix: the inverse transpose up to scale.
        var a0 = new Vector3(m.M11, m.M12, m.M13);
        var a1 = new Vector3(m.M21, m.M22, m.M23);
        var a2 = new Vector3(m.M31, m.M32, m.M33);
        var n0 = Vector3.Cross(a1, a2);
        var n1 = Vector3.Cross(a2, a0);
        var n2 = Vector3.Cross(a0, a1);
        if (Vector3.Dot(n0, a0) < 0f) { n0 = -n0; n1 = -n1; n2 = -n2; }

        var pos = (Vector3*)c.Mesh.Vertices + c.Vertices;
        var nrm = (Vector3*)c.Mesh.Normals + c.Vertices;
        var col = c.Mesh.Colors + 4 * c.Vertices;
        var src = s.Positions;
        var sn = s.Normals;
        var alpha = s.Alpha;
        for (int i = 0; i < vn; i++)
        {
            var p = src[i];
            if (stretch != 0f) p.Y += MathF.Sign(p.Y) * stretch;
            pos[i] = Vector3.Transform(p, m);
            var n = sn[i];
            var w = n0 * n.X + n1 * n.Y + n2 * n.Z;
            float len = w.Length();
            nrm[i] = len > 1e-12f ? w / len : Vector3.UnitY;
            col[4 * i] = color.R;
            col[4 * i + 1] = color.G;
            col[4 * i + 2] = color.B;
            col[4 * i + 3] = alpha == null ? color.A : (byte)(color.A * alpha[i] + 0.5f);
        }
        var dst = c.Mesh.Indices + c.Indices;
        var si = s.Indices;
        ushort baseVertex = (ushort)c.Vertices;
        for (int i = 0; i < ix; i++) dst[i] = (ushort)(si[i] + baseVertex);
        c.Vertices += vn;
        c.Indices += ix;
        Vertices += vn;
    }

    private Chunk Room(int vn, int ix)
    {
        while (true)
        {
            if (current == chunks.Count) chunks.Add(NewChunk());
            var c = chunks[current];
            if (c.Vertices + vn <= ChunkVertices && c.Indices + ix <= ChunkIndices) return c;
            current++;
        }
    }

    private static Chunk NewChunk()
    {
        var mesh = new Mesh(ChunkVertices, ChunkIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { Mesh = mesh };
    }

    /// <summary>Uploads what was added and draws it with <paramref name="material"/> (world space: identity model matrix).</summary>
    public void Draw(Material material)
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.Indices == 0) continue;
            var mesh = c.Mesh;
            Rlgl.UpdateVertexBuffer(mesh.VboId[0], mesh.Vertices, c.Vertices * 12, 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[2], mesh.Normals, c.Vertices * 12, 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[3], mesh.Colors, c.Vertices * 4, 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[6], mesh.Indices, c.Indices * 2, 0);
            mesh.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    public void Dispose()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
    }
}
