/*
 * Runs short text scripts through ScriptedInput and checks what the world's input state reports
 * for them frame by frame. Scripted parses the text, ties the events to the world's clock and
 * installs them as its input source, after which each Step reads the events that have come due.
 * The script times are therefore chosen against the frame length: an event between two frame
 * starts shows up in the later frame.
 */
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

/// <summary>Keys, the first gamepad and scripted input through the named axes and buttons.</summary>
public class InputModelTests
{
    /// <summary>
    /// Frames start at 0, 0.1, 0.2 s and so on, which is what the times in the scripts are measured
    /// against.
    /// </summary>
    private const float Dt = 0.1f;

    private static (World, ScriptedInput) Scripted(string text)
    {
        var events = ScriptedInput.Parse(text, out var error);
        // Parse returns null for a bad script, and passing its error along makes a typing mistake
        // in a test script readable.
        Assert.True(events != null, error);
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var input = ScriptedInput.OnClockOf(world, events!);
        world.InputSource = input;
        return (world, input);
    }

    [Fact]
    public void A_script_holds_and_releases_keys_and_gamepad_buttons()
    {
        // The events at 0.25 s show in the fourth frame, which starts at 0.3 s, and those at 0.45
        // s in the sixth. Upper and lower case names are mixed to show that case does not matter.
        var (world, _) = Scripted("0 keydown Space\n0.25 keyup space\n0.25 paddown A\n0.45 padup a\n0.45 pad Start\n");
        var seen = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            world.Step(Dt);
            var s = world.Input;
            // Packs a frame into five characters: Space held, Space newly down, A held, A newly
            // down, Pause newly down.
            seen.Add((s.GetKey(Key.Space) ? "S" : "-") + (s.GetKeyDown(Key.Space) ? "!" : ".")
                + (s.GetGamepadButton(GamepadButton.A) ? "A" : "-") + (s.GetGamepadButtonDown(GamepadButton.A) ? "!" : ".")
                + (s.GetButtonDown("Pause") ? "P" : "-"));
        }
        // The first frame reads the events due at its start (time 0): the key goes down there.
        Assert.Equal(new[] { "S!-.-", "S.-.-", "S.-.-", "-.A!-", "-.A.-", "-.-.P", "-.-.-" }, seen);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_scripted_drag_gives_Mouse_X_that_sums_to_the_same_turn_at_any_frame_rate(float dt)
    {
        // Held at x = 100, dragged to 340 in three moves, then released.
        var (world, _) = Scripted("0 press 100 900\n0.1 move 180 900\n0.2 move 260 900\n0.3 move 340 900\n0.5 release 340 900\n");
        float turned = 0f;
        bool held = false;
        // Runs past the release at 0.5 s, so the whole drag is counted and the pointer is up again
        // at the end.
        for (float t = 0; t < 0.6f; t += dt)
        {
            world.Step(dt);
            // Gathered over all frames because the pointer is no longer held when the loop ends.
            held |= world.Input.PointerHeld;
            // What a runner turning "Mouse X" × Δt degrees a unit adds up.
            turned += world.Input.GetAxis("Mouse X") * dt;
        }
        Assert.True(held);
        Assert.False(world.Input.PointerHeld);
        // 240 reference pixels × 0.05 over a sixtieth of a second's reference frame.
        Assert.Equal(240f * InputState.MouseXPerPixel * InputState.MouseXReferenceFrame, turned, 4);
    }

    /// <summary>
    /// The rescaled row fits a dead zone of 0.2: (0.6 - 0.2) / (1 - 0.2) = 0.5, so 0.15 and -0.19
    /// read as zero. Opposite keys cancel out, and a key plus a full stick, -2 in sum, is held at
    /// -1.
    /// </summary>
    public static TheoryData<string, float, float> Axes => new()
    {
        // script, Horizontal, Vertical
        { "0 keydown D\n0 keydown W", 1f, 1f },
        { "0 keydown Left\n0 keydown Right", 0f, 0f },
        { "0 stick LeftX 0.15\n0 stick LeftY -0.19", 0f, 0f },   // inside the dead zone
        { "0 stick LeftX -0.6\n0 stick LeftY 1", -0.5f, 1f },    // rescaled from the dead zone's edge
        { "0 keydown A\n0 stick LeftX -1", -1f, 0f },            // keys and stick together stay within -1..1
        { "0 paddown DpadUp\n0 paddown DpadRight", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Horizontal_and_vertical_read_keys_stick_and_dpad_alike(string script, float horizontal, float vertical)
    {
        var (world, _) = Scripted(script);
        world.Step(Dt);
        Assert.Equal(horizontal, world.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, world.Input.GetAxis("Vertical"), 4);
    }

    [Theory]
    [InlineData("0 keydown Space", "Jump", true)]
    [InlineData("0 paddown X", "Jump", true)]
    [InlineData("0 paddown A", "Jump", false)]
    [InlineData("0 keydown Up", "Run", true)]
    [InlineData("0 stick RightTrigger 0.8", "Run", true)]
    [InlineData("0 stick RightTrigger 0.3", "Run", false)]
    [InlineData("0 keydown Enter", "Submit", true)]
    [InlineData("0 paddown B", "Cancel", true)]
    [InlineData("0 keydown Escape", "Pause", true)]
    public void Named_buttons_go_down_and_stay_held(string script, string button, bool expected)
    {
        var (world, _) = Scripted(script);
        world.Step(Dt);
        Assert.Equal(expected, world.Input.GetButtonDown(button));
        // The scripts contain no release, so the button stays held in the second frame while its
        // down signal is gone. Rows expecting false must stay false in both frames.
        world.Step(Dt);
        Assert.Equal(expected, world.Input.GetButton(button));
        Assert.False(world.Input.GetButtonDown(button));
    }

    [Fact]
    public void Menu_steps_come_from_arrows_dpad_and_a_stick_pushed_past_half_way_once()
    {
        // A step is reported only in the frame where the push begins: the stick is still at 0.7 in
        // the fourth frame but gives (0, 0). The last push, 0.4, stays below half way and gives
        // none.
        var (world, _) = Scripted("0 key Down\n0.1 pad DpadLeft\n0.2 stick LeftY 0.7\n0.4 stick LeftY 0\n0.5 stick LeftX 0.4");
        var steps = new List<(int, int)>();
        for (int i = 0; i < 7; i++) { world.Step(Dt); steps.Add(world.Input.Navigation); }
        Assert.Equal(new[] { (0, -1), (-1, 0), (0, 1), (0, 0), (0, 0), (0, 0), (0, 0) }, steps);
    }

    [Theory]
    [InlineData("1 keydown Hyper", "unknown key")]
    [InlineData("1 pad Z", "unknown gamepad button")]
    [InlineData("1 pad 3", "unknown gamepad button")]
    [InlineData("1 stick LeftX 2", "stick <axis> <value -1..1>")]
    [InlineData("1 stick Wheel 0.5", "stick <axis> <value -1..1>")]
    [InlineData("1 keyup", "keyup <name>")]
    [InlineData("1 wiggle", "(press, release, click, key, keydown, keyup, type, pad, paddown, padup, stick, move)")]
    public void Bad_script_lines_are_named_with_their_line_number(string line, string expected)
    {
        Assert.Null(ScriptedInput.Parse("# fine\n" + line, out var error));
        Assert.Contains("line 2: ", error);
        Assert.Contains(expected, error);
    }
}
