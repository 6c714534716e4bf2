namespace Dashlings.Platform;

/// <summary>Every frame advances the same step (--fixed-dt; headless runs default to 1/60).</summary>
public sealed class FixedClock(float delta) : IFrameClock
{
    public const float DefaultDelta = 1f / 60f;
    public float Delta { get; } = delta;
    public float NextDelta(long frameStart) => Delta;
}
