using System.Numerics;

namespace Dashlings.Platform;

/// <summary>A generated triangle mesh (positions, normals, optional vertex colours, indices).</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Bumped when the mesh changes so a backend can re-upload it.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the side the normal points to).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = AddVertex(a, n, color), i1 = AddVertex(b, n, color), i2 = AddVertex(c, n, color), i3 = AddVertex(d, n, color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
