/*
 * Tests bounding spheres against the six planes of the view. BuildFrustum must run for the current
 * view-projection matrix before Visible is asked; callers enlarge a radius by MaxScale when a
 * matrix scales the mesh.
 */
using System.Numerics;

namespace Dashlings.Backend;

// Frustum culling by bounding spheres.
public sealed partial class RaylibRenderer
{
    private readonly Vector4[] frustum = new Vector4[6];

    private void BuildFrustum(in Matrix4x4 vp)
    {
        // Vectors multiply from the left here, so each clip coordinate comes from a matrix column.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        frustum[0] = c4 + c1;
        frustum[1] = c4 - c1;
        frustum[2] = c4 + c2;
        frustum[3] = c4 - c2;
        frustum[4] = c3;       // depth 0..1 projection: the near plane is z >= 0
        frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            // Unit-length normals make plane distances comparable with a radius.
            frustum[i] = len > 1e-12f ? p / len : p;
        }
    }

    private bool Visible(Vector3 center, float radius)
    {
        if (!Finite(center) || !float.IsFinite(radius)) return false;
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            // At distance -3, radius 2 is outside and radius 4 still reaches in.
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float c = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        // Axis scales 1, 3 and 2 give 3.
        return MathF.Sqrt(MathF.Max(a, MathF.Max(b, c)));
    }
}
