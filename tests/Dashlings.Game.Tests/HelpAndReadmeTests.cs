/*
 * Holds the README and the command line's usage text to the same vocabulary. Topics takes options
 * and event names from the program's own strings, so a newly added one is checked without editing
 * the test, and adds a fixed list of places, keys and terms.
 */
using System.Text.RegularExpressions;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>--help and the README tell a newcomer the same things.</summary>
public sealed class HelpAndReadmeTests
{
    /// <summary>
    /// Climbs from the test output folder towards the root. A README.md counts only beside
    /// Dashlings.sln, so one in a nested folder is passed over.
    /// </summary>
    private static string Readme()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "README.md");
            if (File.Exists(p) && File.Exists(Path.Combine(d.FullName, "Dashlings.sln"))) return File.ReadAllText(p);
        }
        throw new FileNotFoundException("README.md above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Topics()
    {
        var data = new TheoryData<string>();
        // Every option (once, though the usage names some twice), every script event, every place the controls name.
        foreach (var option in Regex.Matches(CommandLine.Usage, @"--[a-z][a-z-]+").Select(m => m.Value).Distinct()) data.Add(option);
        // The backticks require the README to show event names as code; the help check trims them
        // off.
        foreach (var e in ScriptedInput.EventNames.Split(", ")) data.Add("`" + e + "`");
        foreach (var where in new[] { "menus", "track race", "obstacle race", "practice grounds", "window" }) data.Add(where);
        foreach (var key in new[] { "F11", "Alt+Enter", "Escape or Start", "Tab or the bumpers", "OpenGL 3.3", "llvmpipe", "TrueType", "built-in" }) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Topics))]
    public void The_readme_and_help_both_mention(string topic)
    {
        string readme = Readme();
        // For options this is the check that matters, since they were extracted from the usage
        // text.
        Assert.Contains(topic, readme);
        Assert.Contains(topic.Trim('`'), CommandLine.Usage);
    }

    [Fact]
    public void Both_give_the_play_command_with_options_after_the_double_dash()
    {
        // The bare double dash ends dotnet's own arguments; what follows reaches the game.
        const string play = "dotnet run --project src/Dashlings -c Release";
        Assert.StartsWith(play + " -- [options]", CommandLine.Usage);
        Assert.Contains(play + " -- --help", Readme());
    }
}
