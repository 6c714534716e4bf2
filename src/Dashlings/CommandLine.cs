/*
 * Turns the argument list into an immutable Options record, or into one error message about the
 * first argument that is wrong. TryParse walks the list once; an option that takes a value gets it
 * through Value, which moves the shared index past it, and the option's own case then checks the
 * form or range where it has a rule. Each accepted option replaces the working record with a copy
 * that has one property changed, so an option given twice keeps its last value. Program.Run prints
 * the error and the usage text and exits with code 2, or hands the record on to the rest of
 * start-up.
 */
using System.Globalization;

namespace Dashlings;

/// <summary>What one run of the program was asked to do.</summary>
public sealed record Options
{
    /// <summary>
    /// The parser checks only for a whole number from 0 up; whether a scene has that number is not
    /// checked here, and the number goes to World.LoadSceneNow as it is.
    /// </summary>
    public int Scene { get; init; }
    /// <summary>
    /// Also decides what the null options mean: Program then fills in the default frame count and a
    /// fixed step instead of real time.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Frames to run; null: until the window closes (headless: <see cref="CommandLine.HeadlessDefaultFrames"/>).</summary>
    public int? Frames { get; init; }
    /// <summary>Seconds every frame advances; null: real time (headless 1/60).</summary>
    public float? FixedDt { get; init; }
    /// <summary>
    /// A non-null value is also passed to RaylibWindow.Open as a flag, so it reaches the opening of
    /// the window and not just the saving at the end.
    /// </summary>
    public string? Screenshot { get; init; }
    /// <summary>Game seconds between extra screenshots beside <see cref="Screenshot"/>; null: the last frame only.</summary>
    public float? ShotsEvery { get; init; }
    /// <summary>
    /// Null picks Program.DefaultDataDir. A folder named here that cannot be created ends the run
    /// with the usage exit code; for the default folder that failure alone does not.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Loaded before the world is made, so a script that cannot be loaded ends the run with exit
    /// code 2 and nothing set up.
    /// </summary>
    public string? InputFile { get; init; }
    /// <summary>
    /// Null takes a seed from WallClock. The start-up log line shows the number used, so such a run
    /// can be started again with the same seed.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Wins over PromoUrl: NetworkAllowed needs this to be false, so giving both options still
    /// allows no network.
    /// </summary>
    public bool Offline { get; init; }
    public bool Bench { get; init; }
    /// <summary>
    /// When true, the other properties hold only what stood before --help; Run prints the usage and
    /// returns 0 without reading them.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>The promotion catalogue's address, in place of the build setting's.</summary>
    public string? PromoUrl { get; init; }

    /// <summary>Nobody plays by hand: such runs fetch nothing unless given --promo-url, so they repeat.</summary>
    public bool Unattended => Headless || Bench || Autoplay || InputFile != null || Frames != null;
}

/// <summary>Parses the program's arguments. Pure: no files, no console.</summary>
public static class CommandLine
{
    /// <summary>
    /// A headless run has no window to close, so it needs an end of its own. At the headless step
    /// of 1/60 second, 3600 frames are 60 game seconds.
    /// </summary>
    public const int HeadlessDefaultFrames = 3600;

    /// <summary>
    /// Goes to stdout for --help and to stderr after a bad argument. Its numbers are typed in, not
    /// built from the constants, so a change to HeadlessDefaultFrames, MaxFixedDt or a parsing rule
    /// has to be carried over by hand.
    /// </summary>
    public const string Usage =
        "dotnet run --project src/Dashlings -c Release -- [options]\n" +
        "  --scene N          start in scene N (default 0): 0 home, 1-12 races, 13-15 bonus levels,\n" +
        "                     16 level select, 17 obstacle-race level select, 18-28 obstacle-race levels 1-11,\n" +
        "                     30-33 practice grounds\n" +
        "  --headless         no window and no GPU; the same frame loop\n" +
        "  --frames N         exit after N frames (headless default 3600)\n" +
        "  --fixed-dt S       every frame advances exactly S seconds (default: real time; headless 1/60)\n" +
        "  --screenshot FILE  save the last frame as PNG on exit (windowed)\n" +
        "  --shots-every S    also save a frame every S game seconds, as FILE-00050.png (tenths)\n" +
        "  --data-dir DIR     where the stored settings, the window's place and the log live\n" +
        "                     (default: the user's data dir)\n" +
        "  --autoplay         a built-in player plays: holds to run, lets go before obstacles\n" +
        "  --input FILE       scripted input, one event a line, at seconds from the start (a pause does\n" +
        "                     not stop them); positions in reference pixels (1080x1920, y down):\n" +
        "                       <s> press|move|release|click <x> <y>   the pointer\n" +
        "                       <s> key <key>          a key pressed once (Space, Enter, Escape, Up, W, F11 ...)\n" +
        "                       <s> keydown|keyup <key>   a key held down, let go\n" +
        "                       <s> type <text>        characters typed\n" +
        "                       <s> pad <button>       a gamepad button pressed once (A, B, X, Y, Start, Back,\n" +
        "                                              LeftBumper, RightBumper, DpadUp ... DpadRight)\n" +
        "                       <s> paddown|padup <button>   a gamepad button held down, let go\n" +
        "                       <s> stick <axis> <v>   a gamepad axis set to v (-1..1): LeftX, LeftY,\n" +
        "                                              RightX, RightY, LeftTrigger, RightTrigger (0..1)\n" +
        "  --seed N           seed the world's random source (default: from the clock)\n" +
        "  --offline          ad loads fail and the network reads as unreachable\n" +
        "  --promo-url URL    fetch the promotion catalogue from URL (http or https); runs with\n" +
        "                     --headless, --bench, --autoplay, --input or --frames fetch none without it\n" +
        "  --bench            on exit print one line: frames, game seconds, wall seconds, frame time\n" +
        "                     p50/p99 in microseconds, managed bytes allocated per frame\n" +
        "  --help\n" +
        "\n" +
        "Controls (mouse, keyboard, or the first gamepad):\n" +
        "  menus            click; arrows, d-pad or stick move the focus, Enter, Space or A press,\n" +
        "                   Escape or B go back where a screen has a back button\n" +
        "  track race       hold the mouse button, Space, Up or W (gamepad: A or the right trigger) to\n" +
        "                   run, let go to stop; Escape or Start pause\n" +
        "  obstacle race    hold the mouse button, W or Up (gamepad: A or the right trigger) to run;\n" +
        "                   drag, A/D, Left/Right or the stick to steer; Space (gamepad: X) to jump;\n" +
        "                   any of them starts a waiting level; Escape or Start pause\n" +
        "  practice grounds as each ground shows; Tab or the bumpers change ground, R starts it again,\n" +
        "                   Escape or B go home\n" +
        "  window           F11 or Alt+Enter full screen; F3 the debug view\n" +
        "\n" +
        "Needs: the .NET 10 SDK, and for the window a display with OpenGL 3.3 (a software renderer\n" +
        "such as Mesa llvmpipe is fine; --headless needs none); a TrueType font found through\n" +
        "fontconfig, else the built-in one.\n";

    /// <summary>Largest step --fixed-dt accepts: longer frames would only skip physics steps.</summary>
    public const float MaxFixedDt = 1f;

    /// <summary>Parses <paramref name="args"/>; on failure returns false with a one-line message naming the option.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string? error)
    {
        // Built up apart from the out parameter: after a failure the caller finds plain defaults
        // in options, not the half that was parsed.
        var o = new Options();
        options = o;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Ends the walk with success at once. "--scene 3 --help --nonsense" gives Scene 3
                // and Help, and the last word is not looked at; "--nonsense --help" fails, because
                // the error comes first.
                case "--help" or "-h":
                    options = o with { Help = true };
                    return true;
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--bench": o = o with { Bench = true }; break;
                case "--scene":
                {
                    if (!Value(args, ref i, a, "a scene number", out var v, out error)) return false;
                    // NumberStyles.None takes digits alone, so "-1", "+3" and " 3" fail, and so
                    // does 2147483648, which overflows an int. The invariant culture makes the
                    // result the same under every user locale.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    { error = a + " expects a scene number (a whole number, 0 or more), got \"" + v + "\""; return false; }
                    o = o with { Scene = n };
                    break;
                }
                case "--frames":
                {
                    if (!Value(args, ref i, a, "a number of frames", out var v, out error)) return false;
                    // Zero gets through the digits-only parse, so it needs the separate test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = a + " expects a number of frames (a whole number, 1 or more), got \"" + v + "\""; return false; }
                    o = o with { Frames = n };
                    break;
                }
                case "--fixed-dt":
                {
                    if (!Value(args, ref i, a, "a number of seconds", out var v, out error)) return false;
                    // "1e-3" is accepted, while a sign or a decimal comma fails the parse. The
                    // tests after it are needed too: "1e99" parses to infinity and "NaN" to NaN,
                    // both stopped by IsFinite, and "1e-99" rounds to 0. Exactly 1 is allowed.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float s)
                        || !float.IsFinite(s) || s <= 0f || s > MaxFixedDt)
                    { error = a + " expects seconds per frame (more than 0, at most 1, e.g. 0.016666), got \"" + v + "\""; return false; }
                    o = o with { FixedDt = s };
                    break;
                }
                case "--seed":
                {
                    if (!Value(args, ref i, a, "a seed", out var v, out error)) return false;
                    // Here a sign is allowed, so the whole int range is valid, from -2147483648 to
                    // 2147483647.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = a + " expects a whole number (32-bit), got \"" + v + "\""; return false; }
                    o = o with { Seed = n };
                    break;
                }
                case "--screenshot":
                {
                    if (!Value(args, ref i, a, "a file name", out var v, out error)) return false;
                    o = o with { Screenshot = v };
                    break;
                }
                case "--shots-every":
                {
                    if (!Value(args, ref i, a, "a number of seconds", out var v, out error)) return false;
                    // No exponent here, so "1e1" is refused. Pictures are named in tenths of a
                    // second (00050 is 5.0 seconds), and 0.1 is the smallest step such names can
                    // tell apart.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0.1f)
                    { error = a + " expects game seconds between pictures (0.1 or more), got \"" + v + "\""; return false; }
                    o = o with { ShotsEvery = s };
                    break;
                }
                case "--data-dir":
                {
                    if (!Value(args, ref i, a, "a directory", out var v, out error)) return false;
                    o = o with { DataDir = v };
                    break;
                }
                case "--promo-url":
                {
                    if (!Value(args, ref i, a, "an address", out var v, out error)) return false;
                    // Checked during parsing, so a bad address is a usage error before any
                    // start-up work is done.
                    if (!Dashlings.Platform.DeviceServices.IsWebAddress(v))
                    { error = a + " expects an http or https address, got \"" + v + "\""; return false; }
                    o = o with { PromoUrl = v };
                    break;
                }
                case "--input":
                {
                    if (!Value(args, ref i, a, "a file name", out var v, out error)) return false;
                    o = o with { InputFile = v };
                    break;
                }
                default:
                    // Options match whole and by case, so "--Scene" and "--scene=3" end up here as
                    // unknown options. In "--headless 5" the 5 belongs to no option and gets the
                    // second message.
                    error = a.StartsWith('-')
                        ? "unknown option \"" + a + "\""
                        : "unexpected argument \"" + a + "\" (options start with --)";
                    return false;
            }
        }
        // Reached only when every argument was accepted. An empty list gets here directly and
        // means scene 0 in a window until it is closed.
        options = o;
        return true;
    }

    // The next argument is the option's value; another option or the end of the line means it is missing.
    private static bool Value(IReadOnlyList<string> args, ref int i, string option, string what, out string value, out string? error)
    {
        value = "";
        error = null;
        // The count is tested first because the other two tests index the next argument. Two
        // dashes mark an option, not one, so "--seed -5" works while "--data-dir --offline"
        // reports a missing directory. An empty argument counts as missing too.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = option + " needs " + what;
            return false;
        }
        // Moving the caller's index keeps the loop from reading the value as an argument of its
        // own: in "--scene 5 --bench" the index goes from 0 to 1, and the loop's own step then
        // lands on --bench.
        value = args[++i];
        return true;
    }
}
