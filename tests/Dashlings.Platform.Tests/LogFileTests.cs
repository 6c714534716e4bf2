/*
 * Checks the log's file output on a real file system: lines reach the file at once, rotation keeps
 * them whole, and failing writes do not stop the caller. Each test works on its own path and reads
 * the file back as text.
 */
namespace Dashlings.Platform.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance per test, so each gets its own folder. It is not
    /// created here; opening the log file does that.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The full-disk test does not use this folder, so it may not exist.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void LinesAreAppendedAtTheEndWhateverElseWroteThere()
    {
        string path = Path.Combine(dir, "game.log");
        var log = new Log { WriteToStdErr = false };
        log.OpenFile(path);
        log.Info("first");
        // Each line is in the file as soon as it is logged, and someone else appends meanwhile.
        Assert.Equal("[info] first\n", File.ReadAllText(path));
        // Had the log kept its own write position, its next line would overwrite this one.
        File.AppendAllText(path, "someone else\n");
        log.Error("second ünïcode");
        log.Close();
        Assert.Equal("[info] first\nsomeone else\n[error] second ünïcode\n", File.ReadAllText(path));
    }

    [Fact]
    public void TheFileIsSetAsideAtItsSizeLimitWithWholeLines()
    {
        string path = Path.Combine(dir, "game.log");
        var log = new Log { WriteToStdErr = false, RotateAtBytes = 1000 };
        log.OpenFile(path);
        // Each line takes 57 bytes with its line break, so 17 fit below the limit (969 bytes) and
        // 100 lines force several rotations.
        for (int i = 0; i < 100; i++) log.Info("line " + i.ToString("D3") + " " + new string('x', 40));
        log.Close();

        string older = File.ReadAllText(path + ".1"), newer = File.ReadAllText(path);
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        // Only the last rotation's lines are kept, whole and in order, up to the last one logged.
        string[] lines = (older + newer).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(@"^\[info\] line \d{3} x{40}$", l));
        Assert.EndsWith("line 099 " + new string('x', 40), lines[^1]);
        // The number starts after the 12 characters of "[info] line ".
        int first = int.Parse(lines[0].Substring(12, 3));
        // Consecutive numbers up to 99 show that no line was lost or doubled where the two files
        // meet.
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => i.ToString("D3")), lines.Select(l => l.Substring(12, 3)));
    }

    [Fact]
    public void AFullDiskLosesLinesButNeverTheGame()
    {
        using var disk = new SmallDisk(kilobytes: 64);
        string path = Path.Combine(disk.Root, "game.log");
        var log = new Log { WriteToStdErr = false };
        log.OpenFile(path);
        log.Info("before");
        disk.Fill();
        if (!disk.Mounted)
        {
            // No disk of its own to fill: the kernel's always-full device fails every write the same way.
            var said = new LogCapture(log);
            log.OpenFile("/dev/full");
            Assert.False(said.ContainsPart("could not open"));
        }
        // About 238 KB in all, well over the 64 KB disk; an exception from Info would fail the
        // test here.
        for (int i = 0; i < 2000; i++) log.Info("while full " + new string('y', 100));
        disk.Free();
        // With a disk of its own, the log has to recover without being opened again.
        if (!disk.Mounted) log.OpenFile(path);
        log.Info("after");
        log.Close();
        string text = File.ReadAllText(path);
        // Only the two ends are checked, as lines logged while the disk was full may be missing.
        Assert.StartsWith("[info] before\n", text);
        Assert.EndsWith("[info] after\n", text);
    }
}
