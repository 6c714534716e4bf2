namespace Dashlings.Platform;

/// <summary>
/// Frames advance the wall time since the last frame started, at most <see cref="MaxDelta"/>:
/// after a stall the world skips ahead by that much rather than running the stall's worth of
/// physics at once. The first frame advances one 60th.
/// </summary>
public sealed class RealTimeClock : IFrameClock
{
    public const float MaxDelta = 0.1f;
    private long previous;

    public float NextDelta(long frameStart)
    {
        float dt = previous == 0
            ? FixedClock.DefaultDelta
            : Math.Clamp((float)WallClock.Seconds(previous, frameStart), 0f, MaxDelta);
        previous = frameStart;
        return dt;
    }
}
