using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

// The passes over the render list and their order.
public sealed partial class RaylibRenderer
{
    // Figures' parts are drawn before boxes: floors and walls are boxes too, and are shaded only where uncovered.
    private readonly DynamicBatch parts = new(), boxes = new(), shadows = new();
    private readonly List<MeshRenderer> deferred = new(), translucent = new(), casters = new();

    /// <summary>Draws the scene's parts, shadows and pictures; returns how many mesh renderers were drawn.</summary>
    private int DrawScene(RenderList scene)
    {
        var list = scene.Meshes;
        int drawn = 0;
        // Opaque parts first, so the translucent ones blend over them. Shared shapes are gathered
        // and drawn before the big generated meshes (track, ground), which the depth test then
        // spares from shading where something stands in front of them.
        deferred.Clear();
        translucent.Clear();
        casters.Clear();
        parts.Begin();
        boxes.Begin();
        shadows.Begin();
        for (int i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (!mr.IsActiveAndEnabled) continue;
            if (mr.CastShadow) casters.Add(mr);
            if (mr.EffectiveColor.a < 0.999f) translucent.Add(mr);
            else if (mr.Shape is ShapeKind.Mesh or ShapeKind.Plane) deferred.Add(mr);
            else if (DrawPart(mr, true)) drawn++;
        }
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
        Rlgl.EnableDepthMask();

        deferred.Clear();
        translucent.Clear();
        casters.Clear();
        return drawn;
    }
}
