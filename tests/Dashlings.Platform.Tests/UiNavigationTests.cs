/*
 * Drives menu focus from the outside: fake key, pad and pointer input goes in, a frame is stepped,
 * and the focused control's name and the clicks so far are read back. The constructor builds the
 * same five-button canvas before each test, and each button's listener appends its name to one
 * shared list, so order and repeats count in the assertions. Input acts only when the world is
 * stepped, so a test must set it first, step, and then look.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

/// <summary>Keyboard and gamepad focus over a small screen: a row of three buttons, one below them, a way back.</summary>
public class UiNavigationTests
{
    private readonly World world = new(1);
    private readonly FakeInput input = new();
    private readonly Canvas canvas;
    private readonly Dictionary<string, Button> buttons = new();
    private readonly List<string> clicks = new();

    public UiNavigationTests()
    {
        world.Log.WriteToStdErr = false;
        world.InputSource = input;
        canvas = Platform.Ui.CreateCanvas(world, "Canvas");
        // Pointer space, y down: Left, Middle and Right across, Below under Middle, Back at the top left.
        Add("Left", 100, 800);
        // A first key press with nothing focused lands here, which is why the expected results
        // start from Middle.
        Add("Middle", 440, 800).FocusFirst = true;
        Add("Right", 780, 800);
        Add("Below", 440, 1200);
        Add("Back", 20, 20).IsCancel = true;
    }

    private Button Add(string name, float left, float top, Transform? parent = null)
    {
        // The anchor is the top left corner and the rect's y grows upwards, so a pointer-space top
        // of 800 becomes -800.
        var r = Platform.Ui.CreateRect(name, parent ?? canvas.Transform).Place(new Vector2(0, 1), new Vector2(left, -top), new Vector2(200, 200));
        r.SceneObject.AddBehaviour<Image>();
        var b = r.SceneObject.AddBehaviour<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        buttons[name] = b;
        return b;
    }

    /// <summary>
    /// Null when nothing holds the focus; the tests use that to tell a hidden focus from a moved
    /// one.
    /// </summary>
    private string? Focused => world.GetSystem<UiNavigation>().Focus?.Name;

    private void Keys(params Key[] keys)
    {
        // One frame per key, so each press acts on the focus the previous one left behind.
        foreach (var k in keys) { input.Tap(k); world.Step(0.05f); }
    }

    [Theory]
    [InlineData(new[] { Key.Down }, "Middle")]                    // the first step only shows the focus
    [InlineData(new[] { Key.Enter }, "Middle")]                   // so does a first Enter
    [InlineData(new[] { Key.Down, Key.Left }, "Left")]
    [InlineData(new[] { Key.Down, Key.Left, Key.Left }, "Left")]  // nothing further left: it stays
    [InlineData(new[] { Key.Down, Key.Right, Key.Down }, "Below")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Up, Key.Right }, "Right")]
    public void Arrows_move_the_focus_to_the_nearest_control_that_way(Key[] keys, string expected)
    {
        Keys(keys);
        Assert.Equal(expected, Focused);
        Assert.Empty(clicks);
        Assert.True(buttons[expected].HasNavigationFocus);
    }

    [Fact]
    public void Enter_space_and_the_pads_A_click_the_focused_button_as_the_pointer_would()
    {
        // The first Right shows the focus on Middle and the second moves it to Right; Enter, Space
        // and then the pad's A add one click each.
        Keys(Key.Right, Key.Right, Key.Enter, Key.Space);
        input.Pad.SetButton(GamepadButton.A, true);
        world.Step(0.05f);
        Assert.Equal(new[] { "Right", "Right", "Right" }, clicks);
    }

    [Fact]
    public void Escape_and_B_press_the_visible_way_back_and_nothing_when_it_is_covered()
    {
        Keys(Key.Escape);
        input.Pad.SetButton(GamepadButton.B, true);
        world.Step(0.05f);
        // Released before the next step, so the later frames see no held B.
        input.Pad.SetButton(GamepadButton.B, false);
        Assert.Equal(new[] { "Back", "Back" }, clicks);

        // A panel over the whole screen: the buttons under it can neither be reached nor pressed.
        var cover = Platform.Ui.CreateStretched("Cover", canvas.Transform);
        cover.SceneObject.AddBehaviour<Image>();
        Add("Ok", 440, 1000, cover.Transform);
        // Escape no longer reaches Back, Down shows the focus on Ok, Left finds nothing under the
        // cover to move to, and Enter clicks Ok.
        Keys(Key.Escape, Key.Down, Key.Left, Key.Enter);
        Assert.Equal(new[] { "Back", "Back", "Ok" }, clicks);
    }

    [Fact]
    public void A_focus_that_is_hidden_or_covered_goes_and_the_pointer_hides_it()
    {
        Keys(Key.Down);
        buttons["Middle"].SceneObject.SetActive(false);
        world.Step(0.05f);
        Assert.Null(Focused);
        Keys(Key.Down);
        Assert.NotNull(Focused);
        // A point left of every button, so it is the pointer's use and not a press on a control
        // that hides the focus.
        input.Click(new Vector2(5, 1900));
        world.Step(0.05f);
        Assert.Null(Focused);
    }

    [Fact]
    public void While_a_text_field_is_edited_keys_type_and_do_not_move_the_focus()
    {
        var r = Platform.Ui.CreateRect("Name", canvas.Transform).Place(new Vector2(0, 1), new Vector2(440, -1500), new Vector2(400, 120));
        var field = r.SceneObject.AddBehaviour<InputField>();
        // Down shows Middle, then moves to Below, then to the field under it.
        Keys(Key.Down, Key.Down, Key.Down);
        Assert.Equal("Name", Focused);
        Keys(Key.Enter);
        Assert.True(field.IsFocused);
        Keys(Key.Up, Key.Space);
        Assert.Equal("Name", Focused);
        Assert.Empty(clicks);
        // Enter ends the edit without pressing anything; Escape does too.
        Keys(Key.Enter);
        Assert.False(field.IsFocused);
        // Enter opens the edit again and Escape closes it; the empty click list shows that this
        // Escape did not also press Back.
        Keys(Key.Enter, Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Empty(clicks);
    }

    [Fact]
    public void While_a_level_has_the_keys_they_move_and_press_nothing_but_the_way_back_still_works()
    {
        var nav = world.GetSystem<UiNavigation>();
        Keys(Key.Down);
        Assert.Equal("Middle", Focused);
        foreach (var k in new[] { Key.Right, Key.Enter, Key.Space, Key.Escape })
        {
            // The claim lasts a single frame, so it is renewed before each step.
            nav.GiveKeysToGame();
            Keys(k);
            Assert.Null(Focused);
        }
        Assert.Equal(new[] { "Back" }, clicks);
        // The next frame nobody claims them: the menu has its keys again.
        Keys(Key.Down);
        // Middle and not Below: the claim removed the focus, so this Down shows it afresh instead
        // of moving it.
        Assert.Equal("Middle", Focused);
    }
}
