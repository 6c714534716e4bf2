/*
 * Drives the human race level manager through wins, losses, pauses, respawns and scene changes,
 * and checks the panels shown, the keys stored and the scene that opens. A course kit supplies the
 * world, input, settings and log, and builds a level under a given scene index; here scene 17 is
 * the level select and level n is scene 17 + n. A computer's win is played by setting GameOver and
 * then calling restartui, the player's by calling levelcompletd, and whichever comes first decides
 * the level. Scene loads asked for by the manager show only after the world is stepped.
 */
using System.Numerics;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Menu;
using Dashlings.Game.Promo;
using Dashlings.Game.Race;
using Dashlings.Game.Scenes;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class HumanRaceManagerTests : IDisposable
{
    /// <summary>
    /// A new kit comes with each test case, since xUnit makes a new instance for each, and Dispose
    /// releases it afterwards.
    /// </summary>
    private readonly CourseKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Reads the object's own active flag, not its parents', and counts a missing object as hidden.
    /// </summary>
    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    [Fact]
    public void A_win_shows_the_win_panels_and_stores_the_next_levels_key()
    {
        var gm = kit.Level(18);
        gm.levelcompletd();

        Assert.True(Shown(gm.ui) && Shown(gm.lf));
        Assert.False(Shown(gm.lfAds) || Shown(gm.bonusVideo));
        Assert.True(Gamemanager.IsHumanRaceWin);
        // Scene 18 is level 1, so its win stores key 2 with the value 2. The default of -1 tells a
        // missing key from a stored one.
        Assert.Equal(2, kit.Settings.Store.GetInt(SavedProgress.HumanRaceUnlockLevelKey(2), -1));
        Assert.True(kit.Log.Contains("---levelcompletd-----"));
    }

    [Fact]
    public void A_computer_runner_after_the_players_win_changes_nothing_shown()
    {
        var gm = kit.Level(20);
        gm.levelcompletd();
        // The count is taken after the win, so the comparison below covers only what the late
        // computer runner causes.
        int asked = gm.InterstitialsAsked;
        gm.GameOver = true;
        gm.restartui();

        Assert.True(Shown(gm.lf) && Shown(gm.ui));
        Assert.False(Shown(gm.lfAds) || Shown(gm.bonusVideo));
        Assert.Equal(asked, gm.InterstitialsAsked);
        Assert.False(kit.Log.Contains("---restartui-----"));
    }

    [Fact]
    public void The_player_after_a_computers_win_only_logs_that_the_level_is_over()
    {
        var gm = kit.Level(18);
        // GameOver has to be set before restartui, as a computer runner's finish does it; this
        // makes the loss the first result, and the player's finish then comes too late.
        gm.GameOver = true;
        gm.restartui();
        int asked = gm.InterstitialsAsked;
        // Comparing the write counter catches a write to any key, not just the unlock key read at
        // the end.
        long written = kit.Settings.Written;
        gm.levelcompletd();

        Assert.True(kit.Log.Contains("True"));
        Assert.True(Shown(gm.lfAds) && Shown(gm.bonusVideo) && !Shown(gm.lf));
        Assert.False(Gamemanager.IsHumanRaceWin);
        Assert.Equal(asked, gm.InterstitialsAsked);
        Assert.Equal(written, kit.Settings.Written);
        Assert.Equal(-1, kit.Settings.Store.GetInt(SavedProgress.HumanRaceUnlockLevelKey(2), -1));
    }

    [Fact]
    public void Every_third_win_across_levels_asks_for_an_interstitial_and_every_loss_does_too()
    {
        // The win count is static and outlives each level, while the number of interstitials asked
        // belongs to one manager. The count goes 1, 2, then back to 0 with a request on the third
        // win, so six wins give 0, 0, 1, 0, 0, 1.
        var asked = new List<int>();
        for (int win = 1; win <= 6; win++)
        {
            var gm = kit.Level(17 + win);
            gm.levelcompletd();
            asked.Add(gm.InterstitialsAsked);
            if (win == 4)
            {
                // A loss between the wins: an interstitial at once, the win count untouched.
                var lost = kit.Level(28);
                lost.GameOver = true;
                lost.restartui();
                Assert.Equal(1, lost.InterstitialsAsked);
                // Win 4 had brought the count to 1, and the loss must leave it there; otherwise
                // win 6 would not be the one that asks.
                Assert.Equal(1, Gamemanager.MaxWin);
            }
        }
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1 }, asked);
        Assert.Equal(0, Gamemanager.MaxWin);
    }

    [Fact]
    public void Restart_reloads_the_level_paused_and_a_tap_releases_it()
    {
        int builds = 0;
        // Counting inside the scene builder proves a real reload: one build for the first load and
        // one for the restart.
        kit.UseScenes((19, w => { builds++; w.CreateObject("Game Manager").AddBehaviour<Gamemanager>(); }));
        kit.World.LoadSceneNow(19);
        kit.World.Step(CourseKit.Dt);
        kit.World.FindObjectOfType<Gamemanager>()!.restart();
        kit.Run(0.5f);

        Assert.Equal(2, builds);
        Assert.Equal(19, kit.World.ActiveSceneIndex);
        Assert.Equal(0f, kit.World.Clock.TimeScale);
        // With the time scale at 0 the scene clock must stand still over half a second of frames,
        // so the level is held and not merely flagged as paused.
        double before = kit.World.Clock.TimeSinceSceneLoad;
        kit.Run(0.5f);
        Assert.Equal(before, kit.World.Clock.TimeSinceSceneLoad);

        kit.Input.Click(new Vector2(540f, 900f));
        kit.Run(0.1f);
        Assert.Equal(1f, kit.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(17)]
    public void Menus_built_after_a_paused_level_run_again(int scene)
    {
        // The time scale belongs to the world's clock and not to a scene, so a pause would carry
        // over into a menu unless loading the menu sets it back to 1.
        kit.World.Clock.TimeScale = 0f;
        var list = GameApp.CreateScenes();
        kit.World.Scenes = list;
        kit.World.LoadSceneNow(scene);
        Assert.Equal(1f, kit.World.Clock.TimeScale);
    }

    [Fact]
    public void Start_race_opens_level_one_paused()
    {
        var gm = kit.Level(25);
        gm.startrace();
        kit.World.Step(CourseKit.Dt);
        Assert.Equal(18, kit.World.ActiveSceneIndex);
        Assert.Equal(0f, kit.World.Clock.TimeScale);
    }

    /// <summary>
    /// Most levels lead to the next scene index. Scene 28 is the last level, so it goes back to 17
    /// and not on to 29.
    /// </summary>
    [Theory]
    [InlineData(18, 19)]
    [InlineData(27, 28)]
    [InlineData(28, 17)]
    public void Next_level_goes_on_and_the_last_level_leads_back_to_the_select(int scene, int next)
    {
        var gm = kit.Level(scene);
        gm.nextlevel();
        kit.World.Step(CourseKit.Dt);
        Assert.Equal(next, kit.World.ActiveSceneIndex);
    }

    [Fact]
    public void A_delayed_win_waits_through_a_pause()
    {
        var gm = kit.Level(18);
        // The win is due 3 seconds after this call in game time. The 5 paused seconds must not
        // count, so after resuming it is still hidden at 2.9 seconds and shown at 3.1.
        gm.lc();
        gm.taptostartpause();
        kit.Run(5f);
        Assert.False(Shown(gm.lf));
        gm.taptostartresume();
        kit.Run(2.9f);
        Assert.False(Shown(gm.lf));
        kit.Run(0.2f);
        Assert.True(Shown(gm.lf));
    }

    [Fact]
    public void Respawned_runners_stand_at_the_spawn_point_with_the_root_scale_facing_forward_and_the_camera_follows_the_player()
    {
        var gm = kit.Level(18, w =>
        {
            CourseKit.Floor(w, Vector3.Zero, new Vector3(10f, 1f, 10f));
            w.CreateObject("Main Camera").AddBehaviour<camerafollow>();
        });
        var cam = kit.World.FindObjectOfType<camerafollow>()!;
        // The computer runner is respawned first to show that it does not claim the camera; only
        // the player's respawn may set the camera's target.
        gm.AIrespawn(gm.spawnpoint, gm.ai1);
        var computer = kit.World.FindObjectOfType<ai>()!.SceneObject;
        Assert.Null(cam.player);
        gm.PLayerrespawn(gm.spawnpoint, gm.player);
        var player = kit.World.FindObjectOfType<charactermove>()!.SceneObject;

        foreach (var o in new[] { player, computer })
        {
            Assert.Equal(gm.spawnpoint!.Position, o.Transform.Position);
            Assert.Equal(new Vector3(Gamemanager.RespawnScale), o.Transform.LocalScale);
            Assert.True(Vector3.Distance(Vector3.UnitZ, o.Transform.Forward) < 1e-5f);
            // The figure under the scaled root stands at its usual size.
            Assert.True(MathF.Abs(o.Transform.Find("Model")!.LossyScale.Y - 1f) < 1e-4f);
        }
        Assert.Same(player, cam.player);
    }

    [Fact]
    public void Next_on_the_last_level_after_a_win_opens_the_level_select()
    {
        // The button changes scene through the transition, so the level is given one, and the test
        // runs a full second instead of a single step.
        var gm = kit.Level(28, w => Screens.Transition.Create(w));
        var button = kit.World.CreateObject("Buttons").AddBehaviour<UILoaderButton>();
        gm.levelcompletd();
        button.LoadHumanRaceGame();
        kit.Run(1f);
        Assert.Equal(17, kit.World.ActiveSceneIndex);
    }

    [Fact]
    public void A_tap_beside_the_pause_panel_leaves_the_level_paused()
    {
        Ui.PauseMenu? menu = null;
        // The pause condition is forced to true, so the menu opens whatever state the level is in.
        // The click below lands where a tap releases a restarted level, and here it must not.
        kit.Level(18, w => menu = w.CreateObject("Pause").AddBehaviour<Ui.PauseMenu>(m => m.canPause = () => true));
        menu!.Pause();
        kit.Input.Click(new Vector2(540f, 900f));
        kit.Run(0.1f);
        Assert.Equal(0f, kit.World.Clock.TimeScale);
        menu.Resume();
        Assert.Equal(1f, kit.World.Clock.TimeScale);
    }

    /// <summary>
    /// The stored key is the level after the skipped one: scene 20 is level 3, so key 4. Scene 28
    /// is level 11 and stores key 12, although the scene that opens is the level select.
    /// </summary>
    [Theory]
    [InlineData(20, 21, 4)]
    [InlineData(28, 17, 12)]
    public void A_lost_level_skipped_for_a_video_opens_the_next_scene_and_stores_its_key(int scene, int opens, int key)
    {
        kit.Level(scene, w => Screens.Transition.Create(w));
        var button = kit.World.CreateObject("Buttons").AddBehaviour<UILoaderButton>();
        // What the video's reward leaves behind: a pending skip of this level.
        button.onReward = true;
        button.isHumanRace = true;
        AdManager.IsStarted = false;
        // Losing and regaining focus stands for coming back from the video. The regained focus is
        // what acts on the pending skip, so the flags must be set before it.
        kit.World.SetApplicationFocus(false);
        kit.World.SetApplicationFocus(true);
        Assert.Equal(key, kit.Settings.Store.GetInt(SavedProgress.HumanRaceUnlockLevelKey(key), -1));
        Assert.True(AdManager.IsStarted);
        kit.Run(1f);
        Assert.Equal(opens, kit.World.ActiveSceneIndex);
    }
}
