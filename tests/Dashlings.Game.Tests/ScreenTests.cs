using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Game.Screens;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>A headless world with fake input for the screen tests.</summary>
internal sealed class ScreenHost
{
    public readonly World World;
    public readonly FakeInput Input = new();
    public readonly LogCapture Log;

    public ScreenHost()
    {
        StaticState.ResetAll();
        World = new World(7);
        World.Log.WriteToStdErr = false;
        Log = new LogCapture(World.Log);
        World.InputSource = Input;
    }

    public void Run(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) World.Step(dt);
    }

    /// <summary>A click (press and release in one frame) at the centre of a control, then one frame.</summary>
    public void Click(UiElement control, float dt = 0.05f)
    {
        var r = control.AnchoredRect!.ScaledRect;
        Input.Click(World.GetSystem<UiSystem>().CanvasToPointer(r.Center));
        World.Step(dt);
    }

    /// <summary>Home at 0 (built by <paramref name="home"/>), and empty scenes for every level and the level select.</summary>
    public void UseScenes(Action<World> home)
    {
        var list = new SceneList();
        list.Add(0, "Home", home);
        for (int i = 1; i <= 16; i++) list.Add(i, "Scene " + i, static _ => { });
        World.Scenes = list;
    }
}

[Collection(LevelTestCollection.Name)]
public class ScreenHomeTests
{
    private static (ScreenHost Host, HomeScreenParts Home) OpenHome() => OpenHome(out _);

    private static (ScreenHost Host, HomeScreenParts Home) OpenHome(out CharacterSkin figure)
    {
        var host = new ScreenHost();
        HomeScreenParts? home = null;
        CharacterSkin? f = null;
        host.UseScenes(w =>
        {
            home = HomeScreen.Build(w);
            // The display figure is built after the screen, as scene code may do.
            f = w.CreateObject("Display Figure").AddBehaviour<CharacterSkin>();
            f.randomSkin = false;
        });
        host.World.LoadSceneNow(0);
        // The overlay opens (and swallows presses) for 0.4 s.
        host.Run(0.6f);
        Assert.Equal(Transition.IdleState, home!.Transition.Animator.CurrentStateName);
        Assert.Equal(0f, home.Transition.Fader.Alpha);
        figure = f!;
        return (host, home);
    }

    [Theory]
    [InlineData("Play", 1, 12)]
    [InlineData("Levels", 16, 16)]
    public void Menu_button_closes_the_transition_and_loads_its_scene_half_a_second_later(string button, int firstScene, int lastScene)
    {
        var (host, home) = OpenHome();
        var world = host.World;
        host.Click(button == "Play" ? home.Play : home.Levels);

        // The trigger "Load" took the overlay to its closing state on the click's frame.
        Assert.Equal(Transition.CloseState, home.Transition.Animator.CurrentStateName);
        Assert.False(home.Transition.Animator.IsTriggerSet(Transition.LoadTrigger));
        float waited = 0.05f;
        while (!world.SceneLoadPending && waited < 2f)
        {
            world.Frame(0.05f);
            waited += 0.05f;
            if (!world.SceneLoadPending) world.EndFrame();
        }
        Assert.True(world.SceneLoadPending);
        Assert.InRange(waited, 0.5f - 1e-3f, 0.55f + 1e-3f);
        Assert.True(home.Transition.Fader.Alpha > 0.95f);
        world.EndFrame();
        Assert.InRange(world.ActiveSceneIndex, firstScene, lastScene);
    }

    [Fact]
    public void Skins_opens_the_shop_whose_arrows_dress_the_display_figure_and_whose_close_brings_the_menu_back()
    {
        var (host, home) = OpenHome(out var figure);
        var shop = home.Shop;
        Assert.Same(figure, shop.Manager.character);
        Assert.Same(shop.Manager.skinList[0], figure.skin);
        Assert.False(shop.Panel.ActiveSelf);

        host.Click(home.Skins);
        Assert.True(shop.Panel.ActiveSelf);
        Assert.False(home.Menu.ActiveSelf);
        Assert.Equal(0, shop.Manager.selected);
        // The first skin has no previous one: its holder is hidden.
        Assert.False(shop.Holders[0].SceneObject.ActiveSelf);

        host.Click(shop.Right);
        Assert.Equal(1, shop.Manager.selected);
        Assert.Equal(SkinShop.SwipeState, shop.Manager.anim!.CurrentStateName);
        Assert.Same(shop.Manager.skinList[1], shop.Holders[1].mySkin);
        Assert.True(shop.Holders[0].SceneObject.ActiveSelf);
        // The second skin is free from the start, so the figure wears it at once.
        Assert.True(shop.Manager.skinList[1].isPreUnlocked);
        Assert.Same(shop.Manager.skinList[1], figure.skin);

        host.Click(shop.Close);
        Assert.False(shop.Panel.ActiveSelf);
        Assert.True(home.Menu.ActiveSelf);
    }

    [Fact]
    public void Sound_toggle_click_switches_its_mixer_parameter_and_its_icon_colour()
    {
        var (host, home) = OpenHome();
        var mixer = home.Sounds.mainMixer!;
        Assert.True(mixer.GetFloat(SoundRig.MusicParameter, out var before));
        Assert.Equal(0f, before);
        Assert.Equal(home.Music.activeColor, home.Music.targetImage!.Color);

        host.Click(home.MusicToggle);
        mixer.GetFloat(SoundRig.MusicParameter, out var after);
        Assert.Equal(-80f, after);
        Assert.Equal(home.Music.inactiveColor, home.Music.targetImage.Color);
        Assert.Equal(0, host.World.Settings.GetInt(SoundRig.MusicParameter, 1));
        mixer.GetFloat(SoundRig.SfxParameter, out var sfx);
        Assert.Equal(0f, sfx);
    }
}

[Collection(LevelTestCollection.Name)]
public class ScreenLevelSelectTests
{
    [Theory]
    [InlineData(1, -1, false)]   // always open
    [InlineData(2, -1, true)]    // nothing stored
    [InlineData(3, 3, false)]    // unlocked by a win
    [InlineData(5, 4, true)]     // a stored value below the index does not open it
    [InlineData(13, 13, false)]  // bonus levels follow the same rule
    [InlineData(14, -1, true)]
    public void Levels_are_locked_unless_their_stored_key_reaches_their_index(int scene, int stored, bool locked)
    {
        var host = new ScreenHost();
        if (stored >= 0) host.World.Settings.SetInt(SavedProgress.UnlockLevelKey(scene), stored);
        var parts = LevelSelectScreen.Build(host.World);
        Assert.Equal(15, parts.Cells.Count);
        var cell = parts.Cells.Single(c => c.SceneIndex == scene);
        Assert.Equal(locked, cell.Locked);
        Assert.Equal(locked, cell.LockMark.ActiveSelf);
    }

    [Fact]
    public void An_open_level_starts_on_click_and_a_locked_one_asks_for_a_video_instead()
    {
        var host = new ScreenHost();
        host.UseScenes(static _ => { });
        host.World.Settings.SetInt(SavedProgress.UnlockLevelKey(4), 4);
        var parts = LevelSelectScreen.Build(host.World);
        host.Run(0.6f);

        // No ad service in this world: the locked level stays shut.
        host.Click(parts.Cells.Single(c => c.SceneIndex == 5).Button);
        host.Run(1f);
        Assert.Equal(-1, host.World.ActiveSceneIndex);

        host.Click(parts.Cells.Single(c => c.SceneIndex == 4).Button);
        host.Run(0.6f);
        Assert.Equal(4, host.World.ActiveSceneIndex);
    }
}

[Collection(LevelTestCollection.Name)]
public class ScreenRaceHudTests
{
    private static GameManager Manager(World world, LevelType type, params (string Name, string Tag)[] finished)
    {
        var o = world.CreateObject("Game Manager");
        var gm = o.AddBehaviour<GameManager>();
        // Only its records are needed here, not its race.
        gm.Enabled = false;
        gm.levelType = type;
        foreach (var (name, tag) in finished)
        {
            var runner = world.CreateObject(name);
            runner.Tag = tag;
            gm.finishedPlayers.Add(runner);
        }
        return gm;
    }

    [Fact]
    public void Panels_start_hidden_and_the_leaderboard_fills_its_rows_when_the_win_panel_shows()
    {
        var host = new ScreenHost();
        Manager(host.World, LevelType.Race, ("Mia", "Untagged"), ("You", "Player"), ("Rex", "Untagged"));
        var hud = RaceHud.Build(host.World, LevelType.Race);
        host.Run(0.2f);

        Assert.False(hud.Win.Root.ActiveSelf);
        Assert.False(hud.Loss.Root.ActiveSelf);
        Assert.All(hud.Win.Slots, s => Assert.Equal(0, s.Transform.ChildCount));

        Assert.True(hud.Hint.SceneObject.ActiveSelf);
        hud.Manager.GameOverWin(true);
        host.Run(0.1f);
        Assert.True(hud.Win.Root.ActiveSelf);
        Assert.False(hud.Loss.Root.ActiveSelf);
        // Nobody pressed the hold area in this race, but the hint leaves with the result.
        Assert.False(hud.Hint.SceneObject.ActiveSelf);
        var rows = hud.Win.Slots.Select(s => s.GetBehaviourInChildren<UILeaderInfo>()!).ToArray();
        Assert.Equal(new[] { "Mia", "You", "Rex" }, rows.Select(r => r.nameText!.Value));
        Assert.True(rows[0].firstImage!.SceneObject.ActiveSelf);
        Assert.Equal("2", rows[1].placeText!.Value);
        Assert.Equal(LeaderRow.Colors.player.panelColor, rows[1].mainPanel!.Color);
        Assert.True(rows[2].deadImage!.SceneObject.ActiveSelf);
        Assert.True(rows[2].lineAnim!.SceneObject.ActiveSelf);
        Assert.False(rows[1].lineAnim!.SceneObject.ActiveSelf);
        // The loss panel's board was never shown, so it built nothing.
        Assert.All(hud.Loss.Slots, s => Assert.Equal(0, s.Transform.ChildCount));
    }

    [Theory]
    [InlineData(true)]    // a hold that reaches the held level without the hold area (the built-in player)
    [InlineData(false)]   // the race decided while nobody held (the win dance before the panel)
    public void The_hold_hint_leaves_once_the_runner_runs_or_the_race_is_decided(bool held)
    {
        var host = new ScreenHost();
        var gm = Manager(host.World, LevelType.Race);
        var hud = RaceHud.Build(host.World, LevelType.Race);
        host.Run(0.5f);
        gm.gameState = GameState.Gameplay;
        host.World.Step(0.05f);
        Assert.True(hud.Hint.SceneObject.ActiveSelf);

        if (held) hud.Input.Move(true);
        else gm.gameState = GameState.Pause;
        host.World.Step(0.05f);
        Assert.False(hud.Hint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bonus_results_show_on_the_loss_panel_too_and_the_hint_leaves_at_the_first_press()
    {
        var host = new ScreenHost();
        host.World.Settings.SetInt(SavedProgress.PlayerLevel, 3);
        Manager(host.World, LevelType.Bonus);
        var hud = RaceHud.Build(host.World, LevelType.Bonus);
        Assert.Null(hud.Win.Leaderboard);
        // Past the opening fade, which takes presses for itself.
        host.Run(0.5f);

        Assert.True(hud.Hint.SceneObject.ActiveSelf);
        host.Input.Press(new Vector2(540f, 1500f));
        host.World.Step(0.05f);
        Assert.True(hud.HoldArea.IsHeld);
        Assert.False(hud.Hint.SceneObject.ActiveSelf);
        host.Input.Release();
        host.World.Step(0.05f);

        hud.Manager.GameOverWin(false);
        host.Run(0.1f);
        Assert.True(hud.Loss.Root.ActiveSelf);
        var level = hud.Loss.BonusResults!.Transform.FindDeep("Level Value")!.SceneObject.GetBehaviour<Text>()!;
        Assert.Equal("×3", level.Value);
        Assert.Equal("3", hud.Manager.playerLevel!.Value);
    }
}
