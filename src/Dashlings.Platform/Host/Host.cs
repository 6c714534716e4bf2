namespace Dashlings.Platform;

/// <summary>
/// Owns the frame loop of a world, the same for every run: a headless run (no presenter, a fixed
/// clock), the window (a presenter, real time or a fixed step, frames paced to a schedule) and
/// tests (a manual clock, stepped by hand). Each frame: the presenter's look at the window, the
/// world's frame, drawing, the end of the frame; the bench measures the world's part and the
/// drawing, not the wait.
/// </summary>
public sealed class Host
{
    public Host(World world, IFrameClock clock, IPresenter? presenter = null)
    {
        World = world;
        Clock = clock;
        Presenter = presenter;
    }

    /// <summary>A host for tests: no presenter, frames advance what <see cref="Step"/> is given.</summary>
    public static Host Manual(World world) => new(world, new ManualClock());

    public World World { get; }
    public IFrameClock Clock { get; }
    public IPresenter? Presenter { get; }
    /// <summary>Frames <see cref="Run"/> makes; null: until the presenter is closed.</summary>
    public int? Frames { get; init; }
    /// <summary>Paces the frames (the window); null: as fast as they come (headless, tests).</summary>
    public FrameSchedule? Schedule { get; init; }
    public Bench? Bench { get; init; }
    /// <summary>Where the last frame is saved as a picture; needs a presenter.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Game seconds between extra pictures named after <see cref="Screenshot"/> and their time in tenths of a second ("shot-00050.png" at 5 s); null: none.</summary>
    public float? ShotsEvery { get; init; }
    public int FramesRun { get; private set; }
    private float nextShot;

    /// <summary>One frame of <paramref name="dt"/> seconds; only a host with a manual clock is stepped by hand.</summary>
    public void Step(float dt)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("only a host with a manual clock is stepped by hand");
        manual.Delta = dt;
        RunFrame(WallClock.Timestamp, false);
    }

    /// <summary>Runs <see cref="Frames"/> frames, or until the presenter is closed; then the screenshot.</summary>
    public void Run()
    {
        if (Presenter == null && Frames == null) throw new InvalidOperationException("a host without a presenter needs a number of frames");
        if (Presenter == null && Screenshot != null)
            World.Log.Info("screenshots need a window: --screenshot is ignored in a headless run");
        bool closed = false;
        Bench?.Start();
        while (Frames is not int n || FramesRun < n)
        {
            if (Presenter != null && Presenter.CloseRequested) { closed = true; break; }
            long start = WallClock.Timestamp;
            bool last = Frames is int m && FramesRun + 1 >= m;
            RunFrame(start, last);
            if (!last) Schedule?.WaitForNext(start, Presenter);
        }
        Bench?.Finish();
        // The last frame is already on screen; it is drawn once more to be read back.
        if (closed && Screenshot != null) Presenter!.Present(World, Screenshot);
    }

    // A picture every ShotsEvery game seconds, named by its second, for contact sheets along a run.
    private string? DueShot()
    {
        if (Screenshot == null || ShotsEvery is not float every || World.Clock.Time < nextShot) return null;
        int tenths = (int)MathF.Round(nextShot * 10f);
        nextShot += every;
        string ext = Path.GetExtension(Screenshot);
        return Screenshot[..^ext.Length] + "-" + tenths.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + ext;
    }

    private void RunFrame(long start, bool last)
    {
        float dt = Clock.NextDelta(start);
        Presenter?.BeginFrame(World);
        long t = Bench != null ? Bench.BeginFrame() : 0;
        World.Frame(dt);
        if (Presenter != null)
        {
            // Read from the world's input, so a scripted "key F3" toggles it as well.
            if (World.Input.GetKeyDown(Key.F3)) World.DebugDraw.Enabled = !World.DebugDraw.Enabled;
            Presenter.Present(World, last ? Screenshot : DueShot());
        }
        bool loading = Bench != null && World.SceneLoadPending;
        long endAt = loading ? WallClock.Timestamp : 0;
        World.EndFrame();
        if (loading) Bench!.SceneLoaded(WallClock.Seconds(endAt, WallClock.Timestamp));
        Bench?.EndFrame(t);
        FramesRun++;
    }
}
