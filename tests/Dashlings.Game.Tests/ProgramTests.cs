/*
 * Checks the command line from both ends: CommandLineTests feeds the parser alone, and
 * ProgramTests runs the whole program in-process through Program.Run, with string writers in place
 * of the console. Rows are often written as one line of text, which Split cuts into arguments for
 * both classes. ProgramTests looks at the exit code, stdout, stderr and the files left in a data
 * directory that is new for each test case. Results that were asked for belong on stdout, messages
 * and log lines on stderr, and several assertions depend on that split.
 */
using System.Text.RegularExpressions;
using Dashlings;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

// Program runs reset the game's statics: they run alone.
[CollectionDefinition("Program runs", DisableParallelization = true)]
public sealed class ProgramRunsCollection { }

/// <summary>
/// Calls only CommandLine.TryParse and never starts the game, so it needs no place in the "Program
/// runs" collection.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Each row pairs a line with the complete Options it must give. A repeated option keeps its
    /// last value, so "--scene 2 --scene 5" gives 5. Parsing ends with success at --help: the
    /// values before it are kept, and the unknown --nonsense after it is not refused.
    /// </summary>
    public static TheoryData<string, Options> Valid => new()
    {
        { "", new Options() },
        { "--scene 3", new Options { Scene = 3 } },
        { "--headless", new Options { Headless = true } },
        { "--frames 120", new Options { Frames = 120 } },
        { "--fixed-dt 0.016666", new Options { FixedDt = 0.016666f } },
        { "--fixed-dt 1e-2", new Options { FixedDt = 0.01f } },
        { "--screenshot out/shot.png", new Options { Screenshot = "out/shot.png" } },
        { "--data-dir /tmp/d", new Options { DataDir = "/tmp/d" } },
        { "--autoplay", new Options { Autoplay = true } },
        { "--input script.txt", new Options { InputFile = "script.txt" } },
        { "--seed -7", new Options { Seed = -7 } },
        { "--offline", new Options { Offline = true } },
        { "--bench", new Options { Bench = true } },
        { "--promo-url http://127.0.0.1:8765/catalogue.xml", new Options { PromoUrl = "http://127.0.0.1:8765/catalogue.xml" } },
        { "--help", new Options { Help = true } },
        { "--headless --frames 10 --help --nonsense", new Options { Headless = true, Frames = 10, Help = true } },
        { "--scene 2 --scene 5", new Options { Scene = 5 } },
        {
            "--scene 1 --headless --frames 600 --fixed-dt 0.02 --seed 42 --autoplay --offline --bench --data-dir d --input i --screenshot s",
            new Options { Scene = 1, Headless = true, Frames = 600, FixedDt = 0.02f, Seed = 42, Autoplay = true, Offline = true, Bench = true, DataDir = "d", InputFile = "i", Screenshot = "s" }
        },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_every_option(string line, Options expected)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var options, out var error), error);
        Assert.Null(error);
        // The expected object is a separate instance, so this relies on Options comparing by
        // value. It also fails if an option changes a second property along with its own.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// "needs" means that the value is absent, "expects" that it is there but unusable. A next word
    /// starting with "--" counts as absent ("--screenshot --headless"), whereas "-1" is taken as
    /// the value and then refused. The rows also mark limits: 3000000000 is above the int maximum
    /// of 2147483647, and a comma is no decimal separator.
    /// </summary>
    [Theory]
    [InlineData("--sceen 1", "unknown option \"--sceen\"")]
    [InlineData("-x", "unknown option \"-x\"")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--scene", "--scene needs a scene number")]
    [InlineData("--scene two", "--scene expects a scene number")]
    [InlineData("--scene -1", "--scene expects a scene number")]
    [InlineData("--promo-url", "--promo-url needs an address")]
    [InlineData("--promo-url file:///etc/passwd", "--promo-url expects an http or https address")]
    [InlineData("--promo-url catalogue.xml", "--promo-url expects an http or https address")]
    [InlineData("--frames", "--frames needs a number of frames")]
    [InlineData("--frames 0", "--frames expects a number of frames")]
    [InlineData("--frames 1.5", "--frames expects a number of frames")]
    [InlineData("--frames 99999999999", "--frames expects a number of frames")]
    [InlineData("--fixed-dt", "--fixed-dt needs a number of seconds")]
    [InlineData("--fixed-dt 0", "--fixed-dt expects seconds per frame")]
    [InlineData("--fixed-dt -0.1", "--fixed-dt expects seconds per frame")]
    [InlineData("--fixed-dt 0,016", "--fixed-dt expects seconds per frame")]
    [InlineData("--fixed-dt NaN", "--fixed-dt expects seconds per frame")]
    [InlineData("--fixed-dt 5", "--fixed-dt expects seconds per frame")]
    [InlineData("--seed x1", "--seed expects a whole number")]
    [InlineData("--seed 3000000000", "--seed expects a whole number")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--screenshot --headless", "--screenshot needs a file name")]
    [InlineData("--data-dir", "--data-dir needs a directory")]
    [InlineData("--input --bench", "--input needs a file name")]
    public void Bad_input_is_refused_with_a_message_naming_the_option(string line, string message)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        Assert.NotNull(error);
        // Only the start is compared, so a message may go on after it. It must stay on one line
        // because Program prints it as the first line of stderr, ahead of the usage.
        Assert.StartsWith(message, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Cuts at spaces and knows no quoting, so a row cannot hold a value with a space in it. Empty
    /// pieces are dropped, which turns "" into an empty argument array.
    /// </summary>
    internal static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

[Collection("Program runs")]
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two rows share a directory. This is
    /// only a name: a test that needs files beforehand has to create the directory itself.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // When a test never made the directory, Delete throws DirectoryNotFoundException, which is
        // an IOException and is swallowed here. A failed clean-up therefore does not fail the
        // test.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--headless --seed", "--seed")]
    public void Bad_command_line_exits_with_2_after_a_message_and_the_usage(string line, string option)
    {
        var (code, output, err) = Run(CommandLineTests.Split(line));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The first line has to name the program and the option at fault. The usage goes to stderr
        // here, whereas --help prints the same text to stdout.
        var lines = err.Split('\n');
        Assert.StartsWith("dashlings: ", lines[0]);
        Assert.Contains(option, lines[0]);
        Assert.Contains(CommandLine.Usage, err);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, output, err) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal(CommandLine.Usage, output);
        Assert.Equal("", err);
        Assert.Contains("--fixed-dt S", output);
        Assert.Contains("(headless default 3600)", output);
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("0.5 press 10 20\nsoon release 1 2\n", "line 2")]
    [InlineData("1 key NoSuchKey\n", "unknown key")]
    [InlineData("1 type\n", "line 1: expected \"<seconds> type <text>\"")]
    [InlineData("NaN press 10 20\n", "line 1: expected \"<seconds> <event> ...\"")]
    [InlineData("# start\nInfinity key Space\n", "line 2: expected \"<seconds> <event> ...\"")]
    [InlineData("1 click NaN 20\n", "line 1: expected \"<seconds> click <x> <y>\"")]
    public void A_bad_input_script_exits_with_2_and_says_why(string? text, string why)
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.txt");
        if (text != null) File.WriteAllText(script, text);
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir, "--input", script);
        Assert.Equal(2, code);
        Assert.StartsWith("dashlings: --input " + script + ": ", err);
        Assert.Contains(why, err);
        // The missing log file shows that the script is checked before the log is opened.
        Assert.False(File.Exists(Path.Combine(dir, Program.LogFileName)));
    }

    /// <summary>
    /// /dev/zero never ends, so the read itself has to stop at the cap; if it did not, this row
    /// would hang or run out of memory.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("large")]
    public void An_input_script_larger_than_its_cap_is_refused_in_one_line_and_read_no_further(string kind)
    {
        Directory.CreateDirectory(dir);
        string script = kind == "large" ? Path.Combine(dir, "script.txt") : kind;
        // The valid event takes 14 bytes, so the file is 14 bytes over the cap and its size, not
        // the event, is the ground for refusal.
        if (kind == "large") File.WriteAllText(script, "1 press 10 20\n" + new string(' ', ScriptedInput.MaxScriptBytes));
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir, "--input", script);
        Assert.Equal(2, code);
        Assert.Equal("dashlings: --input " + script + ": is larger than 1 MiB; a script is a short text of events\n", err);
    }

    [Fact]
    public void Headless_bench_run_prints_one_bench_line_and_logs_the_scene_load()
    {
        var (code, output, err) = Run("--headless", "--frames", "120", "--bench", "--seed", "1", "--data-dir", dir);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A log line that strayed to stdout would fail here as a second line.
        var line = Assert.Single(lines);
        var m = Regex.Match(line,
            @"^bench frames=(\d+) game_s=(\d+\.\d{3}) wall_s=(\d+\.\d{3}) frame_us_p50=(\d+) frame_us_p99=(\d+) alloc_bytes_per_frame=(\d+)$");
        Assert.True(m.Success, line);
        Assert.Equal("120", m.Groups[1].Value);
        // 120 frames of 1/60 s.
        Assert.Equal("2.000", m.Groups[2].Value);
        // Timings differ between machines, so only their order is checked: the 99th percentile
        // cannot lie below the median.
        Assert.True(int.Parse(m.Groups[5].Value) >= int.Parse(m.Groups[4].Value));

        var log = File.ReadAllText(Path.Combine(dir, Program.LogFileName));
        Assert.Contains("[info] scene loaded: 0 \"Home\"", log);
        Assert.Contains("scene loaded: 0 \"Home\"", err);
        Assert.True(File.Exists(Path.Combine(dir, "settings.db")));
    }

    [Fact]
    public void Fixed_dt_sets_game_time_and_a_headless_screenshot_is_skipped_with_a_log_line()
    {
        var shot = Path.Combine(dir, "shot.png");
        var (code, output, err) = Run("--headless", "--frames", "50", "--fixed-dt", "0.04", "--bench", "--data-dir", dir, "--screenshot", shot);
        Assert.True(code == 0, err);
        // 50 frames of 0.04 s make 2.000 s. The spaces pin the whole field, so 12.000 would not
        // match.
        Assert.Contains(" game_s=2.000 ", output);
        Assert.Contains("screenshots need a window", err);
        Assert.False(File.Exists(shot));
    }
}
