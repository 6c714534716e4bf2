using System.Diagnostics;

// The one door to wall time: the host paces and measures frames with it, a seed can come from
// it, file names can carry it. Game and engine state never reads it, or runs would not repeat.
#pragma warning disable RS0030

namespace Dashlings.Platform;

public static class WallClock
{
    /// <summary>Ticks of a monotonic counter, <see cref="Frequency"/> a second.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();
    public static long Frequency => Stopwatch.Frequency;
    public static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;
    public static DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    /// <summary>A seed for a run that was not given one.</summary>
    public static int Seed() => Environment.TickCount;
}
