// The one place that reads wall time, so the banned-API check is lifted for this file alone.
#pragma warning disable RS0030
using System.Diagnostics;

namespace Dashlings.Platform;

/// <summary>
/// The one door to wall time: the host paces and measures frames with it, a run without a seed
/// takes one from it, a file name can carry the date. Game and engine state never reads it, or
/// the same seed and input would not give the same run.
/// </summary>
public static class WallClock
{
    /// <summary>Ticks of a monotonic counter, <see cref="Frequency"/> a second.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();
    public static long Frequency => Stopwatch.Frequency;
    public static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;
    public static DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    /// <summary>Seconds since the operating system started this process (its runtime start-up included).</summary>
    public static double SecondsSinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    /// <summary>A seed for a run that was not given one.</summary>
    public static int Seed() => Environment.TickCount;
}
