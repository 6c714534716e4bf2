/*
 * Turns each shadow caster into a soft disc in the shadows batch, which DrawScene draws in one go
 * once all casters are added. AddShadow finds the ground by a physics ray, or takes the plane y =
 * 0 when the world has no physics, then sizes, fades and tilts the disc to fit.
 */
using System.Numerics;
using Dashlings.Platform;
using RColor = Raylib_cs.Color;

namespace Dashlings.Backend;

// Blob shadows: a soft disc on the ground under each part that casts one, found by a ray down.
public sealed partial class RaylibRenderer
{
    private const float ShadowAlpha = 0.36f;

    private static readonly RColor ShadowTint = new(20, 30, 60, 255);

    private void AddShadow(MeshRenderer mr)
    {
        var m = mr.WorldMatrix;
        var p = m.Translation;
        // Row lengths are the part's scale along its own x and z axes, whatever its rotation.
        float lx = new Vector3(m.M11, m.M12, m.M13).Length();
        float lz = new Vector3(m.M31, m.M32, m.M33).Length();
        float radius = MathF.Max(0.28f, 0.8f * MathF.Max(lx, lz));

        Vector3 ground, normal;
        if (physics != null)
        {
            // The setting belongs to the shared physics system, so it is put back before any
            // return.
            bool hitTriggers = physics.RaysHitTriggers;
            physics.RaysHitTriggers = false;
            bool hit = physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 30f, -1, mr.SceneObject, out var h);
            physics.RaysHitTriggers = hitTriggers;
            if (!hit) return;
            ground = h.Point;
            normal = h.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(h.Normal) : Vector3.UnitY;
            // Ground steeper than about 72 degrees gets no blob.
            if (normal.Y < 0.3f) return;
        }
        else
        {
            if (p.Y < 0f) return;
            ground = new Vector3(p.X, 0f, p.Z);
            normal = Vector3.UnitY;
        }
        float height = p.Y - ground.Y;
        // Higher up, the blob spreads and fades.
        float fade = Math.Clamp(1f - (height - 1.2f) / 3f, 0f, 1f);
        // Full strength up to a height of 1.2, half at 2.7 (where the radius grows by 1.18), gone
        // from 4.2.
        if (fade <= 0f) return;
        radius *= 1f + 0.12f * MathF.Max(0f, height - 1.2f);
        if (!Visible(ground, radius)) return;

        var rot = Rotation(Vector3.UnitY, normal);
        // The small lift along the normal keeps the disc from flickering against the ground.
        var dm = Matrix4x4.CreateScale(2f * radius, 1f, 2f * radius) * Matrix4x4.CreateFromQuaternion(rot)
            * Matrix4x4.CreateTranslation(ground + normal * 0.02f);
        shadows.Add(discData, dm, new RColor(ShadowTint.R, ShadowTint.G, ShadowTint.B, MeshBuilder.ToByte(ShadowAlpha * fade)));
    }

    /// <summary>
    /// Expects unit vectors. Opposite ones have no cross product to turn about, so they get a half
    /// turn about x.
    /// </summary>
    private static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
