/*
 * Plays the game headless from input scripts and checks the outcome. Run goes through Program.Run
 * with a temporary data directory, and Stored and LogReader then read the settings and the log it
 * left there. Practice builds the world directly instead and calls back after every frame, for
 * tests that must watch motion. Two further tests guard the scripts: one proves that the spots in
 * Targets hit the intended controls, the other that the scripts click nowhere else, so a moved
 * button fails by name. The game keeps static state, so the constructor resets it and the class
 * joins the level tests' collection.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// Whole runs of the program, headless, driven by the input scripts in Scripts/: what they leave
/// in settings.db and dashlings.log, and, where a run's last scene matters, that scene itself
/// (its objects stay reachable through the game's single instances once the run returns).
/// </summary>
[Collection(LevelTestCollection.Name)]
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// Text, because it is passed as a command-line argument. It is about 1/60 s, so the frame
    /// counts below divide by 60 to give seconds: 3000 frames are 50 s.
    /// </summary>
    private const string Dt = "0.0166667";

    /// <summary>
    /// Every spot the scripts click (pointer space: reference pixels, y down) and what must be
    /// there: the state of the game it is meant for and the control's name.
    /// </summary>
    private static readonly Dictionary<(float X, float Y), (string State, string Control)> Targets = new()
    {
        [(540f, 1427f)] = ("home", "Play"),
        [(784f, 1650f)] = ("home", "Skins"),
        [(116f, 116f)] = ("home", "Music"),
        [(324f, 116f)] = ("home", "Sound Effects"),
        [(965f, 1540f)] = ("shop", "Next"),
        [(115f, 1540f)] = ("shop", "Previous"),
        [(540f, 1497f)] = ("shop", "Current Skin/Lock"),
        [(964f, 1230f)] = ("shop", "Close Shop"),
        [(540f, 1125f)] = ("result", "Next"),
        [(767f, 1343f)] = ("result", "Home"),
        [(964f, 116f)] = ("video", "Close Video"),
    };

    /// <summary>
    /// One directory per test case, shared by the runs inside it; that is how a second run finds
    /// the settings of the first. Nothing is created here, so a test that stores settings before
    /// its first run must make the directory itself.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The reset comes before a test and not after its run, so that the single instances can still
    /// be read once Run has returned.
    /// </summary>
    public ScriptedRunTests() => StaticState.ResetAll();

    public void Dispose()
    {
        // Cleaning up is best effort. Tests that only use Practice never create the directory, and
        // the exception for a missing directory is an IOException, so it is swallowed here as
        // well.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    /// <summary>
    /// Options left out are not passed at all, so the program's own defaults apply. Without a scene
    /// the runs start at Home, as their logs show.
    /// </summary>
    private void Run(int frames, int seed, string? script = null, int? scene = null, bool autoplay = false)
    {
        // Numbers are written in the invariant culture, so the arguments look the same whatever
        // the machine's language.
        var args = new List<string> { "--headless", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", Dt, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (script != null) args.AddRange(new[] { "--input", Script(script) });
        if (scene.HasValue) args.AddRange(new[] { "--scene", scene.Value.ToString(CultureInfo.InvariantCulture) });
        if (autoplay) args.Add("--autoplay");
        // Kept so that a failed run shows its error output beside the exit code; standard output
        // is dropped.
        var stderr = new StringWriter();
        int code = Program.Run(args.ToArray(), new StringWriter(), stderr);
        Assert.True(code == 0, "exit code " + code + "\n" + stderr);
    }

    /// <summary>
    /// Opens the same store that the program uses. The caller owns the result and must dispose it
    /// before starting another run on the directory.
    /// </summary>
    private StoredSettings Stored() => new(dir, new Log { WriteToStdErr = false });

    /// <summary>The run's log, read in order: each expected line must come after the previous one.</summary>
    private sealed class LogReader
    {
        private readonly string[] lines;
        /// <summary>
        /// Index of the first line not yet consumed. It only moves forward, which is what enforces
        /// the order.
        /// </summary>
        private int at;

        public LogReader(string dir)
        {
            // Merely creating a reader checks that no error line was logged, so tests need no
            // assert of their own for that.
            lines = File.ReadAllLines(Path.Combine(dir, Program.LogFileName));
            var errors = lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }

        /// <summary>
        /// Skips lines until one matches, then steps past it, so asking twice for the same scene
        /// needs two separate loads in the log. The pattern is tied to the start of the message but
        /// not to its end; add $ where the rest of the line matters.
        /// </summary>
        public Match Next(string pattern)
        {
            var re = new Regex("^\\[info\\] " + pattern);
            for (; at < lines.Length; at++)
            {
                var m = re.Match(lines[at]);
                if (!m.Success) continue;
                at++;
                return m;
            }
            Assert.Fail("no line matching \"" + pattern + "\" where expected in the log:\n" + string.Join("\n", lines.Where(l => !l.Contains("toast:"))));
            // Not reached, as Assert.Fail throws; the compiler still wants a value returned.
            return null!;
        }

        /// <summary>
        /// Searches the whole log whatever the reading position, which suits checks that something
        /// did not happen.
        /// </summary>
        public bool Any(string pattern) => lines.Any(l => Regex.IsMatch(l, "^\\[info\\] " + pattern));
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- the scripts' targets

    public static TheoryData<string> States => new() { "home", "shop", "result", "video" };

    /// <summary>
    /// Rebuilds each state without the scripts, then asks the UI which control lies at each listed
    /// spot. When a layout moves, change the coordinates in Targets and in the scripts together.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Each_spot_a_script_clicks_is_on_the_control_it_is_meant_for(string state)
    {
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var input = new FakeInput();
        world.InputSource = input;
        GameApp.Configure(world, g => g.Headless = true);
        var sdk = world.GetSystem<AdSdk>();
        void Wait(float seconds) { for (float t = 0; t < seconds; t += 0.05f) world.Step(0.05f); }
        void Click(float x, float y) { input.Click(new Vector2(x, y)); world.Step(0.05f); }

        // The shop is reached from Home; the result panel and the video are shown over the first
        // race.
        world.LoadSceneNow(state is "home" or "shop" ? 0 : 1);
        // Long enough for the opening transition, which takes presses for itself, to finish and
        // for the rewarded video to load.
        Wait(1f);
        if (state == "shop")
        {
            // The same spot as the Skins entry in Targets, so the shop opens the way the scripts
            // open it.
            Click(784f, 1650f);
            // Onto the first skin for sale, whose card carries the buy button.
            world.FindObjectOfType<SkinShopManager>()!.ChangeSkin(2);
        }
        if (state == "result") UIManager.instance!.GameOverWin(true);
        if (state == "video")
        {
            Assert.True(sdk.RewardedVideo.IsLoaded());
            sdk.RewardedVideo.Show();
        }
        // One frame for the panel or video just opened to take its place before the spots are
        // tested.
        world.Step(0.05f);

        var ui = world.GetSystem<UiSystem>();
        var here = Targets.Where(t => t.Value.State == state).ToList();
        Assert.NotEmpty(here);
        foreach (var ((x, y), (_, control)) in here)
        {
            // Targets uses pointer space with y down, while the UI looks controls up in canvas
            // space, so each spot is converted first.
            var hit = ui.ControlAt(ui.PointerToCanvas(new Vector2(x, y)));
            Assert.True(hit != null, "nothing to click at " + x + ", " + y + " (" + control + ")");
            var name = hit!.SceneObject.Name;
            var parent = hit.Transform.Parent;
            // A control passes by its own name or by parent and name. The longer form, as in
            // "Current Skin/Lock", pins down which of several controls with one name is meant.
            string path = parent != null ? parent.SceneObject.Name + "/" + name : name;
            Assert.True(path == control || name == control, "at " + x + ", " + y + " is " + path + ", not " + control);
        }
    }

    [Fact]
    public void The_scripts_click_only_on_checked_spots()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Scripts"), "*.txt");
        // The fixed count catches scripts that were not copied to the output directory; it has to
        // change when a script is added or removed.
        Assert.Equal(12, files.Length);
        foreach (var file in files)
        {
            var events = ScriptedInput.Parse(File.ReadAllText(file), out var error);
            Assert.True(events != null, Path.GetFileName(file) + ": " + error);
            Assert.NotEmpty(events!);
            foreach (var e in events!)
            {
                // Keys and the gamepad aim at no spot; pointer events must.
                if (e.Kind is not ("press" or "move" or "release" or "click")) continue;
                // Of the pointer events only whole clicks are allowed, since presses, moves and
                // releases have no checked spots.
                Assert.Equal("click", e.Kind);
                // The lookup needs exactly equal coordinates. A script clicking at (540, 1428)
                // fails even if that is still on the Play button.
                Assert.True(Targets.ContainsKey((e.Position.X, e.Position.Y)),
                    Path.GetFileName(file) + " clicks at " + e.Position + ", which no check covers");
            }
        }
    }

    // ---------------------------------------------------------------- the runs

    [Fact]
    public void Home_Play_a_won_race_then_Next_opens_the_following_level()
    {
        Run(frames: 3000, seed: 1, script: "home-play-win-next.txt", autoplay: true);

        var log = new LogReader(dir);
        log.Next("scene loaded: 0 \"Home\"$");
        // The back-reference makes the scene index and the number in the name agree, as in 7 "Race
        // 7". Play picks the race, so the test reads its number from the log rather than expecting
        // one.
        int race = Int(log.Next("scene loaded: (\\d+) \"Race \\1\"$"), 1);
        log.Next("race decided: win;");
        // The name is left open, because the scene after Race 12 is 13, a bonus level.
        log.Next("scene loaded: " + (race + 1) + " \"");

        using var s = Stored();
        // A level's key holds its own index once it is open. The default of -1 tells a key that
        // was never written from a stored value.
        Assert.Equal(race + 1, s.GetInt(SavedProgress.UnlockLevelKey(race + 1), -1));
        // The first win of a fresh install is a level-up.
        Assert.Equal(2, s.GetInt(SavedProgress.PlayerLevel, -1));
    }

    [Fact]
    public void A_lost_race_then_Next_and_a_whole_video_opens_the_next_level_and_unlocks_it()
    {
        // 59 s from the first race with no autoplay, so the race is left to the script and is
        // lost.
        Run(frames: 3540, seed: 2, script: "lost-race-video-next.txt", scene: 1);

        var log = new LogReader(dir);
        log.Next("scene loaded: 1 \"Race 1\"$");
        // The video has to be loaded before the race is decided, so that the result panel can
        // offer it.
        log.Next("Video Loaded$");
        log.Next("race decided: loss;");
        log.Next("scene loaded: 2 \"Race 2\"$");
        Assert.False(log.Any("race decided: win"));

        using var s = Stored();
        Assert.Equal(2, s.GetInt(SavedProgress.UnlockLevelKey(2), -1));
        // No completed level was ever stored, so the unlock above came from the video and not from
        // a win.
        Assert.Equal(-1, s.GetInt(SavedProgress.LevelsCompleted, -1));
    }

    [Fact]
    public void Bonus_coins_buy_a_skin_in_the_shop_that_the_next_races_runner_wears()
    {
        const int level = 12;
        // The store is opened before any run has made the directory.
        Directory.CreateDirectory(dir);
        using (var before = Stored()) before.SetInt(SavedProgress.PlayerLevel, level);

        Run(frames: 2850, seed: 1, script: "bonus-coins-shop-race.txt", autoplay: true);

        var log = new LogReader(dir);
        log.Next("scene loaded: 0 \"Home\"$");
        log.Next("scene loaded: 1[3-5] \"Bonus [1-3]\"$");
        var decided = log.Next("bonus level decided: (\\d+) survivors, payout (\\d+) coins, balance (\\d+)$");
        int payout = Int(decided, 2);
        // Each survivor pays the player's level in coins. The skin costs 40, so at level 12 the
        // run needs at least four survivors: 4 · 12 = 48 leaves 8, while three would bring only
        // 36.
        Assert.Equal(Int(decided, 1) * level, payout);
        // The balance equals the payout because the player started with no coins.
        Assert.Equal(payout, Int(decided, 3));
        log.Next("scene loaded: 0 \"Home\"$");
        int race = Int(log.Next("scene loaded: (\\d+) \"Race \\1\"$"), 1);

        using (var s = Stored())
        {
            Assert.Equal(level, s.GetInt(SavedProgress.LastBonusLevel, -1));
            Assert.Equal(payout - 40, s.GetInt(SavedProgress.Coins, -1));
            Assert.Equal(1, s.GetInt("CobaltState", -1));
            Assert.Equal(2, s.GetInt(SavedProgress.SelectedSkin, -1));
            Assert.Equal("Cobalt", s.GetString(SavedProgress.SkinSelectedName, "unset"));
        }

        var gm = GameManager.instance!;
        Assert.Equal(race, gm.World.ActiveSceneIndex);
        // The runner may still be racing or may have finished when the frames run out, so both
        // lists are searched; Single also fails if it is in both.
        var player = gm.players.Concat(gm.finishedPlayers).Single(p => p.Tag == "Player");
        Assert.Equal("Cobalt", player.GetBehaviour<CharacterSkin>()!.skin!.name);
    }

    [Fact]
    public void Sound_toggles_switched_off_are_still_off_in_the_next_run()
    {
        Run(frames: 150, seed: 1, script: "sound-toggles-off.txt");
        using (var s = Stored())
        {
            Assert.Equal(0, s.GetInt("Music", -1));
            Assert.Equal(0, s.GetInt("SFX", -1));
        }

        // No script this time: what the settings and the mixer show now can only come from the
        // first run's stored values.
        Run(frames: 30, seed: 1);
        using (var s = Stored())
        {
            Assert.Equal(0, s.GetInt("Music", -1));
            Assert.Equal(0, s.GetInt("SFX", -1));
        }
        var mixer = SoundManager.instance!.mainMixer!;
        foreach (var parameter in new[] { "Music", "SFX" })
        {
            Assert.True(mixer.GetFloat(parameter, out var db));
            // Checked on the mixer as well as in the settings, since a stored 0 that is not
            // applied at start would still leave the sound on.
            Assert.Equal(-80f, db);
        }
        var toggles = SoundManager.instance.World.FindObjectsOfType<UISettings>();
        Assert.Equal(2, toggles.Count);
        Assert.All(toggles, t => Assert.False(t.isActive));
        // The second run appends to the same log, so Home, the stop and Home again appear in one
        // file.
        var log = new LogReader(dir);
        log.Next("scene loaded: 0 \"Home\"$");
        log.Next("Dashlings stopped$");
        log.Next("scene loaded: 0 \"Home\"$");
    }

    // ---------------------------------------------------------------- keys alone

    [Fact]
    public void A_track_race_is_played_to_its_end_with_the_space_key_alone()
    {
        Run(frames: 3000, seed: 1, script: "race-space-only.txt", scene: 1);

        var log = new LogReader(dir);
        log.Next("scene loaded: 1 \"Race 1\"$");
        log.Next("race started: Race 1 with 3 runners$");
        // Winning is not required. The second group holds the finishing order, where the player's
        // runner is marked.
        var decided = log.Next("race decided: (win|loss); finishing order: (.*)$");
        // The player's runner ran the whole course: it is in the finishing order.
        Assert.Contains("(Player)", decided.Groups[2].Value);
    }

    [Fact]
    public void The_keyboard_alone_goes_from_home_through_the_level_select_into_a_race_pauses_it_and_goes_home()
    {
        Run(frames: 900, seed: 1, script: "menus-keys-to-race.txt");

        var log = new LogReader(dir);
        log.Next("scene loaded: 0 \"Home\"$");
        log.Next("scene loaded: 16 \"Level Select\"$");
        log.Next("scene loaded: 0 \"Home\"$");
        log.Next("scene loaded: 16 \"Level Select\"$");
        log.Next("scene loaded: 1 \"Race 1\"$");
        log.Next("paused$");
        log.Next("resumed$");
        // A pause sets the time scale to 0, and the clock outlives the scene; left at 0, Home
        // would stand still.
        log.Next("scene loaded: 0 \"Home\"$");
        // Home from the pause gives the time back.
        Assert.Equal(1f, SoundManager.instance!.World.Clock.TimeScale);
    }

    // ---------------------------------------------------------------- practice grounds

    /// <summary>
    /// A practice ground under one of the scripts, in this process, so the test can watch every
    /// frame: the script on the world's clock, the game's scene list, the given frames.
    /// </summary>
    private static World Practice(int scene, string script, int frames, Action<World> everyFrame)
    {
        var events = ScriptedInput.Parse(File.ReadAllText(Script(script)), out var error);
        Assert.True(events != null, error);
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        // The script follows this world's clock, so the world must exist first, and the input must
        // be in place before the first frame.
        world.InputSource = ScriptedInput.OnClockOf(world, events!);
        GameApp.Configure(world, g => g.Headless = true);
        world.LoadSceneNow(scene);
        Assert.Equal(scene, world.ActiveSceneIndex);
        for (int i = 0; i < frames; i++)
        {
            // The callback runs after the step and sees what the frame left behind. Its first call
            // comes after one frame of play, not at the moment of loading.
            world.Step(1f / 60f);
            everyFrame(world);
        }
        return world;
    }

    /// <summary>
    /// Brings a yaw into the range -180 to 180, so that a turn to the other side reads as negative:
    /// 270 becomes -90.
    /// </summary>
    private static float Yaw(Transform t) { float y = t.EulerAngles.Y; return y > 180f ? y - 360f : y; }

    [Fact]
    public void The_runners_ground_super_jumps_off_the_pad_bounces_off_the_jump_wall_and_turns_at_the_sliding_wall()
    {
        HumanRace.PlayerController c = null!;
        float top = 0f, west = 0f;
        var headings = new List<int>();
        Practice(30, "practice-runner.txt", 780, w =>
        {
            // Looked up once, on the first frame, and kept for the asserts after the run.
            c ??= w.FindObjectOfType<HumanRace.PlayerController>()!;
            var p = c.Transform.Position;
            top = MathF.Max(top, p.Y);
            west = MathF.Min(west, p.X);
            int h = (int)MathF.Round(Yaw(c.Transform));
            // Only changes of the rounded heading are recorded, so a direction held for hundreds
            // of frames is one entry and the list reads as the sequence of turns.
            if (headings.Count == 0 || headings[^1] != h) headings.Add(h);
        });
        // A super jump of 16 under a gravity of 25 peaks 5.1 above the floor; a plain one of 8, at 1.3.
        Assert.InRange(top, 4.5f, 5.5f);
        // East, turned west by the "Jump" wall (and thrown back along its normal), east again by the "Sliding" wall.
        Assert.Equal(new[] { 90, -90, 90 }, headings);
        Assert.True(west < -14f, "never reached the west wall: " + west);
        Assert.True(c.Transform.Position.X > 14f);
    }

    [Fact]
    public void The_tanks_ground_drives_through_a_wall_into_a_base_and_out_again()
    {
        HumanRace.PlayerMovement c = null!;
        bool wasInBase = false;
        float zAtStop = 0f;
        var world = Practice(31, "practice-tank.txt", 240, w =>
        {
            c ??= w.FindObjectOfType<HumanRace.PlayerMovement>()!;
            wasInBase |= c.InBase;
            // The window is 0.03 s wide and a frame lasts 0.0167 s, so at least one frame falls
            // inside; if two do, the later one counts.
            if (w.Clock.Time is > 1.85 and < 1.88) zAtStop = c.Transform.Position.Z;
        });
        // 1.3 s at 10 a second from z = -6, straight through the wall at z = 2.
        Assert.Equal(7f, zAtStop, 0);
        // The flag gathers over all frames, because the tank has left the base again by the end of
        // the run.
        Assert.True(wasInBase);
        Assert.False(c.InBase);
        Assert.Equal(50f, Yaw(c.Transform), 0);
    }

    [Fact]
    public void The_walkers_ground_walks_along_the_worlds_axes_jumps_once_and_its_legs_stay_still_after()
    {
        HumanRace.Dumm c = null!;
        Vector3 start = default;
        var world = Practice(32, "practice-walker.txt", 240, w =>
        {
            // The start is taken after the first frame, so distances are measured from there.
            if (c == null) { c = w.FindObjectOfType<HumanRace.Dumm>()!; start = c.Transform.Position; }
        });
        var moved = c.Transform.Position - start;
        // Left is the world's +X.
        Assert.Equal(9.6f, moved.X, 0);
        Assert.Equal(9.6f, moved.Z, 0);
        Assert.Equal(0f, Yaw(c.Transform), 1);
        Assert.True(c.controller!.IsGrounded);
        // Once the walk is over the animator is switched off, which is what holds the legs still.
        Assert.False(c.GetBehaviour<Animator>()!.Enabled);
    }

    [Fact]
    public void The_falling_ground_drops_figures_where_the_marker_is_and_they_come_to_rest()
    {
        // Nothing needs watching on the way; six seconds leave the figures time to land.
        var world = Practice(33, "practice-falling.txt", 360, static _ => { });
        var figures = world.FindObjectsOfType<HumanRace.GRavitycharacter>();
        Assert.Equal(3, figures.Count);
        Assert.All(figures, f => Assert.True(f.GetBehaviour<CapsuleMover>()!.IsGrounded));
        // The marker went right for 1 s at 6 a second before the second drop.
        Assert.Contains(figures, f => MathF.Abs(f.Transform.Position.X + 6f) < 0.3f);
    }

    [Fact]
    public void An_obstacle_race_level_is_won_with_keys_alone_through_a_pause_a_steer_and_a_jump()
    {
        HumanRace.charactermove runner = null!;
        Vector3 atPause = default, atResume = default;
        float yawBefore = 0f, yawAfterRight = 0f;
        double pausedFor = 0;
        var world = Practice(18, "course-keys.txt", 3600, w =>
        {
            runner ??= w.FindObjectOfType<HumanRace.charactermove>()!;
            double t = w.Clock.UnscaledTime;
            // Each sample window is 0.02 s wide, a little more than one frame, so one is sure to
            // be hit. These two lie just inside either end of the pause.
            if (t is > 3.05 and < 3.07) atPause = runner.Transform.Position;
            if (t is > 3.98 and < 4.0) atResume = runner.Transform.Position;
            // Unscaled time goes on during a pause, so summing it while the scale is 0 measures
            // how long the pause really lasted. The first second is left out.
            if (w.Clock.TimeScale == 0f && t > 1.0) pausedFor += w.Clock.UnscaledDeltaTime;
            if (t is > 1.98 and < 2.0) yawBefore = Yaw(runner.Transform);
            if (t is > 2.18 and < 2.2) yawAfterRight = Yaw(runner.Transform);
        });
        // Paused from 3 s to 4 s: game time and the runner stood still.
        Assert.InRange(pausedFor, 0.95, 1.05);
        // Exact equality: a paused runner may not drift at all.
        Assert.Equal(atPause, atResume);
        // D turns right: the engine's right is -X, a negative yaw.
        Assert.True(yawAfterRight < yawBefore - 2f, "D did not steer right: " + yawBefore + " -> " + yawAfterRight);
        Assert.True(HumanRace.Gamemanager.IsHumanRaceWin);
        // The obstacle races keep their unlocks under their own keys, apart from those of the
        // track races.
        Assert.Equal(2, world.Settings.GetInt(SavedProgress.HumanRaceUnlockLevelKey(2), -1));
    }

    [Fact]
    public void The_gamepad_alone_goes_from_home_through_the_level_select_into_a_race_runs_it_and_pauses_it()
    {
        var scenes = new List<int>();
        float ran = 0f;
        var world = Practice(0, "menus-pad-to-race.txt", 900, w =>
        {
            // Only changes are noted, so the list is the route through the scenes.
            if (scenes.Count == 0 || scenes[^1] != w.ActiveSceneIndex) scenes.Add(w.ActiveSceneIndex);
            // The menus have no player, so the distance is updated only while one exists and keeps
            // its last value.
            var player = w.FindWithTag(Tags.Player)?.GetBehaviour<CharacterController>();
            if (player != null) ran = player.distanceTravelled;
        });
        Assert.Equal(new[] { 0, 16, 0, 16, 1 }, scenes);
        // A held for 3 s of the race: well on its way.
        Assert.True(ran > 8f, "ran " + ran);
        // The script ends inside the pause, so the menu is still open and time still stands.
        Assert.True(world.FindObjectOfType<PauseMenu>()!.IsPaused);
        Assert.Equal(0f, world.Clock.TimeScale);
    }
}
