/*
 * Checks how a Host drives a World: the order of presenting and stepping, when a run ends, and how
 * much time each frame gets. RecordingPresenter stands in for a window and notes the world's frame
 * count around each step, so the recorded list shows both order and progress. Fixed clocks and
 * hand-made tick values keep the results independent of real time.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class HostTests
{
    /// <summary>Writes down what the host asks of it; closes after <see cref="CloseAfter"/> frames.</summary>
    private sealed class RecordingPresenter : IPresenter
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// By default the limit is out of reach, so a run ends by its frame count alone.
        /// </summary>
        public int CloseAfter = int.MaxValue;
        private int presented;
        public bool CloseRequested => presented >= CloseAfter;
        public void BeginFrame(World world) => Calls.Add("begin " + world.Clock.FrameCount);
        public void Present(World world, string? screenshot)
        {
            presented++;
            Calls.Add("present " + world.Clock.FrameCount + (screenshot != null ? " " + screenshot : ""));
        }
        /// <summary>
        /// Returns at once, so the tests do not sleep between frames.
        /// </summary>
        public void Wait(double seconds) { }
    }

    private static World NewWorld()
    {
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        return w;
    }

    [Fact]
    public void A_run_makes_its_frames_and_saves_the_last_one()
    {
        var w = NewWorld();
        var p = new RecordingPresenter();
        var host = new Host(w, new FixedClock(0.25f), p) { Frames = 3, Screenshot = "shot.png" };
        host.Run();
        // The number goes up between begin and present because the world is stepped between them.
        // The screenshot path comes only with the last frame.
        Assert.Equal(new[] { "begin 0", "present 1", "begin 1", "present 2", "begin 2", "present 3 shot.png" }, p.Calls);
        Assert.Equal(3, host.FramesRun);
        Assert.Equal(0.75, w.Clock.Time, 6);
    }

    [Fact]
    public void Closing_the_window_ends_the_run_and_the_last_frame_is_drawn_again_for_the_screenshot()
    {
        var w = NewWorld();
        var p = new RecordingPresenter { CloseAfter = 2 };
        var host = new Host(w, new FixedClock(0.1f), p) { Screenshot = "shot.png" };
        host.Run();
        // The close request appears only once the second frame has been presented, too late for
        // that frame to carry the path. It is therefore presented again without a step: the count
        // stays at 2, and so does FramesRun.
        Assert.Equal(new[] { "begin 0", "present 1", "begin 1", "present 2", "present 2 shot.png" }, p.Calls);
        Assert.Equal(2, host.FramesRun);
    }

    [Fact]
    public void A_manual_host_advances_what_it_is_given_and_only_it_is_stepped_by_hand()
    {
        var w = NewWorld();
        var host = Host.Manual(w);
        host.Step(0.5f);
        host.Step(0.25f);
        Assert.Equal(0.75, w.Clock.Time, 6);
        Assert.Equal(2, w.Clock.FrameCount);

        Assert.Throws<InvalidOperationException>(() => new Host(NewWorld(), new FixedClock(0.1f)).Step(0.1f));
        // Without a window to close, a run needs to know when to stop.
        Assert.Throws<InvalidOperationException>(() => new Host(NewWorld(), new FixedClock(0.1f)).Run());
    }

    [Fact]
    public void F3_switches_the_debug_lines_of_a_shown_world_only()
    {
        var shown = NewWorld();
        var input = new FakeInput();
        shown.InputSource = input;
        var host = new Host(shown, new FixedClock(0.1f), new RecordingPresenter()) { Frames = 1 };
        // Tapped before Run, so the press is waiting for the single frame.
        input.Tap(Key.F3);
        host.Run();
        Assert.True(shown.DebugDraw.Enabled);
        shown.DebugDraw.Line(Vector3.Zero, Vector3.One, new Color(1, 0, 0));
        Assert.Equal(1, shown.DebugDraw.Count);

        var headless = NewWorld();
        headless.InputSource = input;
        input.Tap(Key.F3);
        // Stepped directly, without a host or presenter, so the same key press leaves the debug
        // lines off and the line added next is not kept.
        headless.Step(0.1f);
        Assert.False(headless.DebugDraw.Enabled);
        headless.DebugDraw.Line(Vector3.Zero, Vector3.One, new Color(1, 0, 0));
        Assert.Equal(0, headless.DebugDraw.Count);
    }

    [Theory]
    [InlineData(0.0, 1f / 60f)]      // the first frame: one 60th
    [InlineData(0.01, 0.01f)]
    [InlineData(5.0, RealTimeClock.MaxDelta)]  // a stall is cut short
    public void Real_time_advances_the_wall_time_between_frames_up_to_a_limit(double secondsLater, float expected)
    {
        var clock = new RealTimeClock();
        long start = 1_000_000;
        // Zero stands for the first reading: with no earlier one to measure from, the clock
        // returns its starting value.
        if (secondsLater == 0) { Assert.Equal(expected, clock.NextDelta(start), 5); return; }
        // Sets the point to measure from; its own result does not matter here.
        clock.NextDelta(start);
        Assert.Equal(expected, clock.NextDelta(start + (long)(secondsLater * WallClock.Frequency)), 5);
    }
}
