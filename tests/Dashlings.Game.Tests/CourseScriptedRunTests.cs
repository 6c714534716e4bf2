/*
 * Plays the obstacle race through Program.Run, headless and with a touch script as input, then
 * judges the run by its log file and by the level keys left in its data directory. Run starts the
 * game and returns the log, InOrder looks for lines in sequence, and Key opens the stored settings
 * afterwards. The scripts touch bare screen positions, so Targets names what should stand at each
 * one. One test builds those scenes and checks the table, so that a moved control is reported by
 * name.
 */
using System.Globalization;
using System.Numerics;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>Whole headless runs of the obstacle race driven by the scripts in Scripts/: the log they leave and the keys they store.</summary>
[Collection(LevelTestCollection.Name)]
public sealed class CourseScriptedRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own directory
    /// and no level key carries over from another run.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-course-" + Guid.NewGuid().ToString("N"));

    public CourseScriptedRunTests() => StaticState.ResetAll();

    public void Dispose()
    {
        // A directory that is missing or still in use must not turn a finished test into a
        // failure.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Every scripted run must end with exit code 0 and leave no [error] line. The frame count sets
    /// the length: 2900 frames of 1/60 s are about 48 s of game time. Without a scene the argument
    /// is left out and the game picks its own start.
    /// </summary>
    private string[] Run(string script, int frames, int? scene = null)
    {
        var args = new List<string> { "--headless", "--data-dir", dir, "--seed", "1", "--fixed-dt", "0.0166667",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", Path.Combine(AppContext.BaseDirectory, "Scripts", "Course", script) };
        if (scene.HasValue) args.AddRange(new[] { "--scene", scene.Value.ToString(CultureInfo.InvariantCulture) });
        var stderr = new StringWriter();
        int code = Program.Run(args.ToArray(), new StringWriter(), stderr);
        Assert.True(code == 0, "exit code " + code + "\n" + stderr);
        var lines = File.ReadAllLines(Path.Combine(dir, Program.LogFileName));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        return lines;
    }

    /// <summary>Each line is found after the one before it.</summary>
    private static void InOrder(string[] log, params string[] expected)
    {
        // The index moves past each match, so one log line cannot serve two entries. Unrelated
        // lines may stand between them.
        int at = 0;
        foreach (var e in expected)
        {
            while (at < log.Length && !log[at].Contains(e, StringComparison.Ordinal)) at++;
            Assert.True(at < log.Length, "not found in order: " + e);
            at++;
        }
    }

    /// <summary>
    /// Opens the store anew from the run's directory, so only what was written to disk counts; -1
    /// means the key is absent.
    /// </summary>
    private int Key(int level)
    {
        using var s = new StoredSettings(dir, new Log { WriteToStdErr = false });
        return s.GetInt(SavedProgress.HumanRaceUnlockLevelKey(level), -1);
    }

    /// <summary>Every spot the scripts touch, the scene it is meant for and the control there (none: the 3D view).</summary>
    private static readonly Dictionary<(float X, float Y), (int Scene, string? Control)> Targets = new()
    {
        [(940f, 860f)] = (0, "Obstacle Race"),
        [(212f, 796f)] = (17, "1"),
        [(868f, 796f)] = (17, "3"),
        [(540f, 760f)] = (18, null),
        [(540f, 1500f)] = (18, null),
        [(540f, 1120f)] = (18, "Next"),
        // A negative scene: that scene with the rewarded video over it.
        [(964f, 116f)] = (-17, "Close Video"),
    };

    [Fact]
    public void Each_spot_the_scripts_touch_is_checked_and_holds_the_control_it_is_meant_for()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Scripts", "Course"), "*.txt"))
        {
            var events = ScriptedInput.Parse(File.ReadAllText(file), out var error);
            Assert.True(events != null, error);
            // The lookup needs the exact pair of numbers, so moving a touch in a script by one
            // pixel calls for a new entry in Targets.
            foreach (var e in events!)
                Assert.True(Targets.ContainsKey((e.Position.X, e.Position.Y)), Path.GetFileName(file) + " touches " + e.Position + ", which no check covers");
        }
        foreach (var scene in Targets.Values.Select(t => t.Scene).Distinct())
        {
            var world = new World(1);
            world.Log.WriteToStdErr = false;
            GameApp.Configure(world, g => g.Headless = true);
            world.LoadSceneNow(Math.Abs(scene));
            // Two seconds of steps let the opening wipe clear before anything is hit-tested.
            for (int i = 0; i < 40; i++) world.Step(0.05f);
            if (scene == 18)
            {
                // The open view has to be tested before levelcompletd runs, because the Next
                // control is looked for after it. HitTest must find nothing at all at these spots.
                var view = world.GetSystem<UiSystem>();
                foreach (var ((x, y), (s, control)) in Targets)
                    if (s == 18 && control == null) Assert.Null(view.HitTest(view.PointerToCanvas(new Vector2(x, y))));
                // The level has been waiting until now; with the scale at 1 the steps after
                // levelcompletd move game time.
                world.Clock.TimeScale = 1f;
                var gm = world.FindObjectOfType<Gamemanager>()!;
                gm.levelcompletd();
                for (int i = 0; i < 4; i++) world.Step(0.05f);
            }
            if (scene < 0)
            {
                world.GetSystem<AdSdk>().RewardedVideo.Show();
                world.Step(0.05f);
            }
            var ui = world.GetSystem<UiSystem>();
            foreach (var ((x, y), (s, control)) in Targets)
            {
                if (s != scene) continue;
                var hit = ui.ControlAt(ui.PointerToCanvas(new Vector2(x, y)));
                // The 3D view, checked above while the level waited: nothing of the screen (nor the opening wipe) stood over it.
                if (control == null) continue;
                Assert.True(hit != null, "nothing at " + x + ", " + y + " (" + control + ")");
                Assert.Equal(control, hit!.SceneObject.Name);
            }
        }
    }

    [Fact]
    public void Home_to_the_mode_to_level_one_a_win_and_next_opens_level_two_which_stays_unlocked()
    {
        var log = Run("win-next.txt", 2900);
        InOrder(log, "scene loaded: 0 \"Home\"", "scene loaded: 17 \"Human Race Select\"", "scene loaded: 18 \"1\"",
            "---levelcompletd-----", "scene loaded: 19 \"2\"");
        Assert.DoesNotContain(log, l => l.Contains("---restartui-----", StringComparison.Ordinal));
        // A level's key holds the level's own number, so an unlocked level 2 reads 2.
        Assert.Equal(2, Key(2));
    }

    [Fact]
    public void A_lost_level_skipped_for_a_video_opens_the_next_level_and_stores_its_key()
    {
        var log = Run("loss-video-next.txt", 2700, scene: 18);
        InOrder(log, "scene loaded: 18 \"1\"", "Video Loaded", "---restartui-----", "scene loaded: 19 \"2\"");
        // The win line must be missing: level 2 is reached by way of the video alone, and its key
        // is stored all the same.
        Assert.DoesNotContain(log, l => l.Contains("---levelcompletd-----", StringComparison.Ordinal));
        Assert.Equal(2, Key(2));
    }

    [Fact]
    public void A_locked_level_opened_for_a_video_opens_and_stays_locked()
    {
        var log = Run("locked-video.txt", 600, scene: 17);
        InOrder(log, "scene loaded: 17 \"Human Race Select\"", "Video Loaded", "scene loaded: 20 \"3\"");
        // Level 3 is scene 20, which the log shows as loaded, yet no key was stored for it.
        Assert.Equal(-1, Key(3));
    }
}
