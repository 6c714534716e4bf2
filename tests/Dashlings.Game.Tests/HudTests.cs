/*
 * Checks the race HUD and the home screen's progress bar by building them in a headless world and
 * reading back the text, anchors and active flags they end up with. Each test sets the saved
 * values it needs first, then builds the screen, then steps the world, because the builders and
 * the first step read those settings and the race objects already present. The bonus and result
 * tests share one helper that makes a manager, a crowd and a HUD; the tracker and progress bar
 * tests build their own scenes.
 */
using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Game.Screens;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because the game
/// keeps static state that parallel classes would overwrite.
/// </summary>
[Collection(LevelTestCollection.Name)]
public sealed class HudTests
{
    private readonly ScreenHost host;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every theory row too. The
    /// statics are cleared before the host exists, so that nothing the host sets up is wiped again.
    /// </summary>
    public HudTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
    }

    private World World => host.World;

    /// <summary>
    /// Only the runner tagged "Player" keeps a fixed skin; any other tag turns the random skin on.
    /// </summary>
    private static Template Runner(string name, string tag) => new(name, w =>
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        o.AddBehaviour<CharacterSkin>().randomSkin = tag != "Player";
        o.AddBehaviour<CharacterController>();
        return o;
    });

    [Fact]
    public void Each_runner_gets_a_tracker_on_its_own_row_the_players_larger_and_it_follows_the_runner()
    {
        for (int i = 0; i < 3; i++)
        {
            // Three straight lanes, 2 units apart and 40 long, so three runners are expected: the
            // player and two enemies.
            var lane = World.CreateObject("Lane " + (i + 1)).AddBehaviour<TrackPath>();
            lane.SetPoints(new[] { new Vector3(2f * i, 0f, 0f), new Vector3(2f * i, 0f, 20f), new Vector3(2f * i, 0f, 40f) }, false);
        }
        var gm = World.CreateObject("Game Manager").AddBehaviour<GameManager>(g =>
        {
            g.levelType = LevelType.Race;
            g.playerPrefab = Runner("Player", "Player");
            g.enemyPrefab = Runner("Enemy", "Enemy");
        });
        var hud = RaceHud.Build(World, LevelType.Race, countdown: false);
        World.Step(0.02f);

        Assert.Equal(3, gm.players.Count);
        var trackers = hud.TrackStrip.GetBehavioursInChildren<Tracker>();
        Assert.Equal(3, trackers.Count);
        Assert.Equal(gm.players.Select(p => p.GetBehaviour<CharacterController>()), trackers.Select(t => t.target));
        // Rows sit 0.3 apart, starting at 0.3 for the first runner. Rounding to four places
        // removes the float error of such values before the exact comparison.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, trackers.Select(t => MathF.Round(t.minAnchor.Y, 4)));
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, trackers.Select(t => MathF.Round(t.maxAnchor.Y, 4)));
        Assert.Equal(new[] { 1.3f, 1f, 1f }, trackers.Select(t => t.Transform.LocalScale.X));

        var player = gm.players[0].GetBehaviour<CharacterController>()!;
        var rect = trackers[0].anchorRect!;
        // A non-zero offset is planted so that the later check for zero proves the tracker clears
        // it, rather than finding it zero from the start.
        rect.AnchoredPosition = new Vector2(12f, -7f);
        // Half of the 40-unit lane is 20 units, which must put both X anchors at 0.5 while the row
        // stays at 0.3.
        player.distanceTravelled = player.trackPath!.Length * 0.5f;
        World.Step(0.02f);
        Assert.Equal(0.5f, rect.AnchorMin.X, 3);
        Assert.Equal(0.5f, rect.AnchorMax.X, 3);
        Assert.Equal(0.3f, rect.AnchorMin.Y, 4);
        Assert.Equal(0.3f, rect.AnchorMax.Y, 4);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    /// <summary>
    /// The rows fit needed wins = level / 2 + 1 in whole numbers: level 4 needs 3, so 2 wins done
    /// fill 2/3, and level 100000 needs 50001. The next level after int.MaxValue must show as
    /// 2147483648, which no int can hold.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1", "2", 1, 0f)]
    [InlineData(4, 2, "4", "5", 3, 2f / 3f)]
    [InlineData(-1, -1, "1", "2", 1, 0f)]    // fresh install
    // A huge stored level builds no pile of notches and does not wrap; the numbers show as stored.
    [InlineData(100_000, 5, "100000", "100001", 0, 5f / 50_001f)]
    [InlineData(int.MaxValue, 0, "2147483647", "2147483648", 0, 0f)]
    public void Progress_bar_shows_the_level_the_next_one_a_notch_per_needed_win_and_the_wins_done(
        int playerLevel, int completed, string current, string next, int splitters, float fill)
    {
        // A negative argument leaves the key unwritten, which is how the fresh install row differs
        // from a stored 0.
        if (playerLevel >= 0) World.Settings.SetInt(SavedProgress.PlayerLevel, playerLevel);
        if (completed >= 0) World.Settings.SetInt(SavedProgress.LevelsCompleted, completed);
        var bar = HomeScreen.Build(World, SoundRig.Create(World, music: false)).Progress;

        Assert.Equal(current, bar.currentLevelText!.Value);
        Assert.Equal(next, bar.nextLevelText!.Value);
        Assert.Equal(splitters, bar.fillImage!.SceneObject.GetBehavioursInChildren<SplitterSpread>().Count);
        Assert.Equal(fill, bar.fillImage.FillAmount, 4);
    }

    /// <summary>A decided level's HUD with a race manager of the given type and a bonus crowd of <paramref name="crowd"/> runners.</summary>
    private (RaceHudParts Hud, GameManager Manager) Decided(LevelType managerType, LevelType hudType, int crowd)
    {
        // The manager's type is passed apart from the HUD's, so a bonus HUD can be tried against a
        // race manager.
        var gm = World.CreateObject("Game Manager").AddBehaviour<GameManager>(g => { g.Enabled = false; g.levelType = managerType; });
        var runner = new Template("Crowd Runner", static w =>
        {
            var o = w.CreateObject("Crowd Runner");
            o.AddBehaviour<BonusCharacter>();
            return o;
        });
        World.CreateObject("Bonus Crowd").AddBehaviour<BonusCharacterController>(c => { c.characters = crowd; c.bonusCharacterPrefab = runner; });
        var hud = RaceHud.Build(World, hudType, countdown: false);
        World.Step(0.05f);
        return (hud, gm);
    }

    /// <summary>
    /// Bonus coins are runners left times player level, 12 × 3 = 36. With a race manager the same
    /// crowd and level must leave all three texts at "0".
    /// </summary>
    [Theory]
    [InlineData(LevelType.Bonus, "36", "12", "3")]
    [InlineData(LevelType.Race, "0", "0", "0")]
    public void Bonus_results_are_runners_left_times_the_player_level_and_a_race_result_leaves_them(LevelType type, string coins, string runners, string level)
    {
        World.Settings.SetInt(SavedProgress.PlayerLevel, 3);
        var (hud, _) = Decided(type, LevelType.Bonus, 12);
        Assert.Equal(12, BonusCharacterController.instance!.bonusCharacters.Count);

        hud.Manager.GameOverWin(true);
        Assert.Equal(coins, hud.Manager.bonusCoins!.Value);
        Assert.Equal(runners, hud.Manager.finished!.Value);
        Assert.Equal(level, hud.Manager.playerLevel!.Value);
        // The manager writes the texts of the win panel's results.
        Assert.Same(hud.Win.BonusResults!.Transform.FindDeep("Coins Value")!.SceneObject.GetBehaviour<Text>(), hud.Manager.bonusCoins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_shows_the_win_panel_and_hides_the_loss_panel_and_a_loss_the_reverse(bool win)
    {
        var (hud, _) = Decided(LevelType.Bonus, LevelType.Bonus, 1);
        // The opposite result comes first, so both panels have to be switched by the second call
        // and neither can pass on its initial state.
        hud.Manager.GameOverWin(!win);
        hud.Manager.GameOverWin(win);
        Assert.Same(hud.Win.Root, hud.Manager.gameOverobj);
        Assert.Same(hud.Loss.Root, hud.Manager.gameOverAdsobj);
        Assert.Equal(win, hud.Win.Root.ActiveSelf);
        Assert.Equal(!win, hud.Loss.Root.ActiveSelf);
    }

    [Fact]
    public void After_a_bonus_payout_the_coin_display_made_at_load_still_shows_the_old_balance()
    {
        World.Settings.SetInt(SavedProgress.Coins, 10);
        World.Settings.SetInt(SavedProgress.PlayerLevel, 3);
        var (hud, gm) = Decided(LevelType.Bonus, LevelType.Bonus, 12);
        Assert.Equal("10", hud.Coins.coinsText!.Value);

        gm.gameState = GameState.Gameplay;
        // The payout adds 12 × 3 = 36 to the stored 10, giving 46. The state is set to Gameplay by
        // hand because no race is run here, and the 2.2 seconds leave time for the ending to play
        // out before the balance is read.
        gm.StartGameOver();
        host.Run(2.2f);
        Assert.Equal(46, World.Settings.GetInt(SavedProgress.Coins));
        Assert.True(hud.Win.Root.ActiveSelf);
        Assert.Equal("36", hud.Manager.bonusCoins!.Value);
        Assert.Equal("10", hud.Coins.coinsText.Value);
    }
}
