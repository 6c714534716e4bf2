using System.Globalization;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>Whole headless runs of the obstacle race driven by the scripts in Scripts/: the log they leave and the keys they store.</summary>
[Collection(LevelTestCollection.Name)]
public sealed class CourseScriptedRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-course-" + Guid.NewGuid().ToString("N"));

    public CourseScriptedRunTests() => StaticState.ResetAll();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string[] Run(string script, int frames, int? scene = null)
    {
        var args = new List<string> { "--headless", "--data-dir", dir, "--seed", "1", "--fixed-dt", "0.0166667",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", Path.Combine(AppContext.BaseDirectory, "Scripts", script) };
        if (scene.HasValue) args.AddRange(new[] { "--scene", scene.Value.ToString(CultureInfo.InvariantCulture) });
        var stderr = new StringWriter();
        int code = Program.Run(args.ToArray(), new StringWriter(), stderr);
        Assert.True(code == 0, "exit code " + code + "\n" + stderr);
        var lines = File.ReadAllLines(Path.Combine(dir, Program.LogFileName));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        return lines;
    }

    /// <summary>Each line is found after the one before it.</summary>
    private static void InOrder(string[] log, params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            while (at < log.Length && !log[at].Contains(e, StringComparison.Ordinal)) at++;
            Assert.True(at < log.Length, "not found in order: " + e);
            at++;
        }
    }

    private int Key(int level)
    {
        using var s = new StoredSettings(dir, new Log { WriteToStdErr = false });
        return s.GetInt(SavedProgress.HumanRaceUnlockLevelKey(level), -1);
    }

    [Fact]
    public void Home_to_the_mode_to_level_one_a_win_and_next_opens_level_two_which_stays_unlocked()
    {
        var log = Run("course-win-next.txt", 2900);
        InOrder(log, "scene loaded: 0 \"Home\"", "scene loaded: 17 \"Human Race Select\"", "scene loaded: 18 \"1\"",
            "---levelcompletd-----", "scene loaded: 19 \"2\"");
        Assert.DoesNotContain(log, l => l.Contains("---restartui-----", StringComparison.Ordinal));
        Assert.Equal(2, Key(2));
    }

    [Fact]
    public void A_lost_level_skipped_for_a_video_opens_the_next_level_and_stores_its_key()
    {
        var log = Run("course-loss-video-next.txt", 2700, scene: 18);
        InOrder(log, "scene loaded: 18 \"1\"", "Video Loaded", "---restartui-----", "scene loaded: 19 \"2\"");
        Assert.DoesNotContain(log, l => l.Contains("---levelcompletd-----", StringComparison.Ordinal));
        Assert.Equal(2, Key(2));
    }

    [Fact]
    public void A_locked_level_opened_for_a_video_opens_and_stays_locked()
    {
        var log = Run("course-locked-video.txt", 600, scene: 17);
        InOrder(log, "scene loaded: 17 \"Human Race Select\"", "Video Loaded", "scene loaded: 20 \"3\"");
        Assert.Equal(-1, Key(3));
    }
}
