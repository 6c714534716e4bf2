using System.Globalization;

namespace Dashlings.Platform;

/// <summary>
/// Frame timings and managed allocation of a run, for --bench. Frame times go into a histogram
/// of whole microseconds fixed at start, so recording allocates nothing.
/// </summary>
public sealed class Bench
{
    public const int WarmUpFrames = 120;
    /// <summary>Frames longer than this count as this long in the percentiles.</summary>
    private const int MaxMicros = 250_000;

    private readonly int[] histogram = new int[MaxMicros + 1];
    private long wallStart;
    private long wallEnd;
    private readonly int warmUp;
    private int frames;
    private int measured;
    private long allocStart;
    private long allocEnd;

    /// <param name="plannedFrames">Frames the run will make, when known: a run shorter than twice the warm-up measures its second half.</param>
    public Bench(int? plannedFrames)
    {
        warmUp = plannedFrames is int n && n < 2 * WarmUpFrames ? n / 2 : WarmUpFrames;
    }

    public int Frames => frames;

    /// <summary>When the program began setting the game up (after the runtime started), if it says so.</summary>
    public long SetUpStarted { get; set; }
    /// <summary>Seconds the first scene took to build.</summary>
    public double FirstLoadSeconds { get; set; } = double.NaN;
    private double firstFrameSeconds = double.NaN, processAgeAtFirstFrame = double.NaN, longestLoad;
    private int laterLoads;

    /// <summary>A scene other than the first was built in <paramref name="seconds"/>.</summary>
    public void SceneLoaded(double seconds)
    {
        laterLoads++;
        if (seconds > longestLoad) longestLoad = seconds;
    }

    public void Start() => wallStart = WallClock.Timestamp;

    /// <summary>Call just before a frame's work begins; returns the time stamp to hand to <see cref="EndFrame"/>.</summary>
    public long BeginFrame()
    {
        if (frames == warmUp) allocStart = GC.GetTotalAllocatedBytes(true);
        return WallClock.Timestamp;
    }

    public void EndFrame(long started)
    {
        long now = WallClock.Timestamp;
        long ticks = now - started;
        if (frames == 0)
        {
            if (SetUpStarted != 0) firstFrameSeconds = WallClock.Seconds(SetUpStarted, now);
            processAgeAtFirstFrame = WallClock.SecondsSinceProcessStart();
        }
        if (frames >= warmUp)
        {
            long us = ticks * 1_000_000 / WallClock.Frequency;
            histogram[us > MaxMicros ? MaxMicros : (int)us]++;
            measured++;
        }
        frames++;
    }

    private int Percentile(double p)
    {
        if (measured == 0) return 0;
        long rank = (long)Math.Ceiling(p * measured);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (int us = 0; us < histogram.Length; us++)
        {
            seen += histogram[us];
            if (seen >= rank) return us;
        }
        return MaxMicros;
    }

    /// <summary>Call once right after the last frame.</summary>
    public void Finish()
    {
        wallEnd = WallClock.Timestamp;
        allocEnd = frames > warmUp ? GC.GetTotalAllocatedBytes(true) : allocStart;
    }

    /// <summary>
    /// How long the start took, in milliseconds: set-up to the first frame drawn (or run, headless), the
    /// first scene's build, process start to the first frame, and the longest later scene build.
    /// </summary>
    public string StartupLine()
    {
        var c = CultureInfo.InvariantCulture;
        static string Ms(double s, IFormatProvider c) => double.IsNaN(s) ? "?" : (s * 1000).ToString("F1", c);
        return "startup set_up_to_first_frame_ms=" + Ms(firstFrameSeconds, c)
            + " first_scene_ms=" + Ms(FirstLoadSeconds, c)
            + " process_start_to_first_frame_ms=" + Ms(processAgeAtFirstFrame, c)
            + " later_scenes=" + laterLoads.ToString(c)
            + " later_scene_ms_max=" + Ms(laterLoads == 0 ? double.NaN : longestLoad, c);
    }

    public string Line(double gameSeconds)
    {
        long perFrame = measured == 0 ? 0 : (allocEnd - allocStart) / measured;
        var c = CultureInfo.InvariantCulture;
        return "bench frames=" + frames.ToString(c)
            + " game_s=" + gameSeconds.ToString("F3", c)
            + " wall_s=" + WallClock.Seconds(wallStart, wallEnd).ToString("F3", c)
            + " frame_us_p50=" + Percentile(0.50).ToString(c)
            + " frame_us_p99=" + Percentile(0.99).ToString(c)
            + " alloc_bytes_per_frame=" + perFrame.ToString(c);
    }
}
