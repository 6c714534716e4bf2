/*
 * Feeds a triangle mesh to Jitter2 as one shape per usable triangle. Setting the mesh only reports
 * a change; the physics system calls BuildShapes later, when it rebuilds the body. The checks all
 * come before the first shape is added, so a refused mesh adds nothing.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dashlings.Platform;

/// <summary>
/// A triangle mesh (generated track geometry). Meant for static or kinematic objects: a dynamic body
/// ignores it and logs an error. Call <see cref="Collider.Refresh"/> after changing the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshData? mesh;

    public MeshData? Mesh { get => mesh; set { mesh = value; Changed(); } }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (mesh is null) return;
        if (body is not null && body.IsDynamic)
        {
            LogError("a mesh collider cannot be on a dynamic body; it is ignored");
            return;
        }
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        // An empty index list is refused here too; 7 indices leave a remainder of 1.
        if (idx.Count < 3 || idx.Count % 3 != 0)
        {
            LogError("mesh has " + idx.Count + " indices, not a whole number of triangles; no shape");
            return;
        }
        var vertices = new Vector3[pos.Count];
        // Scale and offset are baked into the vertices, so a later change of scale needs a
        // rebuild.
        for (int i = 0; i < vertices.Length; i++) vertices[i] = frame.Point(pos[i]);
        var indices = new int[idx.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            int v = idx[i];
            // As unsigned, -1 becomes 4294967295, so one comparison catches negative and too large
            // indices alike.
            if ((uint)v >= (uint)vertices.Length)
            {
                LogError("mesh index " + v + " is outside its " + vertices.Length + " vertices; no shape");
                return;
            }
            indices[i] = v;
        }
        TriangleMesh tm;
        try { tm = TriangleMesh.Create<Vector3>(vertices, indices, ignoreDegenerated: true); }
        catch (Exception e) when (e is ArgumentException or TriangleMesh.DegenerateTriangleException)
        {
            LogError("mesh could not be used: " + e.Message);
            return;
        }
        foreach (var s in TriangleShape.CreateAllShapes(tm)) into.Add(s);
    }
}
