using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>A slow bounce of the title's size, so the home screen feels alive.</summary>
public sealed class TitleBob : Behaviour
{
    public float amount = 0.035f;
    public float speed = 2.2f;
    private float phase;

    protected override void Update()
    {
        phase += Time.UnscaledDeltaTime * speed;
        float s = 1f + amount * MathF.Sin(phase);
        Transform.LocalScale = new Vector3(s, 1f + amount * MathF.Sin(phase + 0.8f), 1f);
    }
}
