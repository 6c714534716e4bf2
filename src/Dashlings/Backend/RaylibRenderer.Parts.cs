using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dashlings.Backend;

// Primitive parts: unit shapes, their levels of detail, and the capsule that keeps its caps round.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Screen radius in pixels from which a part uses the finest mesh, and the middle one.</summary>
    private const float FinePixels = 40f, MiddlePixels = 10f;

    /// <summary>Draws or gathers one part; false when it is culled or has nothing to draw.</summary>
    private bool DrawPart(MeshRenderer mr, bool gather)
    {
        var m = mr.WorldMatrix;
        var color = ToRl(mr.EffectiveColor);
        if (partAlpha < 1f) color.A = (byte)(color.A * partAlpha);
        var mat = mr.EffectiveMaterial;
        int mode = mat != null && mat.Unlit ? ModeUnlit : ModeLit;
        // Only opaque lit parts are merged; the rest are few.
        gather &= mode == ModeLit;
        switch (mr.Shape)
        {
            case ShapeKind.Box: return Unit(box, boxData, boxes, m, 0.8661f, color, mode, gather);
            case ShapeKind.Cone: return Unit(cone, coneData, parts, m, 0.7072f, color, mode, gather);
            case ShapeKind.Sphere: return Lod(spheres, sphereData, m, 0.5f, color, mode, gather);
            case ShapeKind.Cylinder:
                // The unit mesh is 1 tall; the shape is 2.
                return Lod(cylinders, cylinderData, Matrix4x4.CreateScale(1f, 2f, 1f) * m, 0.7072f, color, mode, gather);
            case ShapeKind.Capsule: return Capsule(m, color, mode, gather);
            case ShapeKind.Plane:
                if (!Visible(m.Translation, 0.7072f * MaxScale(m))) return false;
                Rlgl.DisableBackfaceCulling();
                Submit(plane, m, color, mode);
                Rlgl.EnableBackfaceCulling();
                return true;
            case ShapeKind.Mesh: return mr.Mesh != null && DrawMeshData(mr.Mesh, m, color, mode);
        }
        return false;
    }

    private bool Unit(Mesh mesh, ShapeData data, DynamicBatch batch, in Matrix4x4 m, float unitRadius, RColor color, int mode, bool gather)
    {
        if (!Visible(m.Translation, unitRadius * MaxScale(m))) return false;
        if (gather) batch.Add(data, m, color); else Submit(mesh, m, color, mode);
        return true;
    }

    private bool Lod(Mesh[] lods, ShapeData[] data, in Matrix4x4 m, float unitRadius, RColor color, int mode, bool gather)
    {
        float r = unitRadius * MaxScale(m);
        var c = m.Translation;
        if (!Visible(c, r)) return false;
        int lod = LodOf(c, r);
        if (gather) parts.Add(data[lod], m, color); else Submit(lods[lod], m, color, mode);
        return true;
    }

    private int LodOf(Vector3 center, float radius)
    {
        float px = radius * pixelsPerUnit / MathF.Max(0.01f, Vector3.Distance(center, eye));
        return px >= FinePixels ? 0 : px >= MiddlePixels ? 1 : 2;
    }

    // A pill: the caps stay round however the shape is stretched along its axis.
    private bool Capsule(in Matrix4x4 m, RColor color, int mode, bool gather)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var center = m.Translation;
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        float halfHeight = ly;
        float bound = MathF.Max(halfHeight, 0.5f * MathF.Max(lx, lz));
        if (ly < 1e-6f || !Visible(center, bound * 1.01f)) return false;
        var axis = ay / ly;
        float capRadius = MathF.Max(1e-5f, MathF.Min(0.25f * (lx + lz), halfHeight));
        float tubeHalf = halfHeight - capRadius;
        // In the mesh's frame one unit of y is 2·capRadius: the caps' centres sit at ±(0.5 + stretch).
        float stretch = tubeHalf / (2f * capRadius) - 0.5f;
        int lod = LodOf(center, MathF.Max(capRadius, 0.5f * MathF.Max(lx, lz)) + 0.3f * tubeHalf);
        var frame = Frame(ax, axis * (2f * capRadius), az, center);
        if (gather) parts.Add(capsuleData[lod], frame, color, stretch);
        else Submit(capsules[lod], frame, color, mode, stretch);
        return true;
    }

    private static Matrix4x4 Frame(Vector3 x, Vector3 y, Vector3 z, Vector3 t) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, t.X, t.Y, t.Z, 1);

    private void Submit(Mesh mesh, in Matrix4x4 m, RColor color, int mode, float stretch = 0f)
    {
        SetMode(mode, stretch);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
        // Merged batches carry their colour per vertex.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
    }
}
