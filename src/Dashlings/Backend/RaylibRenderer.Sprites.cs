/*
 * Draws each visible sprite as a textured quad, uploading its pixels on first use and again when
 * its Version changes. Textures are cached per sprite and stamped with the frame of use, which
 * Sweep reads to free stale ones.
 */
using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

// Pictures in the world (signs, glows): a textured quad each, the texture kept until unused.
public sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by reference, so two sprites with equal contents still get a texture each.
    /// </summary>
    private readonly Dictionary<Sprite, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite;
        if (sprite == null) return;
        var m = Matrix4x4.CreateScale(sr.Size.X, sr.Size.Y, 1f) * sr.Transform.LocalToWorld;
        // 0.7072 is half the unit quad's diagonal. A culled sprite returns before its texture is
        // stamped, so one long out of view can be freed and is uploaded again later.
        if (!Visible(m.Translation, 0.7072f * MaxScale(m))) return;
        pictureMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = Texture(sprite);
        pictureMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(sr.Color);
        // Lets the picture show from behind too.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(quad, pictureMaterial, Matrix4x4.Transpose(m));
        Rlgl.EnableBackfaceCulling();
    }

    private Texture2D Texture(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var g))
        {
            g = new GpuTexture { Version = sprite.Version };
            fixed (byte* p = sprite.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new Texture2D { Id = id, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
            textures[sprite] = g;
        }
        else if (g.Version != sprite.Version)
        {
            g.Version = sprite.Version;
            // Overwrites the texture at the size it was created with, so the pixels must still
            // have that width and height.
            fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(g.Texture, p);
        }
        g.LastUsed = frame;
        return g.Texture;
    }
}
