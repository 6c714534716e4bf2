using System.Globalization;

namespace Dashlings;

/// <summary>What one run of the program was asked to do.</summary>
public sealed record Options
{
    public int Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>Frames to run; null: until the window closes (headless: <see cref="CommandLine.HeadlessDefaultFrames"/>).</summary>
    public int? Frames { get; init; }
    /// <summary>Seconds every frame advances; null: real time (headless 1/60).</summary>
    public float? FixedDt { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public bool Autoplay { get; init; }
    public string? InputFile { get; init; }
    public int? Seed { get; init; }
    public bool Offline { get; init; }
    public bool Bench { get; init; }
    public bool Help { get; init; }
    /// <summary>The promotion catalogue's address, in place of the build setting's.</summary>
    public string? PromoUrl { get; init; }

    /// <summary>Nobody plays by hand: such runs fetch nothing unless given --promo-url, so they repeat.</summary>
    public bool Unattended => Headless || Bench || Autoplay || InputFile != null || Frames != null;
}

/// <summary>Parses the program's arguments. Pure: no files, no console.</summary>
public static class CommandLine
{
    public const int HeadlessDefaultFrames = 3600;

    public const string Usage =
        "dotnet run --project src/Dashlings -- [options]\n" +
        "  --scene N          start in scene N (default 0)\n" +
        "  --headless         no window and no GPU; the same frame loop\n" +
        "  --frames N         exit after N frames (headless default 3600)\n" +
        "  --fixed-dt S       every frame advances exactly S seconds (default: real time; headless 1/60)\n" +
        "  --screenshot FILE  save the last frame as PNG on exit (windowed)\n" +
        "  --data-dir DIR     where the stored settings and the log live (default: the user's data dir)\n" +
        "  --autoplay         a built-in player plays: holds to run, lets go before obstacles\n" +
        "  --input FILE       scripted input, one event a line: \"<seconds> press|move|release|click <x> <y>\"\n" +
        "                     or \"<seconds> key <name>\" (game time, reference-resolution coordinates)\n" +
        "  --seed N           seed the world's random source (default: from the clock)\n" +
        "  --offline          ad loads fail and the network reads as unreachable\n" +
        "  --promo-url URL    fetch the promotion catalogue from URL (http or https); runs with\n" +
        "                     --headless, --bench, --autoplay, --input or --frames fetch none without it\n" +
        "  --bench            on exit print one line: frames, game seconds, wall seconds, frame time\n" +
        "                     p50/p99 in microseconds, managed bytes allocated per frame\n" +
        "  --help\n";

    /// <summary>Largest step --fixed-dt accepts: longer frames would only skip physics steps.</summary>
    public const float MaxFixedDt = 1f;

    /// <summary>Parses <paramref name="args"/>; on failure returns false with a one-line message naming the option.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string? error)
    {
        var o = new Options();
        options = o;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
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
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    { error = a + " expects a scene number (a whole number, 0 or more), got \"" + v + "\""; return false; }
                    o = o with { Scene = n };
                    break;
                }
                case "--frames":
                {
                    if (!Value(args, ref i, a, "a number of frames", out var v, out error)) return false;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = a + " expects a number of frames (a whole number, 1 or more), got \"" + v + "\""; return false; }
                    o = o with { Frames = n };
                    break;
                }
                case "--fixed-dt":
                {
                    if (!Value(args, ref i, a, "a number of seconds", out var v, out error)) return false;
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float s)
                        || !float.IsFinite(s) || s <= 0f || s > MaxFixedDt)
                    { error = a + " expects seconds per frame (more than 0, at most 1, e.g. 0.016666), got \"" + v + "\""; return false; }
                    o = o with { FixedDt = s };
                    break;
                }
                case "--seed":
                {
                    if (!Value(args, ref i, a, "a seed", out var v, out error)) return false;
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
                case "--data-dir":
                {
                    if (!Value(args, ref i, a, "a directory", out var v, out error)) return false;
                    o = o with { DataDir = v };
                    break;
                }
                case "--promo-url":
                {
                    if (!Value(args, ref i, a, "an address", out var v, out error)) return false;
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
                    error = a.StartsWith('-')
                        ? "unknown option \"" + a + "\""
                        : "unexpected argument \"" + a + "\" (options start with --)";
                    return false;
            }
        }
        options = o;
        return true;
    }

    // The next argument is the option's value; another option or the end of the line means it is missing.
    private static bool Value(IReadOnlyList<string> args, ref int i, string option, string what, out string value, out string? error)
    {
        value = "";
        error = null;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = option + " needs " + what;
            return false;
        }
        value = args[++i];
        return true;
    }
}
