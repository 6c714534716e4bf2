namespace Dashlings.Platform;

/// <summary>
/// A one-line text entry. A press on it focuses it and selects the whole text (typing then
/// replaces it, as in any text field); later typed characters are appended as typed
/// (control characters included: the painter shows them as boxes), Backspace removes the last
/// character, Enter or a press anywhere else ends the edit and reports the text through
/// OnEndEdit. CharacterLimit counts characters (an emoji is one); 0 means no limit. Draw a
/// background with an Image on the same object; the field draws its text and caret above it.
/// </summary>
public sealed class InputField : UiControl
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit;
    public float FontSize = 48f;
    public bool Bold;
    public Color TextColor = new(0.12f, 0.12f, 0.16f, 1f);
    public Color PlaceholderColor = new(0.45f, 0.45f, 0.5f, 1f);
    public TextAlign Alignment = TextAlign.Left;
    /// <summary>Horizontal inset of the text, reference pixels.</summary>
    public float Padding = 24f;
    /// <summary>Caret blink period in seconds of unscaled game time.</summary>
    public float CaretBlinkPeriod = 1f;

    public readonly UiEvent<string> OnEndEdit = new();
    public readonly UiEvent<string> OnValueChanged = new();

    public bool IsFocused { get; internal set; }

    /// <summary>
    /// The whole text is selected: set when the field gains focus, so the first key typed replaces
    /// the text and Backspace clears it; any edit or a second press clears the selection.
    /// </summary>
    public bool AllSelected { get; internal set; }

    /// <summary>Focused and in the visible half of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            double p = CaretBlinkPeriod > 0 ? CaretBlinkPeriod : 1.0;
            return Time.UnscaledTime % p < p * 0.5;
        }
    }

    /// <summary>Whether the placeholder shows instead of the text.</summary>
    public bool ShowsPlaceholder => string.IsNullOrEmpty(Text) && !IsFocused;

    public void Focus() => World.GetSystem<UiSystem>().Focus(this);

    /// <summary>Ends the edit as a press elsewhere would (OnEndEdit fires).</summary>
    public void Unfocus() { if (IsFocused) World.GetSystem<UiSystem>().EndEdit(this); }

    /// <summary>Number of characters, a surrogate pair counting once.</summary>
    public static int CountCharacters(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    private readonly TextLayout layout = new();
    private string? cachedValue;
    private float cachedSize;
    private bool cachedBold;
    private IGlyphMetrics? cachedMetrics;

    /// <summary>One line of what is shown (text or placeholder), measured; recomputed only when it changed.</summary>
    public TextLayout GetLayout(IGlyphMetrics metrics)
    {
        var v = (ShowsPlaceholder ? Placeholder : Text) ?? "";
        if (cachedMetrics == metrics && ReferenceEquals(v, cachedValue) && cachedSize == FontSize && cachedBold == Bold) return layout;
        layout.Run(v, FontSize, Bold, false, false, false, FontSize, 1f, float.PositiveInfinity, float.PositiveInfinity, metrics);
        cachedMetrics = metrics; cachedValue = v; cachedSize = FontSize; cachedBold = Bold;
        return layout;
    }
}
