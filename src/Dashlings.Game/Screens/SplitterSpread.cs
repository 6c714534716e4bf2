using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>
/// Places a progress-bar splitter among its siblings: with n splitters under one bar, the i-th
/// sits at (i + 1) / n of the bar's width, so they mark the wins still needed; the last one
/// would sit on the bar's end and stays hidden.
/// </summary>
public sealed class SplitterSpread : Behaviour
{
    private readonly List<SplitterSpread> siblings = new();

    protected override void Start()
    {
        var parent = Transform.Parent;
        var rect = GetBehaviour<AnchoredRect>();
        if (parent == null || rect == null) return;
        siblings.Clear();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var s = parent.GetChild(i).SceneObject.GetBehaviour<SplitterSpread>();
            if (s != null) siblings.Add(s);
        }
        int n = siblings.Count;
        int index = siblings.IndexOf(this);
        siblings.Clear();
        if (index < 0 || index >= n - 1) { SceneObject.SetActive(false); return; }
        float x = (index + 1) / (float)n;
        rect.AnchorMin = new Vector2(x, 0.5f);
        rect.AnchorMax = new Vector2(x, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
