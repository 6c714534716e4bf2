using Dashlings.Backend;
using Dashlings.Game;
using Dashlings.Game.Promo;
using System.Runtime.ExceptionServices;
using Dashlings.Platform;

namespace Dashlings;

/// <summary>The program: reads the command line, sets up the world and runs it headless or in a window.</summary>
public static class Program
{
    public const string LogFileName = "dashlings.log";
    public const int ExitUsage = 2;
    public const int ExitFailure = 1;
    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int ExitFolderInUse = 3;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>One run of the program; returns the exit code (2 for bad input on the command line).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        long setUp = WallClock.Timestamp;
        if (!CommandLine.TryParse(args, out var o, out var error))
        {
            stderr.WriteLine("dashlings: " + error);
            stderr.Write(CommandLine.Usage);
            return ExitUsage;
        }
        if (o.Help)
        {
            stdout.Write(CommandLine.Usage);
            return 0;
        }

        List<ScriptedInput.Event>? script = null;
        if (o.InputFile != null)
        {
            script = ScriptedInput.Load(o.InputFile, out var why);
            if (script == null)
            {
                stderr.WriteLine("dashlings: --input " + o.InputFile + ": " + why);
                return ExitUsage;
            }
        }

        // Before anything is written: raylib takes the whole process down when no display can be opened. The
        // probe waits for the X server; meanwhile the world is made and its physics warmed up (neither writes),
        // on the thread that will step it (the physics keeps per-thread buffers).
        var probe = o.Headless ? null : Task.Run(() => DisplayProbe.CanOpenWindow(out var why) ? null : why);
        int seed = o.Seed ?? WallClock.Seed();
        var log = new Log { WriteToStdErr = false };
        var world = new World(seed, log);
        world.GetSystem<PhysicsSystem>();
        LoadVectorTypes();
        if (probe?.Result is string noWindow)
        {
            stderr.WriteLine("dashlings: no window can be opened: " + noWindow + "; --headless runs the game without one");
            return ExitFailure;
        }

        string dataDir = o.DataDir ?? DefaultDataDir();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (o.DataDir != null)
            {
                stderr.WriteLine("dashlings: --data-dir " + dataDir + ": cannot be created: " + e.Message);
                return ExitUsage;
            }
        }
        if (!DataFolderLock.TryTake(dataDir, out var folderLock, out var lockProblem))
        {
            stderr.WriteLine("dashlings: " + lockProblem);
            return ExitFolderInUse;
        }
        using var ownFolder = folderLock;

        Action<LogLevel, string> toStderr = (level, message) =>
        {
            stderr.Write(level == LogLevel.Error ? "[error] " : "[info] ");
            stderr.WriteLine(message);
        };
        log.AddSink(toStderr);
        log.OpenFile(Path.Combine(dataDir, LogFileName));
        if (lockProblem != null) log.Info(lockProblem);

        StoredSettings? settings = null;
        RaylibWindow? window = null;
        try
        {
            log.Info("Dashlings starting: " + (o.Headless ? "headless" : "windowed") + ", seed " + seed + ", data in " + dataDir);
            IInputSource? input = null;
            RaylibInput? windowInput = null;
            if (o.Headless) world.GetSystem<AudioSystem>().Output = new SilentAudioOutput();
            else
            {
                RaylibLog.Attach(log);
                input = windowInput = new RaylibInput();
            }
            if (script != null) input = ScriptedInput.OnClockOf(world, script, input);
            world.InputSource = input;

            double firstLoad = double.NaN;
            RaylibAudioOutput? audio = null;
            void SetUpGame()
            {
                settings = new StoredSettings(dataDir, log);
                world.Settings = settings;
                world.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content", "Resources"), log);
                if (!o.Headless) world.GetSystem<AudioSystem>().Output = audio = new RaylibAudioOutput(log);
                GameApp.Configure(world, g =>
                {
                    g.Autoplay = o.Autoplay;
                    g.Offline = o.Offline;
                    g.Headless = o.Headless;
                    g.NetworkAllowed = !o.Offline && (o.PromoUrl != null || !o.Unattended);
                    g.Promo = PromoSettingsFor(world, o);
                });
                world.GetSystem<PictureDecoding>().Decoder = new RaylibPictureDecoder();
                long loadAt = WallClock.Timestamp;
                world.LoadSceneNow(o.Scene);
                firstLoad = WallClock.Seconds(loadAt, WallClock.Timestamp);
            }

            if (o.Headless) SetUpGame();
            else
            {
                // Opening the window (a GL context: a quarter of a second on a software renderer) and
                // setting up the game (settings, audio, the first scene) need nothing of each other: the
                // game is set up on a worker meanwhile, and hands its world over when both are done.
                ExceptionDispatchInfo? failed = null;
                var setUpThread = new Thread(() =>
                {
                    try { SetUpGame(); }
                    catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
                }) { Name = "game set-up" };
                setUpThread.Start();
                try { window = RaylibWindow.Open(world, windowInput!, o.Screenshot != null, dataDir); }
                finally
                {
                    setUpThread.Join();
                    if (audio != null)
                    {
                        if (window != null) window.Own(audio);
                        else audio.Dispose();
                    }
                }
                failed?.Throw();
                if (window == null) return ExitFailure;
            }

            int? frames = o.Headless ? o.Frames ?? CommandLine.HeadlessDefaultFrames : o.Frames;
            var host = new Host(world, FrameClock(o), window)
            {
                Frames = frames,
                Schedule = window != null ? new FrameSchedule() : null,
                Bench = o.Bench ? new Bench(frames) { SetUpStarted = setUp, FirstLoadSeconds = firstLoad } : null,
                Screenshot = o.Screenshot,
                ShotsEvery = o.ShotsEvery,
            };
            host.Run();
            if (host.Bench != null)
            {
                stdout.WriteLine(host.Bench.Line(world.Clock.Time));
                log.Info(host.Bench.StartupLine());
            }
            return 0;
        }
        catch (Exception e)
        {
            log.Error("fatal: " + e);
            return ExitFailure;
        }
        finally
        {
            window?.Dispose();
            settings?.Dispose();
            log.Info("Dashlings stopped");
            log.Close();
            log.RemoveSink(toStderr);
        }
    }

    // The runtime's tiering thread, recompiling hot code in the middle of a level, loads the small vector
    // and number types it finds there, some 16 KB of the process's allocation (a crowd level's bench read
    // 4-5 bytes a frame). The text encoder's set-up loads them now, before the first frame.
    private static void LoadVectorTypes() => _ = System.Text.Encodings.Web.JavaScriptEncoder.Default;

    private static PromoSettings PromoSettingsFor(World world, Options o)
    {
        var settings = PromoSettings.Load(Path.Combine(AppContext.BaseDirectory, PromoSettings.FileName), world.Log);
        if (o.PromoUrl != null) return settings.WithCatalogue(o.PromoUrl);
        if (o.Unattended && !o.Offline) world.Log.Info("promotion catalogue: not fetched in an unattended run (--promo-url fetches one)");
        return settings;
    }

    /// <summary>A fixed step when one is asked for or nobody watches; real time in the window.</summary>
    private static IFrameClock FrameClock(Options o) =>
        o.FixedDt is float dt ? new FixedClock(dt)
        : o.Headless ? new FixedClock(FixedClock.DefaultDelta)
        : new RealTimeClock();

    /// <summary>The user's data folder for the game (~/.local/share/Dashlings on Linux).</summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Dashlings");
    }
}
