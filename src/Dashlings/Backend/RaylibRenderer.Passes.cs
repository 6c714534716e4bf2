using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

// The passes over the render list and their order.
public sealed partial class RaylibRenderer
{
    // Figures' parts are drawn before boxes: floors and walls are boxes too, and are shaded only where uncovered.
    private readonly DynamicBatch parts = new(), boxes = new(), shadows = new();
    private readonly List<MeshRenderer> deferred = new(), translucent = new(), casters = new(), faded = new();

    /// <summary>How much of a part standing between the camera and its subject still shows.</summary>
    private const float FadedAlpha = 0.28f;
    private float partAlpha = 1f;
    private bool hasSubject;
    private Vector3 subjectAt;

    /// <summary>Draws the scene's parts, shadows and pictures; returns how many mesh renderers were drawn.</summary>
    private int DrawScene(World world, RenderList scene)
    {
        var list = scene.Meshes;
        int drawn = 0;
        // Opaque parts first, so the translucent ones blend over them. Shared shapes are gathered
        // and drawn before the big generated meshes (track, ground), which the depth test then
        // spares from shading where something stands in front of them.
        deferred.Clear();
        translucent.Clear();
        casters.Clear();
        // Room for every part in each list, so the first hammer to fade or the first see-through
        // part mid-race does not grow a list; they grow only when a bigger scene loads.
        deferred.EnsureCapacity(list.Count);
        translucent.EnsureCapacity(list.Count);
        casters.EnsureCapacity(list.Count);
        faded.EnsureCapacity(list.Count);
        parts.Begin();
        boxes.Begin();
        shadows.Begin();
        for (int i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (!mr.IsActiveAndEnabled) continue;
            if (mr.CastShadow) casters.Add(mr);
            if (mr.FadesInFront && InTheWay(mr)) faded.Add(mr);
            else if (mr.EffectiveColor.a < 0.999f) translucent.Add(mr);
            else if (mr.Shape is ShapeKind.Mesh or ShapeKind.Plane) deferred.Add(mr);
            else if (DrawPart(mr, true)) drawn++;
        }
        GatherParticles(world);
        SetMode(ModeLit, 0f);
        parts.Draw(material);
        boxes.Draw(material);
        for (int i = 0; i < deferred.Count; i++) if (DrawPart(deferred[i], false)) drawn++;

        // Shadows, pictures (signs, glows) and translucent parts test depth but do not write it,
        // so a glow's clear edge never hides what is drawn after it.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < casters.Count; i++) AddShadow(casters[i]);
        SetMode(ModeShadow, 0f);
        shadows.Draw(material);
        var sprites = scene.Sprites;
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i].IsActiveAndEnabled) DrawSprite(sprites[i]);
        for (int i = 0; i < translucent.Count; i++) if (DrawPart(translucent[i], false)) drawn++;
        partAlpha = FadedAlpha;
        for (int i = 0; i < faded.Count; i++) if (DrawPart(faded[i], false)) drawn++;
        partAlpha = 1f;
        Rlgl.EnableDepthMask();

        deferred.Clear();
        translucent.Clear();
        casters.Clear();
        faded.Clear();
        return drawn;
    }

    private void SetSubject(Camera cam)
    {
        var s = cam.Subject;
        hasSubject = s != null && !s.SceneObject.IsDestroyed && s.SceneObject.ActiveInHierarchy;
        subjectAt = hasSubject ? s!.Position : default;
    }

    /// <summary>
    /// A part that may fade does when it stands nearer than the subject and its bounding sphere's radius is at
    /// least this share of half the picture's height: a hammer swinging past the lens would fill the picture.
    /// </summary>
    private const float FadeScreenShare = 0.3f;
    private float tanHalfFov = 0.5f;

    // Whether the part's bounding sphere crosses the line of sight from the eye to the subject, or nearly touches the eye.
    private bool InTheWay(MeshRenderer mr)
    {
        var m = mr.WorldMatrix;
        Vector3 c;
        float r;
        if (mr.Shape == ShapeKind.Mesh)
        {
            if (mr.Mesh == null) return false;
            var g = Uploaded(mr.Mesh);
            c = Vector3.Transform(g.Center, m);
            r = g.Radius * MaxScale(m);
        }
        else
        {
            c = m.Translation;
            r = 0.87f * MaxScale(m);
        }
        var seg = subjectAt - eye;
        float len2 = hasSubject ? seg.LengthSquared() : 0f;
        float t = len2 > 1e-6f ? Vector3.Dot(c - eye, seg) / len2 : 0f;
        float dist = Vector3.Distance(c, eye);
        if (mr.FadesWhenLarge && (!hasSubject || t < 1f) && r >= FadeScreenShare * tanHalfFov * MathF.Max(0.01f, dist)) return true;
        if (len2 <= 1e-6f) return false;
        if (t <= 0f || t >= 1.05f) return false;
        float reach = 0.75f * r + 0.4f;
        return Vector3.DistanceSquared(c, eye + seg * Math.Min(t, 1f)) < reach * reach;
    }
}
