/*
 * Starts the built program as a child process and judges it from outside, by its exit code, its
 * two output streams and what it leaves on disk. Start launches it and Run also waits for the end
 * and collects the output, while the folder test keeps one copy running and starts others beside
 * it. Each test has its own data folder path, removed afterwards if the program created it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dashlings.Game.Tests;

/// <summary>The program run as its own process, as a player starts it.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// Only a path; the folder is not created here, so the display test can tell whether the
    /// program touched it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashlings-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Process Start(IDictionary<string, string?> environment, params string[] args) =>
        ChildProcess.Start(ChildProcess.FindBuilt(Path.Combine("src", "Dashlings"), "Dashlings.dll"), args, environment);

    private static (int Code, string Out, string Err) Run(IDictionary<string, string?> environment, params string[] args)
    {
        using var p = Start(environment, args);
        // Both streams are read from the start, because a child that fills a pipe nobody reads
        // would block and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_so_and_exits_while_one_of_its_own_runs()
    {
        var none = new Dictionary<string, string?>();
        // The frame count is far more than the test waits for, so this copy holds the folder until
        // it is killed below.
        using var first = Start(none, "--headless", "--frames", "100000000", "--fixed-dt", "0.01", "--data-dir", dir);
        try
        {
            // The folder is taken before the first log line, so "starting" means it is held.
            string? started = await first.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains("Dashlings starting", started);
            // Keeps draining the log, so the first copy can't stall on a full pipe while the
            // others run.
            _ = first.StandardError.ReadToEndAsync();

            var (code, output, errors) = Run(none, "--headless", "--frames", "10", "--data-dir", dir);
            Assert.Equal(3, code);
            Assert.Equal("", output);
            Assert.Equal("dashlings: another copy of the game is already using the data folder " + dir
                + "; close it, or give this one a folder of its own with --data-dir\n", errors);

            // Run while the first copy is still alive, so it shows that the refusal depends on the
            // folder and not on the program.
            var (ownCode, _, ownErrors) = Run(none, "--headless", "--frames", "10", "--data-dir", Path.Combine(dir, "own"));
            Assert.True(ownCode == 0, ownErrors);
        }
        finally
        {
            first.Kill();
            // The wait matters: the lock is let go when the process ends, which may be a little
            // after Kill returns.
            first.WaitForExit(10_000);
        }
        // The system let go of the lock with the killed process.
        var (again, _, againErrors) = Run(none, "--headless", "--frames", "10", "--data-dir", dir);
        Assert.True(again == 0, againErrors);
        // Exit code 0 alone would not show that the settings could be stored again in the folder.
        Assert.DoesNotContain("settings last only for this session", againErrors);
    }

    [Theory]
    [InlineData("no DISPLAY", "DISPLAY is not set")]
    [InlineData("a display that does not answer", "does not answer")]
    [InlineData("a display nobody listens on", "nothing answers at the X display")]
    public void Without_a_display_the_window_is_refused_in_one_line_and_nothing_is_written(string where, string why)
    {
        // Port 0 lets the system pick a free port. The listener never accepts or answers in code,
        // but the system completes the connection, so the program meets a silent server.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // X display n is TCP port 6000 + n, so port 40123 is reached as display 34123. The last
        // case names a local display from 5000 to 5999, here :5123.
        string? display = where switch
        {
            "no DISPLAY" => null,
            // Accepts the connection, then says nothing.
            "a display that does not answer" => "127.0.0.1:" + (port - 6000),
            _ => ":" + (5000 + port % 1000),
        };
        var (code, output, errors) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("dashlings: no window can be opened: ", line);
        Assert.Contains(why, line);
        Assert.EndsWith("; --headless runs the game without one", line);
        Assert.False(Directory.Exists(dir), "the data folder was touched");
    }
}
