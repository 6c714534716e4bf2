using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;

namespace Dashlings.Backend;

/// <summary>
/// Builds the renderer's low-poly unit shapes and uploads them (and generated meshes) to the GPU.
/// Triangles wind counter-clockwise seen from outside, as raylib culls.
/// </summary>
internal sealed unsafe class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<PColor> Colors = new();
    public readonly List<int> Indices = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, PColor c)
    {
        Colors.Add(c);
        return Vertex(p, n, uv);
    }

    public void Triangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A square face around <paramref name="center"/>; <paramref name="u"/> × <paramref name="v"/> is its normal.</summary>
    public void Face(Vector3 center, Vector3 u, Vector3 v)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        int a = Vertex(center - u - v, n, new(0, 1));
        int b = Vertex(center + u - v, n, new(1, 1));
        int c = Vertex(center + u + v, n, new(1, 0));
        int d = Vertex(center - u + v, n, new(0, 0));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    // ---------------------------------------------------------------- unit shapes

    /// <summary>1×1×1, centred.</summary>
    public static MeshBuilder Box()
    {
        var m = new MeshBuilder();
        float h = 0.5f;
        m.Face(new(h, 0, 0), new(0, h, 0), new(0, 0, h));
        m.Face(new(-h, 0, 0), new(0, 0, h), new(0, h, 0));
        m.Face(new(0, h, 0), new(0, 0, h), new(h, 0, 0));
        m.Face(new(0, -h, 0), new(h, 0, 0), new(0, 0, h));
        m.Face(new(0, 0, h), new(h, 0, 0), new(0, h, 0));
        m.Face(new(0, 0, -h), new(0, h, 0), new(h, 0, 0));
        return m;
    }

    /// <summary>Part of a sphere of diameter 1 between polar angles <paramref name="from"/> and <paramref name="to"/> (0 = top).</summary>
    public static MeshBuilder SphereBand(float from, float to, int rings, int slices)
    {
        var m = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float th = from + (to - from) * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float ph = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                m.Vertex(n * 0.5f, n, new((float)j / slices, (float)i / rings));
            }
        }
        m.GridTriangles(rings, slices);
        return m;
    }

    /// <summary>
    /// A pill of radius 0.5: half-spheres centred at y = ±0.5 joined by a tube. The shader moves
    /// each half along its sign of y, so one mesh draws every length with round caps.
    /// </summary>
    public static MeshBuilder Capsule(int capRings, int slices)
    {
        var m = new MeshBuilder();
        // Rings from the top pole to the bottom pole; the two equator rings are the tube's ends.
        int rings = 2 * capRings + 1;
        for (int i = 0; i <= rings; i++)
        {
            bool top = i <= capRings;
            float th = top ? MathF.PI / 2f * i / capRings : MathF.PI / 2f + MathF.PI / 2f * (i - capRings - 1) / capRings;
            float cy = top ? 0.5f : -0.5f;
            for (int j = 0; j <= slices; j++)
            {
                float ph = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                m.Vertex(n * 0.5f + new Vector3(0, cy, 0), n, new((float)j / slices, (float)i / rings));
            }
        }
        m.GridTriangles(rings, slices);
        return m;
    }

    /// <summary>Two triangles per cell of a grid of rings + 1 rows of slices + 1 vertices, as the sphere and capsule lay them.</summary>
    private void GridTriangles(int rings, int slices)
    {
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
    }

    /// <summary>Radius 0.5, from y = -0.5 to 0.5, with or without caps.</summary>
    public static MeshBuilder Cylinder(int slices, bool caps)
    {
        var m = new MeshBuilder();
        for (int j = 0; j <= slices; j++)
        {
            float ph = MathF.Tau * j / slices;
            var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            m.Vertex(n * 0.5f + new Vector3(0, -0.5f, 0), n, new((float)j / slices, 1));
            m.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new((float)j / slices, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            int b0 = 2 * j, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            m.Triangle(b0, t0, t1);
            m.Triangle(b0, t1, b1);
        }
        if (caps)
        {
            m.Cap(0.5f, Vector3.UnitY, slices);
            m.Cap(-0.5f, -Vector3.UnitY, slices);
        }
        return m;
    }

    private void Cap(float y, Vector3 normal, int slices, float radius = 0.5f)
    {
        int c = Vertex(new(0, y, 0), normal, new(0.5f, 0.5f));
        int first = Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float ph = MathF.Tau * j / slices;
            Vertex(new(MathF.Cos(ph) * radius, y, MathF.Sin(ph) * radius), normal, new(0.5f + MathF.Cos(ph) * 0.5f, 0.5f + MathF.Sin(ph) * 0.5f));
        }
        for (int j = 0; j < slices; j++)
        {
            if (normal.Y > 0) Triangle(c, first + j + 1, first + j);
            else Triangle(c, first + j, first + j + 1);
        }
    }

    /// <summary>Base of diameter 1 at y = -0.5, apex at y = 0.5.</summary>
    public static MeshBuilder Cone(int slices)
    {
        var m = new MeshBuilder();
        for (int j = 0; j <= slices; j++)
        {
            float ph = MathF.Tau * j / slices, mid = MathF.Tau * (j + 0.5f) / slices;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(ph), 0.5f, MathF.Sin(ph)));
            var na = Vector3.Normalize(new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            m.Vertex(new(MathF.Cos(ph) * 0.5f, -0.5f, MathF.Sin(ph) * 0.5f), n, new((float)j / slices, 1));
            m.Vertex(new(0, 0.5f, 0), na, new((float)j / slices, 0));
        }
        for (int j = 0; j < slices; j++) m.Triangle(2 * j, 2 * j + 1, 2 * j + 2);
        m.Cap(-0.5f, -Vector3.UnitY, slices);
        return m;
    }

    /// <summary>1×1 on XZ facing up.</summary>
    public static MeshBuilder Plane()
    {
        var m = new MeshBuilder();
        m.Face(Vector3.Zero, new(0, 0, 0.5f), new(0.5f, 0, 0));
        return m;
    }

    /// <summary>1×1 on XY facing +Z; the picture's top row at +Y, its left at -X.</summary>
    public static MeshBuilder Quad()
    {
        var m = new MeshBuilder();
        var n = Vector3.UnitZ;
        int a = m.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 1));
        int b = m.Vertex(new(0.5f, -0.5f, 0), n, new(1, 1));
        int c = m.Vertex(new(0.5f, 0.5f, 0), n, new(1, 0));
        int d = m.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 0));
        m.Triangle(a, b, c);
        m.Triangle(a, c, d);
        return m;
    }

    /// <summary>A disc of diameter 1 on XZ facing up whose vertex alpha falls from the centre to the rim.</summary>
    public static MeshBuilder SoftDisc(int slices)
    {
        var m = new MeshBuilder();
        var up = Vector3.UnitY;
        (float Radius, float Alpha)[] rings = { (0f, 1f), (0.22f, 0.9f), (0.36f, 0.55f), (0.5f, 0f) };
        m.Vertex(Vector3.Zero, up, new(0.5f, 0.5f), new PColor(1, 1, 1, 1));
        for (int r = 1; r < rings.Length; r++)
            for (int j = 0; j < slices; j++)
            {
                float ph = MathF.Tau * j / slices;
                m.Vertex(new(MathF.Cos(ph) * rings[r].Radius, 0, MathF.Sin(ph) * rings[r].Radius), up, new(0.5f, 0.5f), new PColor(1, 1, 1, rings[r].Alpha));
            }
        for (int j = 0; j < slices; j++)
        {
            int j1 = (j + 1) % slices;
            m.Triangle(0, 1 + j1, 1 + j);
            for (int r = 1; r < rings.Length - 1; r++)
            {
                int i0 = 1 + (r - 1) * slices, o0 = 1 + r * slices;
                m.Triangle(i0 + j, i0 + j1, o0 + j1);
                m.Triangle(i0 + j, o0 + j1, o0 + j);
            }
        }
        return m;
    }

    // ---------------------------------------------------------------- upload

    public Mesh Upload() => UploadRange(Positions, Normals, TexCoords, Colors, Indices);

    /// <summary>Uploads one indexed mesh (at most 65536 vertices: raylib's indices are 16-bit).</summary>
    public static Mesh UploadRange(List<Vector3> positions, List<Vector3> normals, List<Vector2>? texCoords, List<PColor> colors, List<int> indices) =>
        UploadRange(CollectionsMarshal.AsSpan(positions), CollectionsMarshal.AsSpan(normals), CollectionsMarshal.AsSpan(texCoords),
            CollectionsMarshal.AsSpan(colors), CollectionsMarshal.AsSpan(indices));

    /// <summary>
    /// The same from spans; missing normals point up, missing texture coordinates are zero, and
    /// colours are used only when every vertex has one.
    /// </summary>
    public static Mesh UploadRange(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> texCoords, ReadOnlySpan<PColor> colors, ReadOnlySpan<int> indices)
    {
        int vc = positions.Length;
        var mesh = new Mesh(vc, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        bool hasColors = colors.Length == vc && vc > 0;
        if (hasColors) mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var nr = mesh.NormalsAs<Vector3>();
        var tc = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = positions[i];
            var nn = i < normals.Length ? normals[i] : Vector3.UnitY;
            nr[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            tc[i] = i < texCoords.Length ? texCoords[i] : Vector2.Zero;
        }
        if (hasColors)
        {
            var c = mesh.ColorsAs<byte>();
            for (int i = 0; i < vc; i++)
            {
                var k = colors[i];
                c[4 * i] = ToByte(k.r);
                c[4 * i + 1] = ToByte(k.g);
                c[4 * i + 2] = ToByte(k.b);
                c[4 * i + 3] = ToByte(k.a);
            }
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length / 3 * 3; i++) ix[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
