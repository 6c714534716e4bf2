/*
 * Turns boxes, prisms, cylinders and ellipsoids into triangles appended to the caller's mesh. Each
 * shape works out its corners in local coordinates and hands faces to Quad or Tri, together with a
 * point inside the solid. Those two apply the placement matrix, derive the normal from the placed
 * corners, drop faces with no area and turn the rest away from the inside point. Only the side of
 * SmoothCylinder bypasses them, because its neighbouring facets share vertices. Nothing is kept
 * between calls, and marking the mesh as changed is left to the caller.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>
/// Low-poly solids appended to a <see cref="MeshData"/> with flat normals and vertex colours, so
/// that many static pieces merge into one mesh (one draw call). Every call takes the matrix that
/// places the piece; faces are wound to face away from the solid's centre.
/// </summary>
public static class MeshKit
{
    public static void Box(MeshData m, in Matrix4x4 xf, Vector3 center, Vector3 size, Color c) => Box(m, xf, center, size, c, c);

    /// <summary>A box whose top face has its own colour (a platform with a painted top).</summary>
    public static void Box(MeshData m, in Matrix4x4 xf, Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        // The three low bits of the index choose the sign on X, Y and Z. Corner 5 (binary 101) is
        // therefore +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Each face must list its corners in order around the edge, because Quad splits along the
        // first-to-third diagonal. The direction round does not matter, as Quad turns the face
        // away from the centre.
        Quad(m, xf, p[0], p[2], p[6], p[4], center, sides); // -X
        Quad(m, xf, p[1], p[5], p[7], p[3], center, sides); // +X
        Quad(m, xf, p[0], p[4], p[5], p[1], center, sides); // -Y
        Quad(m, xf, p[2], p[3], p[7], p[6], center, top);   // +Y
        Quad(m, xf, p[0], p[1], p[3], p[2], center, sides); // -Z
        Quad(m, xf, p[4], p[6], p[7], p[5], center, sides); // +Z
    }

    /// <summary>A box cut into <paramref name="bands"/> bands of alternating colour along its longest edge (hazard stripes).</summary>
    public static void StripedBox(MeshData m, in Matrix4x4 xf, Vector3 center, Vector3 size, int bands, Color a, Color b)
    {
        // At least one band, so the division below cannot be by zero.
        bands = Math.Max(1, bands);
        // Ties go to X, then Y, so a cube is cut along X.
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        float len = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        float step = len / bands;
        var bandSize = axis == 0 ? new Vector3(step, size.Y, size.Z) : axis == 1 ? new Vector3(size.X, step, size.Z) : new Vector3(size.X, size.Y, step);
        for (int i = 0; i < bands; i++)
        {
            // Middle of band i, measured from the box centre. A length of 4 in 4 bands gives -1.5,
            // -0.5, 0.5 and 1.5.
            float o = -len * 0.5f + step * (i + 0.5f);
            var c = center + (axis == 0 ? new Vector3(o, 0, 0) : axis == 1 ? new Vector3(0, o, 0) : new Vector3(0, 0, o));
            // Each band is a complete box, so the touching end faces between bands are added to
            // the mesh as well.
            Box(m, xf, c, bandSize, (i & 1) == 0 ? a : b);
        }
    }

    /// <summary>A prism along local Y from <paramref name="baseCenter"/>: radius r0 at the base, r1 at the top (0 makes a cone).</summary>
    public static void Frustum(MeshData m, in Matrix4x4 xf, Vector3 baseCenter, float r0, float r1, float height, int sides, Color c, bool caps = true)
    {
        sides = Math.Max(3, sides);
        // The middle of the axis lies inside the solid, so it serves as the reference point for
        // sides and both caps.
        var centre = baseCenter + new Vector3(0f, height * 0.5f, 0f);
        var top = baseCenter + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = baseCenter + d0 * r0;
            var b1 = baseCenter + d1 * r0;
            var t0 = top + d0 * r1;
            var t1 = top + d1 * r1;
            // With the top radius at or near zero the upper two corners meet, so the side becomes
            // one triangle to the apex and the top cap below is skipped.
            if (r1 > 1e-4f) Quad(m, xf, b0, b1, t1, t0, centre, c);
            else Tri(m, xf, b0, b1, top, centre, c);
            if (caps)
            {
                Tri(m, xf, baseCenter, b1, b0, centre, c);
                if (r1 > 1e-4f) Tri(m, xf, top, t0, t1, centre, c);
            }
        }
    }

    public static void Cylinder(MeshData m, in Matrix4x4 xf, Vector3 baseCenter, float radius, float height, int sides, Color c) =>
        Frustum(m, xf, baseCenter, radius, radius, height, sides, c);

    /// <summary>A cylinder along local Y with radial normals on its side, so close up it reads round, not faceted.</summary>
    public static void SmoothCylinder(MeshData m, in Matrix4x4 xf, Vector3 baseCenter, float radius, float height, int sides, Color c)
    {
        sides = Math.Max(3, sides);
        var top = baseCenter + new Vector3(0f, height, 0f);
        var centre = baseCenter + new Vector3(0f, height * 0.5f, 0f);
        // Bottom vertex of the previous pair; -1 means there is none yet, so the first pass only
        // adds vertices.
        int first = -1;
        // Runs one step past the last side, so the seam gets a second pair of vertices: 8 sides
        // make 9 pairs.
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // TransformNormal leaves out the translation. The result stays perpendicular to the
            // side under rotation and uniform scale.
            var n = Vector3.Normalize(Vector3.TransformNormal(d, xf));
            int b = m.AddVertex(Vector3.Transform(baseCenter + d * radius, xf), n, c);
            int t = m.AddVertex(Vector3.Transform(top + d * radius, xf), n, c);
            if (first >= 0)
            {
                // Wound so the side faces outward whatever the placement's handedness.
                var wa = m.Positions[first];
                var face = Vector3.Cross(m.Positions[b] - wa, m.Positions[t] - wa);
                // Relies on each pair being added bottom first, then top, so that first + 1 is the
                // previous top vertex.
                if (Vector3.Dot(face, n) >= 0f) { m.AddTriangle(first, b, t); m.AddTriangle(first, t, first + 1); }
                else { m.AddTriangle(first, t, b); m.AddTriangle(first, first + 1, t); }
            }
            first = b;
        }
        // The caps go through Tri and get vertices of their own, which keeps the rim a hard edge
        // instead of blending with the radial normals.
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            Tri(m, xf, baseCenter, baseCenter + d1, baseCenter + d0, centre, c);
            Tri(m, xf, top, top + d0, top + d1, centre, c);
        }
    }

    public static void Cone(MeshData m, in Matrix4x4 xf, Vector3 baseCenter, float radius, float height, int sides, Color c) =>
        Frustum(m, xf, baseCenter, radius, 0f, height, sides, c);

    /// <summary>A faceted ellipsoid.</summary>
    public static void Sphere(MeshData m, in Matrix4x4 xf, Vector3 center, Vector3 radii, int slices, int stacks, Color c)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        // Rows run from the +Y pole down to the -Y pole.
        for (int j = 0; j < stacks; j++)
        {
            float v0 = MathF.PI * j / stacks, v1 = MathF.PI * (j + 1) / stacks;
            for (int i = 0; i < slices; i++)
            {
                float u0 = MathF.Tau * i / slices, u1 = MathF.Tau * (i + 1) / slices;
                var p00 = center + Scale(Dir(u0, v0), radii);
                var p10 = center + Scale(Dir(u1, v0), radii);
                var p01 = center + Scale(Dir(u0, v1), radii);
                var p11 = center + Scale(Dir(u1, v1), radii);
                // In the first row both upper corners meet at the pole, and in the last row both
                // lower ones do, so those rows use triangles. With 8 slices and 4 stacks that is
                // 16 triangles and 16 quads.
                if (j == 0) Tri(m, xf, p00, p01, p11, center, c);
                else if (j == stacks - 1) Tri(m, xf, p00, p01, p10, center, c);
                else Quad(m, xf, p00, p10, p11, p01, center, c);
            }
        }
    }

    /// <summary>
    /// Unit direction with u turning about Y and v measured down from +Y: v = 0 gives (0, 1, 0),
    /// and u = 0 with v = π/2 gives (1, 0, 0).
    /// </summary>
    private static Vector3 Dir(float u, float v) => new(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
    private static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>A flat quad, wound to face away from <paramref name="inside"/>.</summary>
    public static void Quad(MeshData m, in Matrix4x4 xf, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        var wa = Vector3.Transform(a, xf); var wb = Vector3.Transform(b, xf);
        var wc = Vector3.Transform(c, xf); var wd = Vector3.Transform(d, xf);
        // Taken from the placed corners, so the normal and the outward test also hold under a
        // mirroring matrix.
        var n = Vector3.Cross(wb - wa, wc - wa);
        // If a and b coincide, as in a frustum with base radius 0, the first triangle has no area
        // and the second supplies the normal.
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(wc - wa, wd - wa);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        var wi = Vector3.Transform(inside, xf);
        // A normal pointing towards the inside point means the face is inside out. Swapping b and
        // d reverses the winding but keeps the a-c diagonal, and the normal is negated to match.
        if (Vector3.Dot(n, (wa + wc) * 0.5f - wi) < 0f) { (wb, wd) = (wd, wb); n = -n; }
        // Four fresh vertices per face, since sharing them with a neighbour would force one normal
        // on both.
        int i0 = m.AddVertex(wa, n, color), i1 = m.AddVertex(wb, n, color), i2 = m.AddVertex(wc, n, color), i3 = m.AddVertex(wd, n, color);
        m.AddTriangle(i0, i1, i2);
        m.AddTriangle(i0, i2, i3);
    }

    /// <summary>A flat triangle, wound to face away from <paramref name="inside"/>.</summary>
    public static void Tri(MeshData m, in Matrix4x4 xf, Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var wa = Vector3.Transform(a, xf); var wb = Vector3.Transform(b, xf); var wc = Vector3.Transform(c, xf);
        var n = Vector3.Cross(wb - wa, wc - wa);
        // A sliver with no usable normal adds nothing; normalising a zero vector would give NaN.
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        var wi = Vector3.Transform(inside, xf);
        // Same outward test as in Quad, made from the triangle's centroid.
        if (Vector3.Dot(n, (wa + wb + wc) / 3f - wi) < 0f) { (wb, wc) = (wc, wb); n = -n; }
        int i0 = m.AddVertex(wa, n, color), i1 = m.AddVertex(wb, n, color), i2 = m.AddVertex(wc, n, color);
        m.AddTriangle(i0, i1, i2);
    }


    /// <summary>Placement matrix: scale-free, rotate, then move.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
