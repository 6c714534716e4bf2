using Dashlings.Game;
using Dashlings.Platform;

namespace Dashlings;

/// <summary>The program: reads the command line, sets up the world and runs it headless or in a window.</summary>
public static class Program
{
    public const string LogFileName = "dashlings.log";
    public const int ExitUsage = 2;
    public const int ExitFailure = 1;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>One run of the program; returns the exit code (2 for bad input on the command line).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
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
            script = LoadScript(o.InputFile, out var why);
            if (script == null)
            {
                stderr.WriteLine("dashlings: --input " + o.InputFile + ": " + why);
                return ExitUsage;
            }
        }

        string dataDir = o.DataDir ?? DefaultDataDir();
        if (o.DataDir != null)
        {
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine("dashlings: --data-dir " + dataDir + ": cannot be created: " + e.Message);
                return ExitUsage;
            }
        }

        var log = new Log { WriteToStdErr = false };
        Action<LogLevel, string> toStderr = (level, message) =>
        {
            stderr.Write(level == LogLevel.Error ? "[error] " : "[info] ");
            stderr.WriteLine(message);
        };
        log.AddSink(toStderr);
        log.OpenFile(Path.Combine(dataDir, LogFileName));

        int seed = o.Seed ?? Environment.TickCount;
        var world = new World(seed, log);
        StoredSettings? settings = null;
        try
        {
            log.Info("Dashlings starting: " + (o.Headless ? "headless" : "windowed") + ", seed " + seed + ", data in " + dataDir);
            settings = new StoredSettings(dataDir, log);
            world.Settings = settings;
            world.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content", "Resources"), log);

            var bench = o.Bench ? new Bench(o.Headless ? o.Frames ?? CommandLine.HeadlessDefaultFrames : o.Frames) : null;
            int code = o.Headless
                ? RunHeadless(world, o, script, bench)
                : WindowHost.Run(world, o, script, bench, () => StartGame(world, o));
            if (bench != null) stdout.WriteLine(bench.Line(world.Clock.Time));
            return code;
        }
        catch (Exception e)
        {
            log.Error("fatal: " + e);
            return ExitFailure;
        }
        finally
        {
            settings?.Dispose();
            log.Info("Dashlings stopped");
            log.Close();
            log.RemoveSink(toStderr);
        }
    }

    /// <summary>The game's set-up of the world, then the first scene.</summary>
    private static void StartGame(World world, Options o)
    {
        GameApp.Configure(world, new GameOptions { Autoplay = o.Autoplay, Offline = o.Offline, Headless = o.Headless });
        if (o.Offline)
        {
            world.GetSystem<DeviceServices>().Offline = true;
            world.GetSystem<AdSdk>().FailLoads = true;
        }
        // Nobody is there to close a full-screen ad during an unattended run.
        if (o.Autoplay) world.GetSystem<AdSdk>().AutoClose = true;
        world.LoadSceneNow(o.Scene);
    }

    private static int RunHeadless(World world, Options o, List<ScriptedInput.Event>? script, Bench? bench)
    {
        if (o.Screenshot != null) world.Log.Info("screenshots need a window: --screenshot is ignored in a headless run");
        world.GetSystem<AudioSystem>().Output = new SilentAudioOutput();
        if (script != null) world.InputSource = new ScriptedInput(script, () => world.Clock.Time);
        StartGame(world, o);

        int frames = o.Frames ?? CommandLine.HeadlessDefaultFrames;
        float dt = o.FixedDt ?? 1f / 60f;
        bench?.Start();
        for (int i = 0; i < frames; i++)
        {
            long t = bench != null ? bench.BeginFrame() : 0;
            world.Frame(dt);
            world.EndFrame();
            bench?.EndFrame(t);
        }
        bench?.Finish();
        return 0;
    }

    private static List<ScriptedInput.Event>? LoadScript(string path, out string? error)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
        return ScriptedInput.Parse(text, out error);
    }

    /// <summary>The user's data folder for the game (~/.local/share/Dashlings on Linux).</summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Dashlings");
    }
}
