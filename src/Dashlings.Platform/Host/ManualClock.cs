namespace Dashlings.Platform;

/// <summary>Frames advance what the caller says: tests step the host by hand with it.</summary>
public sealed class ManualClock : IFrameClock
{
    public float Delta { get; set; } = FixedClock.DefaultDelta;
    public float NextDelta(long frameStart) => Delta;
}
