/*
 * Turns the UI system's draw list into raylib calls, one frame at a time. Draw sets the shared
 * window scale and canvas height, frees textures of released sprites, then paints images, text and
 * input fields in list order, with screen particles last. The conversion helpers rely on those two
 * shared values to turn canvas units, whose Y runs up, into window pixels, whose Y runs down.
 * Sprite textures are made on first use, stored on the sprite itself and listed here, so that
 * Unload can free them while the window still exists.
 */
using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;
using RColor = Raylib_cs.Color;
using UiImage = Dashlings.Platform.Image;
using UiText = Dashlings.Platform.Text;

namespace Dashlings.Backend;

/// <summary>
/// Draws the UI canvases over the 3D view. Load after the window exists, Draw after the 3D
/// scene inside BeginDrawing/EndDrawing, Unload before CloseWindow.
/// </summary>
public static unsafe class UiPainter
{
    /// <summary>The uploaded texture of a sprite, kept in <see cref="Sprite.BackendHandle"/>.</summary>
    private sealed class SpriteTexture
    {
        public Texture2D Texture;
        /// <summary>
        /// The sprite version last uploaded; a difference from the sprite's own version makes
        /// TextureOf send the pixels again.
        /// </summary>
        public int Version;
        /// <summary>
        /// The painter generation this texture was made in. Once Load or Unload moves the counter
        /// on, the handle no longer matches, so a texture id from a closed window is not reused.
        /// </summary>
        public int Generation;
        public Sprite Owner = null!;
    }

    /// <summary>
    /// Reused from frame to frame; Draw fills it and clears it again, so it keeps no elements alive
    /// between frames.
    /// </summary>
    private static readonly List<UiDrawItem> items = new();
    private static readonly List<SpriteTexture> textures = new();
    /// <summary>
    /// Scratch pixels shared by all uploads. It only grows, so it can be longer than the sprite at
    /// hand, and its content lasts until the next Bleed call.
    /// </summary>
    private static byte[] uploadBuffer = Array.Empty<byte>();
    private static int generation;
    private static bool loaded;

    // Eight directions for text outlines.
    private static readonly Vector2[] outlineDirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    // Per-draw conversion state: window scale and canvas height.
    private static float factor = 1f;
    private static float canvasHeight = UiScale.ReferenceHeight;

    public static void Load()
    {
        Fonts.Load();
        generation++;
        loaded = true;
    }

    /// <summary>
    /// Sprites keep their stale BackendHandle here; the raised generation is what makes TextureOf
    /// build a new texture if the painter is loaded again.
    /// </summary>
    public static void Unload()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        Fonts.Unload();
        generation++;
        loaded = false;
    }

    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        if (!loaded || screenWidth <= 0 || screenHeight <= 0) return;
        var ui = world.FindSystem<UiSystem>();
        if (ui == null) return;
        // Both values must be set before anything is drawn, because ToScreen and the particle code
        // read them instead of taking parameters.
        factor = UiScale.Factor(screenWidth, screenHeight);
        canvasHeight = ui.CanvasSize.Y;
        FreeReleased();
        ui.CollectDrawList(items);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Element)
            {
                case UiImage img: DrawImage(img, it); break;
                case UiText txt: DrawText(txt, it); break;
                case InputField field: DrawField(field, it); break;
            }
        }
        items.Clear();
        DrawScreenParticles(world);
    }

    // Chips over the UI (rewards on a panel): small turning squares, in canvas units.
    private static void DrawScreenParticles(World world)
    {
        var particles = world.FindSystem<Particles>();
        if (particles == null || particles.Count == 0) return;
        var live = particles.Live;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Space != ParticleSpace.Screen) continue;
            float s = p.CurrentSize * factor;
            // Chips smaller than half a pixel are skipped.
            if (s < 0.5f) continue;
            // The chip's turn about the view axis, and its tumble as a narrowing of one side.
            var q = p.Rotation;
            // The rotation about Z, read from the quaternion: Z = W = 0.7071 gives 2 * 45 = 90
            // degrees.
            float angle = 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
            // The bracket is the Y part of the chip's turned Y axis: 1 when upright, 0 after a
            // quarter turn about X. The floor of 0.2 keeps an edge-on chip visible, so a flat chip
            // of 10 pixels never gets narrower than 2.
            float w = p.Flat ? s * MathF.Max(0.2f, MathF.Abs(1f - 2f * (q.X * q.X + q.Z * q.Z))) : s;
            // X and Y are the chip's centre, not its corner, because the origin passed below is
            // half the size.
            var r = new Rectangle(p.Position.X * factor, (canvasHeight - p.Position.Y) * factor, w, s * (p.Flat ? 0.6f : 1f));
            Raylib.DrawRectanglePro(r, new Vector2(r.Width * 0.5f, r.Height * 0.5f), angle, ToRaylib(p.Color));
        }
    }

    // ---------------------------------------------------------------- conversions

    private static Rectangle ToScreen(UiRect r) =>
        new(r.X * factor, (canvasHeight - r.YMax) * factor, r.Width * factor, r.Height * factor);

    /// <summary>
    /// Clamping first keeps colours outside 0 to 1 from wrapping round in the byte, and adding 0.5
    /// rounds to the nearest step: 0.5 becomes 128.
    /// </summary>
    private static RColor ToRaylib(PColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Needed beside the size checks, since a NaN width is not "&lt;= 0" and would pass them.
    /// </summary>
    private static bool Finite(Rectangle r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    private static void Rounded(Rectangle r, float radius, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float m = MathF.Min(r.Width, r.Height);
        if (radius < 0.75f) { Raylib.DrawRectangleRec(r, c); return; }
        // Raylib takes roundness as a share of half the shorter side: a radius of 10 on a side of
        // 40 gives 0.5. The early return above keeps m from being zero.
        float roundness = Math.Clamp(2f * radius / m, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, Segments(radius), c);
    }

    /// <summary>
    /// More segments for bigger corners: a radius of 20 gets 10, while anything below 10 gets 4 and
    /// anything from 32 up gets 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 4, 16);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// Rounds outward to whole pixels so that no partly covered edge is cut: X 10.4 with width 5.2
    /// becomes 10 to 16. The caller must end the scissor mode itself.
    /// </summary>
    private static void Scissor(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    // ---------------------------------------------------------------- images

    private static void DrawImage(UiImage img, in UiDrawItem it)
    {
        var full = ToScreen(it.Rect);
        if (!Finite(full) || full.Width <= 0 || full.Height <= 0) return;
        float fill = img.ClampedFill;
        if (fill <= 0f) return;
        // Radius, outline and shadow use the smaller of the two scales, so they stay even when an
        // element is stretched one way. The absolute value lets mirrored elements through.
        float k = factor * MathF.Min(MathF.Abs(it.Scale.X), MathF.Abs(it.Scale.Y));
        var color = ToRaylib(it.Apply(img.Color));

        var dst = full;
        Texture2D tex = default;
        bool sprite = img.Sprite != null;
        if (sprite)
        {
            tex = TextureOf(img.Sprite!);
            if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
            {
                float aspect = (float)tex.Width / tex.Height;
                float w = dst.Width, h = dst.Height;
                // Fits the picture inside the box and centres it: a square texture in a 200 by 100
                // box becomes 100 by 100, moved 50 to the right.
                if (w / h > aspect) w = h * aspect; else h = w / aspect;
                dst = new Rectangle(dst.X + (dst.Width - w) * 0.5f, dst.Y + (dst.Height - h) * 0.5f, w, h);
            }
        }
        // A partial fill keeps the left edge and cuts the right: 0.25 of a 200 pixel image shows
        // the first 50. Shadow and outline follow this shown part.
        var shown = new Rectangle(dst.X, dst.Y, dst.Width * fill, dst.Height);
        float radius = sprite ? 0f : MathF.Max(0f, img.CornerRadius) * k;
        radius = MathF.Min(radius, MathF.Min(dst.Width, dst.Height) * 0.5f);

        if (img.Shadow)
        {
            // The alpha is divided among the layers, so 0.4 becomes 0.1 for each. The offset's Y
            // is negated because the canvas counts upward and the window downward.
            var sc = it.Apply(img.ShadowColor);
            var off = new Vector2(img.ShadowOffset.X, -img.ShadowOffset.Y) * k;
            float soft = MathF.Max(0f, img.ShadowSoftness) * k;
            var under = new Rectangle(shown.X + off.X, shown.Y + off.Y, shown.Width, shown.Height);
            SoftShadow(under, radius, soft, ToRaylib(sc.WithAlpha(sc.a / ShadowLayers)));
        }

        if (sprite)
        {
            // A released sprite yields a texture with id 0; its picture is left out, though its
            // shadow and outline are still drawn.
            if (tex.Id != 0 && color.A > 0)
            {
                // The source is cut by the same share as the target, so a partial fill crops the
                // picture instead of squeezing it.
                var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                Raylib.DrawTexturePro(tex, src, shown, Vector2.Zero, 0f, color);
            }
        }
        else Rounded(shown, radius, color);

        if (img.OutlineWidth > 0f)
        {
            var oc = ToRaylib(it.Apply(img.OutlineColor));
            float t = MathF.Max(1f, img.OutlineWidth * k);
            if (oc.A > 0)
            {
                if (radius < 0.75f) Raylib.DrawRectangleLinesEx(shown, t, oc);
                else
                {
                    float roundness = Math.Clamp(2f * radius / MathF.Min(shown.Width, shown.Height), 0f, 1f);
                    Raylib.DrawRectangleRoundedLinesEx(shown, roundness, Segments(radius), t, oc);
                }
            }
        }
    }

    /// <summary>
    /// SoftShadow multiplies its clear share out four times by hand, so that product has to change
    /// together with this number.
    /// </summary>
    private const int ShadowLayers = 4;

    /// <summary>
    /// A soft shadow: <see cref="ShadowLayers"/> faint rounded rectangles, each grown a little more
    /// than the last. Where the rectangle rounds, the part all layers share is painted once at the
    /// strength they add up to, and each layer only as the ring it adds around it: the same picture
    /// with a quarter of the blending under the panel, which a software rasteriser pays per pixel.
    /// </summary>
    private static void SoftShadow(Rectangle under, float radius, float soft, RColor layer)
    {
        float m = MathF.Min(under.Width, under.Height);
        // Square or hard shadows are drawn as whole stacked rectangles, largest first. With a
        // softness of 8 they grow by 7, 5, 3 and 1 pixels.
        if (radius < 0.75f || soft <= 0f || m <= 0f || layer.A == 0)
        {
            for (int i = ShadowLayers - 1; i >= 0; i--)
            {
                float grow = soft * (i + 0.5f) / ShadowLayers;
                Rounded(Grow(under, grow), radius + grow, layer);
            }
            return;
        }
        // What four blended layers let through is the product of their clear shares. A layer alpha
        // of 51 leaves 0.8, four leave 0.4096, so the shared middle is painted once at 0.5904, or
        // 151.
        float clear = 1f - layer.A / 255f;
        float shared = 1f - clear * clear * clear * clear;
        Rounded(under, radius, new RColor(layer.R, layer.G, layer.B, (byte)(shared * 255f + 0.5f)));
        float roundness = Math.Clamp(2f * radius / m, 0f, 1f);
        int segments = Segments(radius);
        // The rings all start at the same edge and differ in thickness: 1, 3, 5 and 7 pixels for a
        // softness of 8. A point 2 pixels out lies under three of them and one 6 pixels out under
        // one, which makes the fade.
        for (int i = 0; i < ShadowLayers; i++)
            Raylib.DrawRectangleRoundedLinesEx(under, roundness, segments, soft * (i + 0.5f) / ShadowLayers, layer);
    }

    // Pictures that were replaced (downloaded promotions) give their textures back.
    private static void FreeReleased()
    {
        // Runs backward so that RemoveAt does not shift entries still to be visited.
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (!t.Owner.IsReleased) continue;
            Raylib.UnloadTexture(t.Texture);
            // The sprite may hold a different handle by now, so it is cleared only when it is this
            // one.
            if (ReferenceEquals(t.Owner.BackendHandle, t)) t.Owner.BackendHandle = null;
            textures.RemoveAt(i);
        }
    }

    private static Texture2D TextureOf(Sprite s)
    {
        if (s.IsReleased) return default;
        if (s.BackendHandle is SpriteTexture st && st.Generation == generation)
        {
            if (st.Version != s.Version)
            {
                // UpdateTexture reads as many pixels as the texture was created with, so this path
                // relies on the sprite keeping its size between versions.
                fixed (byte* p = Bleed(s)) Raylib.UpdateTexture(st.Texture, p);
                st.Version = s.Version;
            }
            return st.Texture;
        }
        Texture2D tex;
        // The buffer is pinned only for the call, which uploads the pixels before it returns. The
        // image must not be unloaded through raylib, since its data is a managed array.
        fixed (byte* p = Bleed(s))
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var made = new SpriteTexture { Texture = tex, Version = s.Version, Generation = generation, Owner = s };
        textures.Add(made);
        s.BackendHandle = made;
        return tex;
    }

    /// <summary>
    /// The sprite's pixels with the colour of each fully transparent pixel taken from an opaque
    /// neighbour, so bilinear filtering does not darken the edges.
    /// </summary>
    private static byte[] Bleed(Sprite s)
    {
        int w = s.Width, h = s.Height, n = w * h * 4;
        if (uploadBuffer.Length < n) uploadBuffer = new byte[n];
        var src = s.Pixels;
        var dst = uploadBuffer;
        Buffer.BlockCopy(src, 0, dst, 0, n);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                // Neighbours are tried left, right, above, below, and any alpha above zero counts.
                // They are read from the source, not the output, so colour spreads one pixel only;
                // the alpha itself stays zero.
                int j = -1;
                if (x > 0 && src[i - 4 + 3] != 0) j = i - 4;
                else if (x < w - 1 && src[i + 4 + 3] != 0) j = i + 4;
                else if (y > 0 && src[i - w * 4 + 3] != 0) j = i - w * 4;
                else if (y < h - 1 && src[i + w * 4 + 3] != 0) j = i + w * 4;
                if (j < 0) continue;
                dst[i] = src[j]; dst[i + 1] = src[j + 1]; dst[i + 2] = src[j + 2];
            }
        return dst;
    }

    // ---------------------------------------------------------------- text

    private static void DrawText(UiText t, in UiDrawItem it)
    {
        var v = t.Value;
        if (string.IsNullOrEmpty(v)) return;
        var face = t.Bold ? Fonts.Bold : Fonts.Regular;
        if (face == null) return;
        float sx = MathF.Abs(it.Scale.X), sy = MathF.Abs(it.Scale.Y);
        // A scale near zero shows nothing, and would make the kx / ky ratio below meaningless.
        if (sx < 1e-4f || sy < 1e-4f) return;
        var box = ToScreen(it.Rect);
        if (!Finite(box) || box.Width <= 0 || box.Height <= 0) return;
        // Lines are broken in the element's own unscaled size and multiplied by kx and ky
        // afterwards, so scaling an element does not rewrap its text.
        var layout = t.GetLayout(Fonts.Metrics, it.LayoutSize.X, it.LayoutSize.Y);
        var color = ToRaylib(it.Apply(t.Color));
        float outline = t.OutlineWidth > 0 ? t.OutlineWidth * factor * sy : 0f;
        var outlineColor = ToRaylib(it.Apply(t.OutlineColor));
        if (color.A == 0 && (outline <= 0 || outlineColor.A == 0)) return;

        float kx = factor * sx, ky = factor * sy;
        float size = layout.FontSize * ky;
        // Glyphs drawn far above their raster size go soft: big bold text takes the large set.
        var large = t.Bold && size > Fonts.LoadSize * 1.2f ? Fonts.LargeBold : null;
        float blockH = layout.Height * ky;
        float top = VerticalStart(t.Alignment, box, blockH);
        bool clip = layout.Overflows;
        // The clip area is widened by the outline, so outlines at the box edge are not cut off.
        if (clip) Scissor(Grow(box, outline));
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            float x = HorizontalStart(t.Alignment, box, line.Width * kx);
            float y = top + l * layout.LineAdvance * ky;
            // Skips lines well outside the box, with one text size to spare: for a box from 100 to
            // 200 and size 20, lines starting below 220 or ending above 80.
            if (y > box.Y + box.Height + size || y + size < box.Y - size) continue;
            if (outline > 0 && outlineColor.A > 0)
                for (int d = 0; d < outlineDirs.Length; d++)
                    DrawRun(face, v, line.Start, line.Length, x + outlineDirs[d].X * outline, y + outlineDirs[d].Y * outline, size, kx / ky, outlineColor, large);
            if (color.A > 0) DrawRun(face, v, line.Start, line.Length, x, y, size, kx / ky, color, large);
        }
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Left, centre and right fall to the last case, the vertical middle. A block taller than its
    /// box starts above it: 60 in 40 begins 10 pixels higher.
    /// </summary>
    private static float VerticalStart(TextAlign a, Rectangle box, float blockH) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.Y,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.Y + box.Height - blockH,
        _ => box.Y + (box.Height - blockH) * 0.5f,
    };

    private static float HorizontalStart(TextAlign a, Rectangle box, float lineW) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => box.X,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box.X + box.Width - lineW,
        _ => box.X + (box.Width - lineW) * 0.5f,
    };

    /// <summary>Draws a range of a string glyph by glyph (no substrings); missing and control glyphs become boxes.</summary>
    private static void DrawRun(FontFace face, string s, int start, int length, float x, float y, float size, float stretchX, RColor c, FontFace? large = null)
    {
        int i = start, end = start + length;
        while (i < end)
        {
            // NextCodepoint moves i forward itself; the loop has no other step and depends on that
            // to end.
            int cp = TextLayout.NextCodepoint(s, ref i);
            int g = TextLayout.IsControl(cp) ? -1 : face.IndexOf(cp);
            float adv;
            if (g < 0)
            {
                adv = FontFace.PlaceholderAdvance * size * stretchX;
                float t = MathF.Max(1f, size * 0.06f);
                Raylib.DrawRectangleLinesEx(new Rectangle(x + adv * 0.15f, y + size * 0.22f, adv * 0.7f, size * 0.62f), t, c);
            }
            else
            {
                // Advances always come from the layout's face, so the large set never moves the text.
                adv = face.AdvanceEm(cp) * size * stretchX;
                // A character the large set lacks gives -1 here and is drawn from the normal face
                // instead.
                int lg = large != null ? large.IndexOf(cp) : -1;
                if (cp == ' ') { }
                else if (lg >= 0) large!.DrawGlyph(lg, x, y, size, c);
                else face.DrawGlyph(g, x, y, size, c);
            }
            x += adv;
        }
    }

    // ---------------------------------------------------------------- input fields

    private static void DrawField(InputField f, in UiDrawItem it)
    {
        var face = f.Bold ? Fonts.Bold : Fonts.Regular;
        if (face == null) return;
        float sx = MathF.Abs(it.Scale.X), sy = MathF.Abs(it.Scale.Y);
        if (sx < 1e-4f || sy < 1e-4f) return;
        var box = ToScreen(it.Rect);
        if (!Finite(box) || box.Width <= 0 || box.Height <= 0) return;
        float kx = factor * sx, ky = factor * sy;
        float pad = MathF.Max(0f, f.Padding) * kx;
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0f, box.Width - 2 * pad), box.Height);
        var layout = f.GetLayout(Fonts.Metrics);
        // Fields are drawn as a single line, and the layout must hold at least one even when the
        // text is empty.
        var line = layout.Lines[0];
        float size = layout.FontSize * ky;
        float textW = line.Width * kx;
        float caretW = MathF.Max(2f, 4f * ky);
        bool caret = f.CaretVisible;
        // The caret's width counts in the alignment while it shows. When text and caret exceed the
        // field, the start is replaced: 120 of text and 4 of caret in a focused field 100 wide at
        // X 10 start at -14, and the scissor hides the front.
        float x = HorizontalStart(f.Alignment, inner, textW + (caret ? caretW : 0f));
        // Long text keeps its end (where typing happens) in view.
        if (textW + caretW > inner.Width) x = f.IsFocused ? inner.X + inner.Width - textW - caretW : inner.X;
        float y = VerticalStart(f.Alignment, inner, size);
        var color = ToRaylib(it.Apply(f.ShowsPlaceholder ? f.PlaceholderColor : f.TextColor));
        Scissor(inner);
        if (f.AllSelected && line.Length > 0)
        {
            // Painted before the text so that the letters stay on top of the highlight.
            var sel = it.Apply(new PColor(0.27f, 0.55f, 1f, 0.35f));
            Raylib.DrawRectangleRec(new Rectangle(x - 2f * kx, y, textW + 4f * kx, size * 1.05f), ToRaylib(sel));
        }
        // The string chosen must be the one the layout was made from, because line.Start and
        // line.Length index into it.
        if (line.Length > 0) DrawRun(face, f.ShowsPlaceholder ? f.Placeholder ?? "" : f.Text ?? "", line.Start, line.Length, x, y, size, kx / ky, color);
        if (caret)
        {
            var cc = ToRaylib(it.Apply(f.TextColor));
            Raylib.DrawRectangleRec(new Rectangle(x + textW + caretW * 0.25f, y + size * 0.08f, caretW, size * 0.86f), cc);
        }
        Raylib.EndScissorMode();
    }
}
