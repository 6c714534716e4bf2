using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>
/// Shows another text's value, optionally after a prefix: the bonus results are written to one
/// set of texts and appear on both the win and the loss panel. Copies only when the source's
/// value changed, so the prefixed text is built once per change, not per frame.
/// </summary>
public sealed class MirrorText : Behaviour
{
    public Text? source;
    public string prefix = "";
    private Text? own;
    private string? copied;

    protected override void Awake() => own = GetBehaviour<Text>();

    protected override void OnEnable() => Copy();

    protected override void Update() => Copy();

    private void Copy()
    {
        if (source == null || own == null) return;
        var v = source.Value;
        if (ReferenceEquals(v, copied)) return;
        copied = v;
        own.Value = prefix.Length == 0 ? v : prefix + v;
    }
}
