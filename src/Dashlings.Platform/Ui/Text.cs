namespace Dashlings.Platform;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text in its rectangle, clipped to it. BestFit shrinks it (down to MinFontSize) until it
/// fits; WordWrap breaks lines at spaces; '\n' always starts a new line. Characters the font
/// lacks and control characters are drawn as a placeholder box. Does not take the pointer by
/// default.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";
    /// <summary>Reference pixels.</summary>
    public float FontSize = 48f;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    public Color OutlineColor = Color.Black;
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float OutlineWidth;
    public bool WordWrap;
    public bool BestFit;
    public float MinFontSize = 18f;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    public Text() { RaycastTarget = false; }

    private readonly TextLayout layout = new();
    private string? cachedValue;
    private float cachedSize, cachedMin, cachedSpacing, cachedW, cachedH;
    private bool cachedBold, cachedWrap, cachedFit;
    private IGlyphMetrics? cachedMetrics;

    /// <summary>The lines for a box of the given size (canvas units); recomputed only when something changed.</summary>
    public TextLayout GetLayout(IGlyphMetrics metrics, float boxWidth, float boxHeight)
    {
        var v = Value ?? "";
        if (cachedMetrics == metrics && (ReferenceEquals(v, cachedValue) || string.Equals(v, cachedValue, StringComparison.Ordinal))
            && cachedSize == FontSize && cachedMin == MinFontSize && cachedSpacing == LineSpacing
            && cachedW == boxWidth && cachedH == boxHeight && cachedBold == Bold && cachedWrap == WordWrap && cachedFit == BestFit)
        {
            cachedValue = v;
            return layout;
        }
        layout.Run(v, FontSize, Bold, WordWrap, true, BestFit, MinFontSize, LineSpacing, boxWidth, boxHeight, metrics);
        cachedMetrics = metrics; cachedValue = v; cachedSize = FontSize; cachedMin = MinFontSize; cachedSpacing = LineSpacing;
        cachedW = boxWidth; cachedH = boxHeight; cachedBold = Bold; cachedWrap = WordWrap; cachedFit = BestFit;
        return layout;
    }

    /// <summary>Layout for this text's own rectangle.</summary>
    public TextLayout GetLayout(IGlyphMetrics metrics)
    {
        var r = LayoutRect;
        return GetLayout(metrics, r.Width, r.Height);
    }
}
