/*
 * Runs the scene transition, the level loader and the menu buttons in scenes that are empty but
 * for what a test puts in them, and checks which scene opens, on which frame, and what is stored
 * on the way. Each test class resets the static state, makes a ScreenHost, then swaps in a
 * DiskSettings before it loads a scene. A call on the loader or a button sets the overlay's
 * trigger at once, while the scene changes only half a second of game time later. Tests therefore
 * assert the trigger first, then step the world and look at the active scene.
 */
using Dashlings.Game.Ads;
using Dashlings.Game.Screens;
using Dashlings.Game.Menu;
using Dashlings.Game.Promo;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// Stored settings in a temporary folder. Each write that changes the file is a transaction
/// appended to the write-ahead log, so the log's length tells whether the store was touched
/// (rewriting the value already stored leaves the file, and the log, as they were).
/// </summary>
internal sealed class DiskSettings : IDisposable
{
    /// <summary>
    /// A fresh Guid gives each instance a folder of its own, so no test finds settings left by
    /// another.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "dashlings-flow-" + Guid.NewGuid().ToString("N"));
    public readonly StoredSettings Store;

    /// <summary>
    /// Also installs the store as the world's settings, so values a test sets through Store are the
    /// ones the game code reads, and the game's own writes show up in Written.
    /// </summary>
    public DiskSettings(World world)
    {
        Store = new StoredSettings(Dir, world.Log);
        world.Settings = Store;
    }

    /// <summary>
    /// Length of the log in bytes, or 0 while there is no log file. Only the comparison of two
    /// readings means something: equal readings say that nothing was stored in between.
    /// </summary>
    public long Written
    {
        get
        {
            // Writes reach the file from the store's own thread.
            Assert.True(Store.WaitUntilSaved());
            var wal = Path.Combine(Dir, "settings.db-wal");
            return File.Exists(wal) ? new FileInfo(wal).Length : 0;
        }
    }

    /// <summary>The same folder opened afresh, as the next run of the game would.</summary>
    public StoredSettings Reopen(Log log)
    {
        Store.Dispose();
        return new StoredSettings(Dir, log);
    }

    public void Dispose()
    {
        // The store is closed before its folder is deleted, since an open file can block the
        // deletion. A folder that still can't be removed is left behind rather than failing the
        // test.
        Store.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Scene lists for flows: every index of the game, empty but for the ones given.</summary>
internal static class FlowScenes
{
    /// <summary>
    /// Fills indexes 0 to 16. A pair with an index outside that range is ignored, and of two pairs
    /// with the same index the later one wins, because the inner loop runs on after a match.
    /// </summary>
    public static SceneList With(params (int Index, Action<World> Build)[] built)
    {
        var list = new SceneList();
        for (int i = 0; i <= 16; i++)
        {
            Action<World> build = static _ => { };
            foreach (var (index, b) in built) if (index == i) build = b;
            list.Add(i, "Scene " + i, build);
        }
        return list;
    }

    /// <summary>Steps 1/8 s frames (exact in binary) and returns the frame count until a scene other than the current one is active, or -1.</summary>
    public static int FramesUntilSceneChange(World world, int maxFrames = 40)
    {
        // The comparison is by index, so a reload of the same scene goes unnoticed and ends in -1.
        // The restart test counts log lines for that reason.
        int from = world.ActiveSceneIndex;
        // Counting starts at 1, so a change during the first step returns 1. The default of 40
        // frames covers 5 s of stepping.
        for (int i = 1; i <= maxFrames; i++)
        {
            world.Step(0.125f);
            if (world.ActiveSceneIndex != from) return i;
        }
        return -1;
    }
}

[Collection(LevelTestCollection.Name)]
public sealed class LevelLoaderTests : IDisposable
{
    private readonly ScreenHost host;
    private readonly DiskSettings disk;
    private readonly TransitionParts transition;

    public LevelLoaderTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
        disk = new DiskSettings(host.World);
        // The scene's builder hands its overlay out through this local. LoadSceneNow runs the
        // builder before it returns, so the variable is filled when the field is assigned.
        TransitionParts? t = null;
        host.World.Scenes = FlowScenes.With((3, w => t = Transition.Create(w)));
        host.World.LoadSceneNow(3);
        transition = t!;
        // Game code reaches the loader through the static instance, so it has to be the one this
        // scene just built and not one left by an earlier test.
        Assert.Same(transition.Loader, LevelLoader.instance);
    }

    public void Dispose() => disk.Dispose();

    private World World => host.World;

    [Theory]
    [InlineData("BackHome", 0)]
    [InlineData("BackHome", 8)]
    [InlineData("PlaySelectedLevel", 0)]
    public void Going_home_closes_the_overlay_at_once_and_loads_home_half_a_second_of_game_time_later(string call, int pausedFrames)
    {
        var loader = transition.Loader;
        // With 0 selected, PlaySelectedLevel leads to scene 0, which is why it shares this test
        // with BackHome.
        Assert.Equal(0, loader.selectedLevelID);
        // At time scale 0 the eight paused frames add up to 1 s of stepping, twice the delay, and
        // still must not load anything. A delay counted in real time would fail here.
        if (pausedFrames > 0) World.Clock.TimeScale = 0f;
        if (call == "BackHome") loader.BackHome(); else loader.PlaySelectedLevel();
        Assert.True(transition.Animator.IsTriggerSet(Transition.LoadTrigger));

        for (int i = 0; i < pausedFrames; i++) World.Step(0.125f);
        Assert.Equal(3, World.ActiveSceneIndex);
        World.Clock.TimeScale = 1f;
        // 4 frames of 1/8 s: the load runs at the end of the frame that reaches 0.5 s.
        Assert.Equal(4, FlowScenes.FramesUntilSceneChange(World));
        Assert.Equal(0, World.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(3, 2, 3, 13, 15)]        // a level-up since the last bonus level: one bonus level, remembered
    [InlineData(2, 2, -1, 1, 12)]        // already had its bonus level: a race, nothing written
    [InlineData(-1, -1, -1, 1, 12)]      // fresh install: a race, nothing written
    public void Play_opens_a_bonus_level_once_per_level_up_and_a_race_otherwise(int playerLevel, int lastBonus, int stored, int first, int last)
    {
        // A negative argument leaves the key unset, which is how the fresh install row differs
        // from a stored 0.
        if (playerLevel >= 0) disk.Store.SetInt(SavedProgress.PlayerLevel, playerLevel);
        if (lastBonus >= 0) disk.Store.SetInt(SavedProgress.LastBonusLevel, lastBonus);
        // Read after the setup writes, so any later growth of the log comes from LoadGame.
        long before = disk.Written;

        transition.Loader.LoadGame();
        Assert.True(transition.Animator.IsTriggerSet(Transition.LoadTrigger));
        if (stored >= 0)
        {
            Assert.Equal(stored, World.Settings.GetInt(SavedProgress.LastBonusLevel, -1));
            Assert.True(disk.Written > before);
        }
        else Assert.Equal(before, disk.Written);
        // The default of -1 comes back only while the key is absent, so this shows that the race
        // left no value behind.
        if (playerLevel < 0) Assert.Equal(-1, World.Settings.GetInt(SavedProgress.LastBonusLevel, -1));

        Assert.Equal(4, FlowScenes.FramesUntilSceneChange(World));
        Assert.InRange(World.ActiveSceneIndex, first, last);
    }

    [Fact]
    public void Play_twice_at_once_after_a_level_up_stores_once_and_the_second_call_opens_a_race()
    {
        disk.Store.SetInt(SavedProgress.PlayerLevel, 3);
        disk.Store.SetInt(SavedProgress.LastBonusLevel, 2);
        var loader = transition.Loader;

        loader.LoadGame();
        Assert.Equal(3, World.Settings.GetInt(SavedProgress.LastBonusLevel));
        long afterFirst = disk.Written;
        // The first call has stored 3 as the last bonus level, equal to the player level, so this
        // call sees no new level-up and picks a race.
        loader.LoadGame();
        Assert.Equal(afterFirst, disk.Written);
        Assert.Equal(3, World.Settings.GetInt(SavedProgress.LastBonusLevel));

        // Both loads come due in the same frame; the later call's choice is the one that loads.
        Assert.Equal(4, FlowScenes.FramesUntilSceneChange(World));
        Assert.InRange(World.ActiveSceneIndex, 1, 12);
    }
}

[Collection(LevelTestCollection.Name)]
public sealed class MenuButtonTests : IDisposable
{
    private readonly ScreenHost host;
    private readonly DiskSettings disk;
    private readonly AdSdk sdk;
    private TransitionParts transition = null!;
    private UILoaderButton buttons = null!;

    public MenuButtonTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
        disk = new DiskSettings(host.World);
        sdk = host.World.GetSystem<AdSdk>();
        // Shorter than the 0.2 s that Open runs, so the ads have loaded by the time a test presses
        // a button.
        sdk.LoadDelay = 0.1f;
    }

    public void Dispose() => disk.Dispose();

    private World World => host.World;

    /// <summary>
    /// Scene <paramref name="scene"/> with its transition overlay, the ad service, the buttons and,
    /// for a decided race, a race manager holding the result. Waits for the ads to load.
    /// </summary>
    private void Open(int scene, bool? won)
    {
        World.Scenes = FlowScenes.With((scene, w =>
        {
            transition = Transition.Create(w);
            w.CreateObject("AdmobAds").AddBehaviour<AdmobAds>();
            // The manager is disabled because it only has to hold the result for the buttons to
            // read. With won null there is no manager in the scene at all.
            if (won.HasValue)
                w.CreateObject("Game Manager").AddBehaviour<GameManager>(gm => { gm.Enabled = false; gm.IsWin = won.Value; });
            buttons = w.CreateObject("Buttons").AddBehaviour<UILoaderButton>();
        }));
        World.LoadSceneNow(scene);
        host.Run(0.2f);
        // Two preconditions for the tests: a video is ready to show, and no load has begun, so a
        // trigger seen later comes from the button.
        Assert.True(sdk.RewardedVideo.IsLoaded());
        Assert.False(transition.Animator.IsTriggerSet(Transition.LoadTrigger));
    }

    private bool LoadStarted => transition.Animator.IsTriggerSet(Transition.LoadTrigger);

    /// <summary>The rewarded video that is showing, watched for <paramref name="seconds"/> and closed; focus returns.</summary>
    private void WatchAndClose(float seconds)
    {
        // A showing video takes the application's focus and closing it gives the focus back. The
        // tests rely on that return, as the reward is acted on when the video closes.
        Assert.IsType<RewardedVideoAd>(sdk.Showing);
        Assert.False(World.HasFocus);
        host.Run(seconds);
        Assert.True(sdk.CloseShowing());
        Assert.True(World.HasFocus);
    }

    [Fact]
    public void Next_after_a_won_race_opens_the_following_level_at_once_without_a_video()
    {
        Open(5, won: true);
        buttons.LoadGame();
        Assert.True(LoadStarted);
        Assert.Null(sdk.Showing);
        Assert.Equal(4, FlowScenes.FramesUntilSceneChange(World));
        Assert.Equal(6, World.ActiveSceneIndex);
        // The ad path logs this message when it finds no video, so its absence shows that a won
        // race never asked for one.
        Assert.False(host.Log.Contains("Rewarded Video ad not loaded"));
    }

    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(2f, false)]
    public void Next_after_a_lost_race_opens_the_following_level_and_unlocks_it_only_after_the_whole_video(float watched, bool rewarded)
    {
        // Scene 5 makes level 6 the following one. Watching for 5.2 s earns the reward and 2 s
        // does not.
        Open(5, won: false);
        buttons.LoadGame();
        Assert.False(LoadStarted);
        WatchAndClose(watched);

        // Checked before another step: an earned reward stores the unlock and starts the load
        // within CloseShowing itself.
        Assert.Equal(rewarded, LoadStarted);
        Assert.Equal(rewarded ? 6 : -1, World.Settings.GetInt(SavedProgress.UnlockLevelKey(6), -1));
        // One second is longer than the load's delay, so in the unrewarded case it also shows that
        // no late load arrives.
        host.Run(1f);
        Assert.Equal(rewarded ? 6 : 5, World.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_select_opens_an_unlocked_level_at_once_and_leaves_the_start_flag_as_it_was(bool startedBefore)
    {
        // An unlocked level holds its own index under its key, here 7 for level 7.
        disk.Store.SetInt(SavedProgress.UnlockLevelKey(7), 7);
        Open(16, won: null);
        // Set after Open, so the value under test is not affected by building the scene.
        AdManager.IsStarted = startedBefore;

        buttons.StartLevelSelect(7);
        Assert.True(LoadStarted);
        Assert.Null(sdk.Showing);
        Assert.Equal(startedBefore, AdManager.IsStarted);
        Assert.Equal(4, FlowScenes.FramesUntilSceneChange(World));
        Assert.Equal(7, World.ActiveSceneIndex);
        Assert.Equal(startedBefore, AdManager.IsStarted);
    }

    [Theory]
    [InlineData(-1)]   // never unlocked
    [InlineData(6)]    // a stored value below the level's index does not open it
    public void Level_select_on_a_locked_level_opens_it_after_a_watched_video_without_storing_its_key(int stored)
    {
        if (stored >= 0) disk.Store.SetInt(SavedProgress.UnlockLevelKey(7), stored);
        Open(16, won: null);

        buttons.StartLevelSelect(7);
        Assert.False(LoadStarted);
        WatchAndClose(5.2f);

        Assert.True(LoadStarted);
        Assert.True(AdManager.IsStarted);
        host.Run(0.6f);
        Assert.Equal(7, World.ActiveSceneIndex);
        // Covers both rows: a missing key still reads as -1, and a stored 6 is still 6. The video
        // opens the level this once, unlike the Next button, which stores the unlock.
        Assert.Equal(stored, World.Settings.GetInt(SavedProgress.UnlockLevelKey(7), -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Focus_changes_without_a_reward_pending_change_nothing(bool gained)
    {
        Open(5, won: false);
        // Taken once the scene is open, so that only writes caused by the focus changes would
        // count.
        long before = disk.Written;
        World.SetApplicationFocus(false);
        if (gained) World.SetApplicationFocus(true);
        host.Run(1f);

        Assert.False(LoadStarted);
        Assert.Equal(5, World.ActiveSceneIndex);
        Assert.False(AdManager.IsStarted);
        Assert.Equal(before, disk.Written);
    }

    [Fact]
    public void Leaving_the_window_during_an_earned_video_reaches_the_pause_not_the_purchase_until_the_video_closes()
    {
        Open(5, won: false);
        var seen = new List<bool>();
        World.WindowFocusChanged += seen.Add;
        buttons.LoadGame();
        // Long enough to earn the reward, but the video stays open, so the purchase is pending
        // while the window's focus changes.
        host.Run(5.2f);

        World.SetWindowFocus(false);
        World.SetWindowFocus(true);
        host.Run(1f);
        // The window's own event passes both changes on, while HasFocus stays false because the
        // video still holds the application's focus.
        Assert.Equal(new[] { false, true }, seen);
        Assert.False(LoadStarted);
        Assert.False(World.HasFocus);
        Assert.Equal(-1, World.Settings.GetInt(SavedProgress.UnlockLevelKey(6), -1));

        Assert.True(sdk.CloseShowing());
        Assert.True(LoadStarted);
        Assert.Equal(6, World.Settings.GetInt(SavedProgress.UnlockLevelKey(6), -1));
    }

    [Fact]
    public void Without_an_ad_the_windows_focus_is_the_applications()
    {
        Open(5, won: false);
        World.SetWindowFocus(false);
        Assert.False(World.HasFocus);
        World.SetWindowFocus(true);
        Assert.True(World.HasFocus);
    }

    [Fact]
    public void Restart_logs_the_start_flag_before_and_after_and_reloads_the_current_scene()
    {
        Open(5, won: false);
        buttons.RestartGame();

        var lines = host.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("----Update-----", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "----Update-----:::False", "----Update-----:::True" }, lines);
        Assert.True(AdManager.IsStarted);
        Assert.True(LoadStarted);
        // The load is only scheduled so far. A restart keeps the scene index at 5, so the second
        // log line below is the evidence that the scene was really loaded again.
        Assert.Equal(1, host.Log.Count("scene loaded: 5 \"Scene 5\""));
        host.Run(0.6f);
        Assert.Equal(5, World.ActiveSceneIndex);
        Assert.Equal(2, host.Log.Count("scene loaded: 5 \"Scene 5\""));
    }
}
