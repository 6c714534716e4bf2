namespace Dashlings.Platform;

/// <summary>Glyph widths of a font; the desktop painter measures its loaded font, headless code uses <see cref="ApproxGlyphMetrics"/>.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance of a codepoint in units of the font size (any codepoint, control characters included).</summary>
    float Advance(int codepoint, bool bold);
}

/// <summary>Fixed proportions of a typical sans-serif font: enough for layout without a font file.</summary>
public sealed class ApproxGlyphMetrics : IGlyphMetrics
{
    public static readonly ApproxGlyphMetrics Instance = new();

    public float Advance(int codepoint, bool bold)
    {
        float w = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            _ => 0.6f,
        };
        return bold ? w * 1.08f : w;
    }
}

/// <summary>One laid-out line: a range of the source string and its width in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a string into lines for a box: hard breaks on '\n' (when asked), word wrap at spaces
/// (long words break between characters), and best fit, which shrinks the size until the text
/// fits or reaches the minimum. The lists are reused: laying out allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextLine> Lines = new();
    /// <summary>Font size used, after best fit.</summary>
    public float FontSize { get; private set; }
    /// <summary>Distance between baselines of consecutive lines.</summary>
    public float LineAdvance { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>The text is larger than the box (it will be clipped).</summary>
    public bool Overflows { get; private set; }

    public void Run(string text, float fontSize, bool bold, bool wrap, bool newlines, bool bestFit, float minFontSize,
        float lineSpacing, float boxWidth, float boxHeight, IGlyphMetrics metrics)
    {
        text ??= "";
        if (!float.IsFinite(fontSize) || fontSize <= 0) fontSize = 1f;
        if (!float.IsFinite(lineSpacing) || lineSpacing <= 0) lineSpacing = 1f;
        if (!float.IsFinite(minFontSize) || minFontSize <= 0) minFontSize = 1f;
        minFontSize = MathF.Min(minFontSize, fontSize);
        float size = fontSize;
        while (true)
        {
            LayOut(text, size, bold, wrap, newlines, lineSpacing, boxWidth, metrics);
            bool fits = Height <= boxHeight + 0.01f && Width <= boxWidth + 0.01f;
            Overflows = !fits;
            if (fits || !bestFit || size <= minFontSize) break;
            size = MathF.Max(minFontSize, MathF.Floor(size * 0.92f));
        }
    }

    private void LayOut(string s, float size, bool bold, bool wrap, bool newlines, float lineSpacing, float maxWidth, IGlyphMetrics m)
    {
        Lines.Clear();
        FontSize = size;
        LineAdvance = size * lineSpacing;
        int n = s.Length;
        int lineStart = 0, lastSpace = -1;
        float lineW = 0, widthAtSpace = 0, spaceW = 0;
        int i = 0;
        while (i < n)
        {
            int ci = i;
            int cp = NextCodepoint(s, ref i);
            if (newlines && cp == '\n')
            {
                int len = ci - lineStart;
                if (len > 0 && s[ci - 1] == '\r') len--;
                Lines.Add(new TextLine(lineStart, len, lineW));
                lineStart = i; lineW = 0; lastSpace = -1;
                continue;
            }
            float a = m.Advance(cp, bold) * size;
            if (wrap && ci > lineStart && lineW + a > maxWidth)
            {
                if (cp == ' ')
                {
                    Lines.Add(new TextLine(lineStart, ci - lineStart, lineW));
                    lineStart = i; lineW = 0; lastSpace = -1;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    Lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineW = MathF.Max(0f, lineW - widthAtSpace - spaceW);
                    lineStart = lastSpace + 1;
                    lastSpace = -1;
                    // The rest of the word may still not fit with this character: look again.
                    i = ci;
                    continue;
                }
                Lines.Add(new TextLine(lineStart, ci - lineStart, lineW));
                lineStart = ci; lineW = 0; lastSpace = -1;
            }
            if (cp == ' ') { lastSpace = ci; widthAtSpace = lineW; spaceW = a; }
            lineW += a;
        }
        Lines.Add(new TextLine(lineStart, n - lineStart, lineW));
        float w = 0;
        for (int k = 0; k < Lines.Count; k++) w = MathF.Max(w, Lines[k].Width);
        Width = w;
        Height = size + (Lines.Count - 1) * LineAdvance;
    }

    /// <summary>Reads the codepoint at <paramref name="i"/> and moves past it; a lone surrogate reads as U+FFFD.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c))
        {
            if (i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
            return 0xFFFD;
        }
        return char.IsLowSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>Codepoints that have no visible glyph of their own: control characters, shown as a placeholder box.</summary>
    public static bool IsControl(int cp) => cp < 0x20 || (cp >= 0x7F && cp < 0xA0);

    /// <summary>Width of a range at a size, in canvas units.</summary>
    public static float Measure(string s, int start, int length, float size, bool bold, IGlyphMetrics m)
    {
        float w = 0;
        int i = start, end = start + length;
        while (i < end) w += m.Advance(NextCodepoint(s, ref i), bold) * size;
        return w;
    }
}
