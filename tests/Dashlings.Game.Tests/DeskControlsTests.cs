/*
 * Runs scenes of the configured game on a FakeInput and checks what keys, gamepad buttons and a
 * lost window focus do. The first class loads scene 1, lets 3.2 s pass and then reads the player's
 * distance and speed and the PauseMenu between steps. The second opens a different screen for each
 * case, gives one key and looks at which scene is active and how many loads were logged. Keys and
 * buttons are followed by a step so that the game can read them, while focus changes are checked
 * without one.
 */
using Dashlings.Game.Race;
using Dashlings.Game.Screens;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>Race 1 played from the keyboard and the gamepad: the keys that hold, and the pause.</summary>
[Collection(LevelTestCollection.Name)]
public sealed class DeskControlsTests
{
    private readonly World world = new(3);
    private readonly FakeInput input = new();

    public DeskControlsTests()
    {
        world.Log.WriteToStdErr = false;
        world.InputSource = input;
        GameApp.Configure(world, g => g.Headless = true);
        world.LoadSceneNow(1);
    }

    /// <summary>
    /// The small margin keeps float rounding from adding a step: 0.5 s gives ten steps of 0.05 s.
    /// </summary>
    private void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.05f) world.Step(0.05f); }

    private CharacterController Player => world.FindWithTag("Player")!.GetBehaviour<CharacterController>()!;
    private PauseMenu Pause => world.FindObjectOfType<PauseMenu>()!;

    public static TheoryData<string> HoldKeys => new() { "Space", "Up", "W", "pad A", "right trigger" };

    /// <summary>
    /// Names without a case of their own are parsed as a Key, so a new keyboard key needs only an
    /// entry in HoldKeys. An unknown name throws.
    /// </summary>
    private void Hold(string what, bool down)
    {
        switch (what)
        {
            case "pad A": input.Pad.SetButton(GamepadButton.A, down); break;
            case "right trigger": input.Pad.SetAxis(GamepadAxis.RightTrigger, down ? 0.9f : 0f); break;
            default: input.HoldKey(Enum.Parse<Key>(what), down); break;
        }
    }

    [Theory]
    [MemberData(nameof(HoldKeys))]
    public void A_race_key_held_runs_like_a_finger_on_the_hold_area_and_letting_go_stops(string key)
    {
        Run(3.2f);
        Hold(key, true);
        Run(1f);
        float ran = Player.distanceTravelled;
        Assert.True(ran > 1f, key + " held: ran " + ran);
        Assert.Equal(Player.maxSpeed, Player.speed);
        // Up is also a menu step, Space a press: in play they reach no button of the HUD (a promotion icon, say).
        var hud = world.FindObjectOfType<PauseMenu>()!.panel!.Transform.Parent!;
        // A button placed in the middle of the HUD acts as bait: had Up moved the menu focus or
        // Space pressed it, Focus or clicked would show it.
        var icon = Dashlings.Platform.Ui.CreateRect("Icon", hud).Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 200f));
        icon.SceneObject.AddBehaviour<Image>();
        int clicked = 0;
        icon.SceneObject.AddBehaviour<Button>().OnClick.AddListener(() => clicked++);
        input.Tap(Key.Up);
        world.Step(0.05f);
        input.Tap(Key.Space);
        world.Step(0.05f);
        Assert.Null(world.GetSystem<UiNavigation>().Focus);
        Assert.Equal(0, clicked);
        Assert.False(world.FindObjectOfType<HoldHint>() != null, "the hint stays after a held key");

        Hold(key, false);
        Run(1.5f);
        Assert.Equal(0f, Player.speed);
        // The wanted speed drops to 0 at once, but currentSpeed runs down, so up to a tenth of
        // maxSpeed may be left after 1.5 s.
        Assert.True(Player.currentSpeed < 0.1f * Player.maxSpeed, key + " let go: still at " + Player.currentSpeed);
    }

    public static TheoryData<string> Pausers => new() { "Escape", "Start", "pause button", "window focus lost" };

    [Theory]
    [MemberData(nameof(Pausers))]
    public void A_pause_stops_game_time_until_resumed_and_gives_back_the_time_it_took(string how)
    {
        Run(3.2f);
        // Space stays down through the whole test. The player standing still is therefore due to
        // the pause, and he runs on after Resume without a new press.
        input.HoldKey(Key.Space, true);
        Run(0.5f);
        switch (how)
        {
            case "Escape": input.Tap(Key.Escape); world.Step(0.05f); break;
            case "Start": input.Pad.SetButton(GamepadButton.Start, true); world.Step(0.05f); input.Pad.SetButton(GamepadButton.Start, false); break;
            case "pause button": world.FindObjectOfType<PauseMenu>()!.pauseButton!.GetBehaviourInChildren<Button>()!.OnClick.Invoke(world.Log, "test"); break;
            // Focus comes back at once, and the game must still be paused: regaining it does not
            // resume.
            case "window focus lost": world.SetWindowFocus(false); world.SetWindowFocus(true); break;
        }
        Assert.True(Pause.IsPaused);
        Assert.True(Pause.panel!.ActiveSelf);
        // Time and distance are compared exactly, since 40 steps during a pause may not add even a
        // rounding error.
        double time = world.Clock.Time;
        float ran = Player.distanceTravelled;
        Run(2f);
        Assert.Equal(time, world.Clock.Time);
        Assert.Equal(ran, Player.distanceTravelled);

        // Escape presses the panel's way back, Resume, once: it does not pause again in the same frame.
        input.Tap(Key.Escape);
        world.Step(0.05f);
        Assert.False(Pause.IsPaused);
        Assert.False(Pause.panel!.ActiveSelf);
        Assert.Equal(1f, world.Clock.TimeScale);
        Run(0.5f);
        Assert.True(Player.distanceTravelled > ran);
    }

    [Fact]
    public void A_decided_race_has_nothing_to_pause()
    {
        Run(3.2f);
        // Decides the race directly instead of running it to the finish. The pause button must be
        // hidden by the call itself, as no step follows.
        GameManager.instance!.StartGameOver();
        Assert.False(Pause.pauseButton!.ActiveSelf);
        input.Tap(Key.Escape);
        world.Step(0.05f);
        world.SetWindowFocus(false);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1f, world.Clock.TimeScale);
    }

    [Fact]
    public void Leaving_the_scene_while_paused_does_not_freeze_the_next()
    {
        Run(3.2f);
        Pause.Pause();
        Assert.Equal(0f, world.Clock.TimeScale);
        // The same World and clock go on into the next scene, so the scale has to be back at 1
        // right after the load, before any step.
        world.LoadSceneNow(0);
        Assert.Equal(1f, world.Clock.TimeScale);
    }
}

/// <summary>Leaving a screen by keys, going from one practice ground to the next, and a screen where Escape does nothing.</summary>
[Collection(LevelTestCollection.Name)]
public sealed class PracticeGroundKeysTests
{
    /// <summary>
    /// The last value is the scene expected afterwards. A scene's own index, as for 31 with R,
    /// still means one load, while -1 means staying without any. The practice grounds form a ring:
    /// Tab leads from 33 to 30 and LeftBumper from 30 to 33.
    /// </summary>
    [Theory]
    [InlineData(30, "Escape", 0)]
    [InlineData(31, "B", 0)]
    [InlineData(32, "Tab", 33)]
    [InlineData(33, "Tab", 30)]
    [InlineData(30, "LeftBumper", 33)]
    [InlineData(31, "R", 31)]
    [InlineData(16, "Escape", 0)]     // the level select's way back
    [InlineData(17, "Escape", -1)]    // the obstacle race's level select: Escape has no effect
    [InlineData(17, "B", -1)]
    public void A_key_leaves_a_screen_by_its_way_back_or_changes_practice_ground_and_none_leaves_where_it_has_no_effect(int scene, string key, int expected)
    {
        var world = new World(2);
        world.Log.WriteToStdErr = false;
        var input = new FakeInput();
        world.InputSource = input;
        GameApp.Configure(world, g => g.Headless = true);
        world.LoadSceneNow(scene);
        // Capture begins after the first load, so only loads that the key brings about are
        // counted.
        var log = new LogCapture(world.Log);
        for (int i = 0; i < 30; i++) world.Step(0.05f);
        switch (key)
        {
            case "B": input.Pad.SetButton(GamepadButton.B, true); break;
            case "LeftBumper": input.Pad.SetButton(GamepadButton.LeftBumper, true); break;
            default: input.Tap(Enum.Parse<Key>(key)); break;
        }
        // The gamepad buttons stay down for all 20 steps, yet just one load is allowed, so a held
        // button may act only once.
        for (int i = 0; i < 20; i++) world.Step(0.05f);
        Assert.Equal(expected < 0 ? scene : expected, world.ActiveSceneIndex);
        Assert.Equal(expected < 0 ? 0 : 1, log.Lines.Count(l => l.Message.StartsWith("scene loaded: ", StringComparison.Ordinal)));
    }
}
