namespace Dashlings.Platform;

/// <summary>How far each frame advances the world.</summary>
public interface IFrameClock
{
    /// <summary>Seconds for the frame that starts at <paramref name="frameStart"/> (a <see cref="WallClock.Timestamp"/>).</summary>
    float NextDelta(long frameStart);
}
