using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>A practice ground's status line: one of a few fixed texts, picked every frame, written only when the pick changes.</summary>
public sealed class PracticeStatus : Behaviour
{
    public Text? text;
    public Func<int>? pick;
    public string[] texts = Array.Empty<string>();
    private int shown = -1;

    protected override void LateUpdate()
    {
        if (text == null || pick == null || texts.Length == 0) return;
        int i = Math.Clamp(pick(), 0, texts.Length - 1);
        if (i == shown) return;
        shown = i;
        text.Value = texts[i];
    }
}
