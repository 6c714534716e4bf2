using System.Diagnostics;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>
/// One loaded font with its glyph table copied out for lookups without native calls.
/// Codepoints the font lacks (and control characters) have no glyph: the painter draws a box.
/// </summary>
public sealed unsafe class FontFace
{
    /// <summary>Width of the placeholder box's advance, in units of the font size.</summary>
    public const float PlaceholderAdvance = 0.6f;

    public Font Font { get; }
    public bool Owned { get; }
    private readonly int[] bmp = new int[0x10000];
    private readonly Dictionary<int, int> astral = new();
    private readonly float[] advances;
    private readonly Rectangle[] recs;
    private readonly System.Numerics.Vector2[] offsets;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        int n = Math.Max(0, font.GlyphCount);
        advances = new float[n];
        recs = new Rectangle[n];
        offsets = new System.Numerics.Vector2[n];
        float baseSize = Math.Max(1, font.BaseSize);
        // The built-in bitmap font has no advances: raylib spaces it by a tenth of the size.
        float spacing = owned ? 0f : 0.1f;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            recs[i] = r;
            offsets[i] = new System.Numerics.Vector2(g.OffsetX, g.OffsetY);
            advances[i] = (g.AdvanceX == 0 ? r.Width : g.AdvanceX) / baseSize + spacing;
            // A glyph with no ink and no advance is a codepoint the font file did not have.
            bool empty = g.AdvanceX == 0 && r.Width <= 0;
            if (empty || TextLayout.IsControl(g.Value)) continue;
            if (g.Value >= 0 && g.Value < 0x10000) { if (bmp[g.Value] == 0) bmp[g.Value] = i + 1; }
            else astral.TryAdd(g.Value, i);
        }
    }

    /// <summary>Glyph index, or -1 when the font has no glyph for it.</summary>
    public int IndexOf(int cp)
    {
        if (cp >= 0 && cp < 0x10000) return bmp[cp] - 1;
        return astral.TryGetValue(cp, out var i) ? i : -1;
    }

    /// <summary>Advance in units of the font size.</summary>
    public float AdvanceEm(int cp)
    {
        int i = IndexOf(cp);
        return i < 0 ? PlaceholderAdvance : advances[i];
    }

    /// <summary>Draws one glyph with its cell's top-left at (x, y), window pixels.</summary>
    public void DrawGlyph(int index, float x, float y, float size, Raylib_cs.Color tint)
    {
        var r = recs[index];
        if (r.Width <= 0 || r.Height <= 0) return;
        float k = size / Math.Max(1, Font.BaseSize);
        float pad = Font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(x + (offsets[index].X - pad) * k, y + (offsets[index].Y - pad) * k, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(Font.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
    }
}

/// <summary>Glyph widths for the UI layout, from the loaded faces.</summary>
public sealed class FontMetrics : IGlyphMetrics
{
    public float Advance(int codepoint, bool bold)
    {
        var f = bold ? Fonts.Bold : Fonts.Regular;
        if (f == null) return ApproxGlyphMetrics.Instance.Advance(codepoint, bold);
        return TextLayout.IsControl(codepoint) ? FontFace.PlaceholderAdvance : f.AdvanceEm(codepoint);
    }
}

/// <summary>
/// The UI's TrueType faces, found through fontconfig (regular and bold sans); raylib's built-in
/// font stands in when no file is found or loads.
/// </summary>
public static class Fonts
{
    /// <summary>Glyphs are rasterised at this size: sharp up to it, soft above.</summary>
    public const int LoadSize = 64;

    /// <summary>Big display text (countdown digits, titles) is drawn from this set above this many pixels.</summary>
    public const int LargeSize = 176;

    public static FontFace? Regular { get; private set; }
    public static FontFace? Bold { get; private set; }
    /// <summary>The bold face's printable ASCII rasterised at <see cref="LargeSize"/>, so big text stays sharp; null with the built-in font.</summary>
    public static FontFace? LargeBold { get; private set; }
    public static readonly FontMetrics Metrics = new();

    // Latin, Latin-1, Latin Extended-A, Greek, Cyrillic, punctuation, currency, arrows,
    // geometric shapes, a few symbols, and the replacement character.
    private static readonly (int From, int To)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x370, 0x3FF), (0x400, 0x4FF),
        (0x2000, 0x206F), (0x20A0, 0x20BF), (0x2190, 0x21FF), (0x25A0, 0x25FF),
        (0x2600, 0x266F), (0x2713, 0x2718), (0xFFFD, 0xFFFD),
    };

    // The file look-ups and the glyph rasterising need no GL context: they run on a worker while the
    // window opens, and only the atlas textures are made on the GL thread.
    private static Task<Prepared>? preparing;

    /// <summary>Starts finding and rasterising the faces; <see cref="Load"/> waits for it.</summary>
    public static void Prepare() => preparing ??= Task.Run(Rasterise);

    /// <summary>Makes the faces' textures (on the GL thread); prepares them first if nobody did.</summary>
    public static void Load()
    {
        Unload();
        var task = preparing ?? Task.Run(Rasterise);
        preparing = null;
        var p = task.GetAwaiter().GetResult();
        Regular = Upload(p.Regular, "sans");
        Bold = Upload(p.Bold, "sans:bold");
        if (Bold.Owned && p.LargeBold is { } large) LargeBold = UploadOrNull(large);
        else p.LargeBold?.Free();
    }

    private sealed record Prepared(RasterFont? Regular, RasterFont? Bold, RasterFont? LargeBold);

    private static Prepared Rasterise()
    {
        var codepoints = Codepoints();
        var sans = FindFont("sans");
        var bold = FindFont("sans:bold");
        var ascii = new int[0x7F - 0x20];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = 0x20 + i;
        return new Prepared(RasterFont.From(sans, LoadSize, codepoints), RasterFont.From(bold, LoadSize, codepoints),
            RasterFont.From(bold, LargeSize, ascii));
    }

    private static FontFace Upload(RasterFont? r, string pattern)
    {
        if (r == null)
        {
            Console.Error.WriteLine("[error] no usable font file for \"" + pattern + "\" from fontconfig; using the built-in font");
            return new FontFace(Raylib.GetFontDefault(), false);
        }
        return UploadOrNull(r) ?? new FontFace(Raylib.GetFontDefault(), false);
    }

    private static FontFace? UploadOrNull(RasterFont r)
    {
        var font = r.ToFont();
        if (!Raylib.IsFontValid(font))
        {
            Console.Error.WriteLine("[error] font \"" + r.Path + "\" did not load; using the built-in font");
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, true);
    }

    /// <summary>A face rasterised into an atlas picture as raylib's own font loading does, short of the texture.</summary>
    private sealed unsafe class RasterFont
    {
        // raylib's padding around each glyph of a loaded font.
        private const int GlyphPadding = 4;

        public required string Path;
        private Font font;
        private Raylib_cs.Image atlas;

        public static RasterFont? From(string? path, int size, int[] codepoints)
        {
            if (path == null) return null;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            var r = new RasterFont { Path = path };
            r.font.BaseSize = size;
            r.font.GlyphCount = codepoints.Length;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                r.font.Glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (r.font.Glyphs == null) return null;
            r.font.GlyphPadding = GlyphPadding;
            Rectangle* recs = null;
            r.atlas = Raylib.GenImageFontAtlas(r.font.Glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            r.font.Recs = recs;
            // Each glyph keeps its piece of the atlas, as a loaded font's glyphs do.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(r.font.Glyphs[i].Image);
                r.font.Glyphs[i].Image = Raylib.ImageFromImage(r.atlas, recs[i]);
            }
            return r;
        }

        public Font ToFont()
        {
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            return font;
        }

        public void Free()
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            atlas = default;
            Raylib.UnloadFont(font);
        }
    }

    public static void Unload()
    {
        if (Regular != null && Regular.Owned) Raylib.UnloadFont(Regular.Font);
        if (Bold != null && Bold.Owned && !ReferenceEquals(Bold, Regular)) Raylib.UnloadFont(Bold.Font);
        if (LargeBold != null) Raylib.UnloadFont(LargeBold.Font);
        Regular = null;
        Bold = null;
        LargeBold = null;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        foreach (var (a, b) in Ranges) for (int c = a; c <= b; c++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Asks fontconfig for the file of a pattern; null when it is missing or answers nothing usable.</summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = output.Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("[error] fontconfig lookup failed: " + e.Message);
            return null;
        }
    }
}
