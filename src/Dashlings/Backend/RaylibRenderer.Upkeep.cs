using Raylib_cs;

namespace Dashlings.Backend;

// Freeing GPU copies: of what no frame drew for a while, and of everything at the end.
public sealed partial class RaylibRenderer
{
    // GPU copies of meshes and pictures nobody drew for a while (an old scene's) are freed.
    private void Sweep()
    {
        foreach (var kv in meshes)
            if (frame - kv.Value.LastUsed > KeepUnused) { Unload(kv.Value); meshes.Remove(kv.Key); }
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsed > KeepUnused) { Raylib.UnloadTexture(kv.Value.Texture); textures.Remove(kv.Key); }
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<Mesh>();
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Unload(g);
        meshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        foreach (var m in new[] { box, plane, cone, disc, quad }) Raylib.UnloadMesh(m);
        foreach (var set in new[] { spheres, capsules, cylinders }) foreach (var m in set) Raylib.UnloadMesh(m);
        if (single.Valid) Raylib.UnloadShader(single.Shader);
        parts.Dispose();
        boxes.Dispose();
        shadows.Dispose();
        if (picture.Valid) Raylib.UnloadShader(picture.Shader);
    }
}
