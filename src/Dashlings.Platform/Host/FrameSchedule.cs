namespace Dashlings.Platform;

/// <summary>
/// Keeps frames to a fixed period: a wait that oversleeps is made up by the next one; after a
/// stall the schedule restarts from now instead of rushing to catch up.
/// </summary>
public sealed class FrameSchedule
{
    public const double SixtyASecond = 1.0 / 60.0;
    private readonly long period;
    private long deadline;

    public FrameSchedule(double periodSeconds = SixtyASecond)
    {
        period = (long)(WallClock.Frequency * periodSeconds);
    }

    /// <summary>Waits (through the presenter, which may wait more precisely than a sleep) until the frame after the one that started at <paramref name="frameStart"/> is due.</summary>
    public void WaitForNext(long frameStart, IPresenter? presenter)
    {
        deadline = deadline == 0 ? frameStart + period : deadline + period;
        long now = WallClock.Timestamp;
        if (now < deadline)
        {
            double seconds = (deadline - now) / (double)WallClock.Frequency;
            if (presenter != null) presenter.Wait(seconds); else Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
        else if (now - deadline > period) deadline = now;
    }
}
