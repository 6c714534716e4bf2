using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>Breathes its target gently, in real time (it runs while the game is paused).</summary>
public sealed class Pulse : Behaviour
{
    public AnchoredRect? target;
    private float phase;

    protected override void Update()
    {
        if (target == null) return;
        phase += Time.UnscaledDeltaTime;
        float s = 1f + 0.12f * MathF.Sin(phase * 5f);
        target.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
