/*
 * Checks how the race manager spawns runners, decides a race or bonus level, and records the
 * result, in worlds built by the RaceKit helpers and stepped by hand. A test builds lanes and a
 * manager, steps so the runners appear, moves on to gameplay, then reports arrivals or touches
 * runners with objects. The decision pauses the game at once and the result follows two seconds
 * later, so several checks sit on either side of that moment. Tests of unlocks, ads and progress
 * play scene 5, some of them repeatedly in one world.
 */
using System.Numerics;
using Dashlings.Game.Ads;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. GameManager.instance, its
/// events and the ad and win counters are static, so parallel worlds would disturb one another.
/// </summary>
[Collection(LevelTestCollection.Name)]
public class RaceManagerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_lane_gets_one_runner_of_its_own_and_the_event_path_none(int lanes)
    {
        var w = NewWorld();
        // Event paths are created both before and after the real lanes, so taking the first or the
        // last path found would fail the test.
        Lane(w, "Event Path", new Vector3(-4f, 0f, 0f));
        var paths = Lanes(w, lanes);
        Lane(w, "Event Path", new Vector3(-8f, 0f, 0f));
        var gm = Manager(w);
        w.Step(Dt);

        Assert.Equal(lanes, gm.players.Count);
        Assert.Equal(1, gm.players.Count(p => p.Tag == "Player"));
        Assert.Equal(lanes - 1, gm.players.Count(p => p.Tag == "Enemy"));
        var taken = gm.players.Select(p => p.GetBehaviour<CharacterController>()!.trackPath).ToList();
        // Sorted by name because the test does not fix which runner gets which lane. Equal lists
        // still prove that no lane is taken twice and no event path is taken.
        Assert.Equal(paths.OrderBy(p => p.SceneObject.Name), taken.OrderBy(p => p!.SceneObject.Name));
        Assert.Empty(gm.pathList);
        // Each runner stands at the start of its own lane.
        foreach (var p in gm.players)
        {
            var cc = p.GetBehaviour<CharacterController>()!;
            Assert.Equal(cc.trackPath!.PointAtDistance(0f, EndOfPath.Stop), p.Transform.Position);
        }
    }

    [Fact]
    public void Bonus_crowd_runners_all_run_the_lane_and_never_the_event_path()
    {
        var w = NewWorld();
        Lane(w, "Event Path", new Vector3(-4f, 0f, 0f));
        var lane = Lane(w, "Lane", Vector3.Zero);
        Lane(w, "Event Path", new Vector3(4f, 0f, 0f));
        Manager(w, LevelType.Bonus, crowd: Crowd(12));
        w.Step(Dt);

        var crowd = BonusCharacterController.instance!;
        Assert.Equal(12, crowd.bonusCharacters.Count);
        Assert.All(crowd.bonusCharacters, b => Assert.Same(lane, b.characterController!.trackPath));
    }

    // Runners by spawn order: P is the player, A and B the computer runners.
    [Theory]
    [InlineData(3, "P A", true, "P A B")]
    [InlineData(3, "A P", false, "A P B")]
    [InlineData(3, "A B", false, "A B P")]
    [InlineData(1, "P", false, "P")]
    [InlineData(2, "P", false, "P A")]
    [InlineData(2, "A", false, "A P")]
    public void Arrivals_decide_the_race_and_the_finishing_order(int lanes, string arrivals, bool win, string order)
    {
        // Three runners need two arrivals to decide the race; one or two runners need a single
        // arrival. Whoever is still running goes to the end of the order, so P A among three gives
        // P A B. Among these rows, the player coming first in a field of three is the one win.
        var w = NewWorld();
        var gm = StartRace(w, lanes);
        ToGameplay(w, gm);
        var byName = new Dictionary<string, SceneObject> { ["P"] = gm.players[0] };
        if (lanes > 1) byName["A"] = gm.players[1];
        if (lanes > 2) byName["B"] = gm.players[2];
        int overs = 0;
        GameManager.OnGameOver += () => overs++;

        var steps = arrivals.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            // Checked before each arrival, so the last one listed must be what ends the race.
            Assert.Equal(GameState.Gameplay, gm.gameState);
            gm.PlayerArrived(byName[steps[i]]);
        }

        Assert.Equal(GameState.Pause, gm.gameState);
        Assert.Equal(1, overs);
        Assert.Equal(win, gm.playerWon);
        Assert.Equal(!win, gm.playerLost);
        Assert.Equal(order.Split(' ').Select(n => byName[n]), gm.finishedPlayers);
        StepFor(w, 2.1f);
        Assert.Equal(win, gm.IsWin);
    }

    [Fact]
    public void A_second_game_over_does_nothing()
    {
        var w = NewWorld();
        var log = new LogCapture(w.Log);
        var gm = StartRace(w, 1);
        ToGameplay(w, gm);
        int overs = 0;
        GameManager.OnGameOver += () => overs++;

        gm.StartGameOver();
        StepFor(w, 1f);
        // This call falls inside the two seconds in which the first result is pending, and the
        // three seconds that follow leave time for a second result to show up.
        gm.StartGameOver();
        StepFor(w, 3f);

        Assert.Equal(1, overs);
        Assert.Equal(1, log.Lines.Count(l => l.Message.StartsWith("race decided:", StringComparison.Ordinal)));
        Assert.Equal(GameState.Pause, gm.gameState);
    }

    [Fact]
    public void The_race_starts_three_seconds_after_the_runners_appear()
    {
        var w = NewWorld();
        Lanes(w, 2);
        var gm = Manager(w);
        var starts = new List<(double Time, GameState State, int Runners)>();
        GameManager.OnStart += () => starts.Add((w.Clock.Time, gm.gameState, gm.players.Count));

        w.Step(Dt);
        // The runners appear during the step just taken, so the countdown is measured from the
        // clock before it.
        double spawned = w.Clock.Time - Dt;
        Assert.Equal(2, gm.players.Count);
        Assert.Equal(GameState.Pause, gm.gameState);
        StepUntil(w, spawned + 2.95);
        Assert.Empty(starts);
        Assert.Equal(GameState.Pause, gm.gameState);
        StepFor(w, 1f);

        var (time, state, runners) = Assert.Single(starts);
        Assert.InRange(time - spawned, 3.0 - 1e-4, 3.0 + 2 * Dt);
        Assert.Equal(GameState.Gameplay, state);
        Assert.Equal(2, runners);
    }

    [Fact]
    public void The_result_lands_two_seconds_after_the_decision_and_unlocks_the_next_scene()
    {
        var w = RaceScenes();
        w.LoadSceneNow(5);
        var gm = GameManager.instance!;
        w.Step(Dt);
        Assert.Equal(5, w.ActiveSceneIndex);
        ToGameplay(w, gm);

        gm.PlayerArrived(gm.players[0]);
        gm.PlayerArrived(gm.players[1]);
        double decided = w.Clock.Time;
        StepUntil(w, decided + 1.9);
        Assert.False(gm.IsWin);
        Assert.Equal(-1, w.Settings.GetInt("UnlockLevel_6", -1));
        StepUntil(w, decided + 2.0 + 2 * Dt);
        Assert.True(gm.IsWin);
        Assert.Equal(6, w.Settings.GetInt("UnlockLevel_6", -1));
    }

    [Fact]
    public void A_won_race_reaches_the_disk_as_one_when_its_result_lands()
    {
        var w = RaceScenes();
        using var disk = new DiskSettings(w);
        w.LoadSceneNow(5);
        var gm = GameManager.instance!;
        w.Step(Dt);
        ToGameplay(w, gm);
        gm.PlayerArrived(gm.players[0]);
        gm.PlayerArrived(gm.players[1]);
        double decided = w.Clock.Time;

        (int, int, int) OnDisk()
        {
            // Waits for pending saves, then opens a second store on the same directory, so the
            // values come from disk and not from memory. A missing key reads as -1.
            Assert.True(disk.Store.WaitUntilSaved());
            using var next = new StoredSettings(disk.Dir, new Log { WriteToStdErr = false });
            return (next.GetInt(SavedProgress.PlayerLevel, -1), next.GetInt(SavedProgress.LevelsCompleted, -1), next.GetInt("UnlockLevel_6", -1));
        }

        StepUntil(w, decided + 1.9);
        // The counters are seen at once; the disk gets them with the unlock.
        Assert.Equal(2, w.Settings.GetInt(SavedProgress.PlayerLevel, -1));
        Assert.Equal((-1, -1, -1), OnDisk());
        StepUntil(w, decided + 2.0 + 2 * Dt);
        Assert.Equal((2, 0, 6), OnDisk());
    }

    /// <summary>One race of the scene at index 5 from loading to its result: won (player first) or lost (player second).</summary>
    private static GameManager PlayRace(World w, bool win)
    {
        w.LoadSceneNow(5);
        var gm = GameManager.instance!;
        ToGameplay(w, gm);
        gm.PlayerArrived(win ? gm.players[0] : gm.players[1]);
        // With three runners this second arrival decides the race, and a player who comes second
        // loses.
        gm.PlayerArrived(win ? gm.players[1] : gm.players[0]);
        StepFor(w, 2.1f);
        Assert.Equal(win, gm.IsWin);
        return gm;
    }

    private static World RaceScenes()
    {
        var w = NewWorld();
        // The builder makes a new manager for each load, while the settings stay with the world.
        // PlayRace relies on three lanes: its two arrivals must decide the race, and the player
        // coming first must count as a win.
        w.Scenes = new SceneList().Add(5, "Race 5", world =>
        {
            Lanes(world, 3);
            Manager(world);
        });
        return w;
    }

    /// <summary>
    /// Digit n of each string is the value expected after race n. An ad call is due on each third
    /// win and on each loss: WLLWLW leaves the win count at 1 1 1 2 2 0 and makes 0 1 1 0 1 1
    /// calls.
    /// </summary>
    [Theory]
    [InlineData("WWWWWWWWW", "120120120", "001001001")]
    [InlineData("WLLWLW", "111220", "011011")]
    [InlineData("LWWLWWW", "0122012", "1001100")]
    public void Every_third_win_shows_an_interstitial_and_losses_leave_the_win_count(string results, string maxWins, string adCalls)
    {
        var w = RaceScenes();
        var ads = w.CreateObject("Ads").AddBehaviour<AdmobAds>();
        w.Step(Dt);
        Assert.Same(ads, AdmobAds.instance);

        for (int i = 0; i < results.Length; i++)
        {
            // The ad service counts its calls; from 0 a single call leaves 1 and shows nothing yet.
            AdmobAds.maxAds = 0;
            PlayRace(w, results[i] == 'W');
            Assert.True(AdmobAds.instance == ads, "the ad service lives across scenes");
            Assert.Equal(maxWins[i] - '0', GameManager.maxWin);
            Assert.Equal(adCalls[i] - '0', AdmobAds.maxAds);
        }
    }

    [Fact]
    public void Wins_from_a_fresh_install_raise_the_player_level_every_so_many_races()
    {
        var w = RaceScenes();
        // The first win gives level 2. Levels 2 and 3 then take two wins each and level 4 takes
        // three, with the second number going back to 0 at each new level.
        var expected = new[] { (2, 0), (2, 1), (3, 0), (3, 1), (4, 0), (4, 1), (4, 2), (5, 0) };
        foreach (var (level, completed) in expected)
        {
            PlayRace(w, true);
            Assert.Equal((level, completed), (w.Settings.GetInt(SavedProgress.PlayerLevel, -1), w.Settings.GetInt(SavedProgress.LevelsCompleted, -1)));
        }
        // A loss records no progress.
        PlayRace(w, false);
        Assert.Equal((5, 0), (w.Settings.GetInt(SavedProgress.PlayerLevel, -1), w.Settings.GetInt(SavedProgress.LevelsCompleted, -1)));
    }

    [Theory]
    // ending, crowd, knocked down first, player level, coins before, coins after, won
    [InlineData("arrival", 5, 0, 3, 10, 25, true)]
    [InlineData("arrival", 5, 2, 3, 10, 19, true)]
    [InlineData("arrival", 4, 0, 2, 0, 8, true)]
    [InlineData("fall", 4, 4, 3, 10, 10, true)]
    [InlineData("fall", 4, 4, 3, 1, 1, true)]
    [InlineData("fall", 4, 4, 3, 0, 0, false)]
    [InlineData("arrival", 5, 0, int.MaxValue, 10, int.MaxValue, true)] // the balance stops at the top instead of wrapping
    public void A_bonus_level_ends_at_the_finish_or_the_last_fall_and_pays_survivors_times_level(
        string ending, int crowdSize, int knocked, int playerLevel, int coinsBefore, int coinsAfter, bool won)
    {
        // Five survivors at level 3 add 15 to 10 coins; with two knocked down, 3 * 3 gives 19.
        // When the whole crowd falls nothing is added and the result follows the balance: 10 or 1
        // coins give a win, 0 a loss.
        var w = NewWorld();
        w.Settings.SetInt(SavedProgress.PlayerLevel, playerLevel);
        w.Settings.SetInt(SavedProgress.Coins, coinsBefore);
        Lane(w, "Lane", Vector3.Zero);
        var gm = Manager(w, LevelType.Bonus, crowd: Crowd(crowdSize));
        w.Step(Dt);
        ToGameplay(w, gm);
        var crowd = BonusCharacterController.instance!;
        // A copy, because the crowd's own list shrinks with each fall and its indexes would shift.
        var runners = crowd.bonusCharacters.ToList();

        for (int i = 0; i < knocked; i++)
        {
            if (i == knocked - 1 && ending == "fall") Assert.Equal(GameState.Gameplay, gm.gameState);
            Touch(w, runners[i].SceneObject, "Obstacle", size: 0.5f);
            Assert.Equal(CharacterController.MovementType.FreeFall, runners[i].characterController!.movementType);
        }
        Assert.Equal(crowdSize - knocked, crowd.bonusCharacters.Count);
        if (ending == "arrival")
        {
            Assert.Equal(GameState.Gameplay, gm.gameState);
            // One finish line across the road: the whole crowd reaches it in the same step.
            Touch(w, runners[crowdSize / 2].SceneObject, "Finish", size: 40f, setup: o => o.AddBehaviour<Finish>());
        }

        Assert.Equal(GameState.Pause, gm.gameState);
        // Coins are paid with the decision, and the same check after the result shows they are not
        // paid again.
        Assert.Equal(coinsAfter, w.Settings.GetInt(SavedProgress.Coins, -1));
        StepFor(w, 1.9f);
        Assert.False(gm.IsWin);
        StepFor(w, 0.2f);
        Assert.Equal(won, gm.IsWin);
        Assert.Equal(coinsAfter, w.Settings.GetInt(SavedProgress.Coins, -1));
    }
}
