using System.Diagnostics;
using Dashlings.Backend;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings;

/// <summary>
/// The windowed frame loop: input from the window, the world's frame, the 3D view and the UI,
/// then the end of the frame. Frames are paced to 60 a second here rather than inside raylib's
/// EndDrawing, so a frame's measured time is its work alone.
/// </summary>
internal static class WindowHost
{
    public const int Width = 540, Height = 960;
    private const double TargetFrameSeconds = 1.0 / 60.0;
    private const float MaxFrameSeconds = 0.1f;

    public static int Run(World world, Options o, List<ScriptedInput.Event>? script, Bench? bench, Action startGame)
    {
        var log = world.Log;
        RaylibLog.Attach(log);
        // The window opens hidden and without multisampling, to ask the driver what it is: a renderer
        // that draws on the processor spends a third of every frame on 4x multisampling and misses 60
        // frames a second, so it keeps this window. Any other gets one with multisampling. A run that
        // takes a screenshot always has it: the picture matters there, not the frame rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Dashlings");
        if (!Raylib.IsWindowReady())
        {
            log.Error("could not open a window (is there a display?); --headless runs without one");
            return Program.ExitFailure;
        }
        string? gl = GlInfo.Renderer();
        if (GlInfo.IsSoftware(gl) && o.Screenshot == null)
            log.Info("graphics: " + gl + " draws in software; multisampling is off");
        else
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Width, Height, "Dashlings");
            if (!Raylib.IsWindowReady())
            {
                log.Error("could not open the window again with multisampling");
                return Program.ExitFailure;
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game; only closing the window ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

        RaylibRenderer? renderer = null;
        RaylibAudioOutput? audio = null;
        bool uiLoaded = false;
        try
        {
            renderer = new RaylibRenderer(log);
            UiPainter.Load();
            uiLoaded = true;
            audio = new RaylibAudioOutput(log);
            var input = new RaylibInput();
            world.GetSystem<AudioSystem>().Output = audio;
            world.InputSource = script != null ? new ScriptedInput(script, () => world.Clock.Time, input) : input;
            startGame();

            bool focused = true;
            long previous = 0;
            long deadline = 0;
            long period = (long)(Stopwatch.Frequency * TargetFrameSeconds);
            int frame = 0;
            bool closed = false;
            bench?.Start();
            while (true)
            {
                if (Raylib.WindowShouldClose()) { closed = true; break; }
                long start = Stopwatch.GetTimestamp();
                float dt = o.FixedDt ?? (previous == 0
                    ? (float)TargetFrameSeconds
                    : Math.Clamp((float)Stopwatch.GetElapsedTime(previous, start).TotalSeconds, 0f, MaxFrameSeconds));
                previous = start;

                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    world.SetWindowFocus(focused);
                }

                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                UiSystem.ScreenWidth = sw;
                UiSystem.ScreenHeight = sh;
                input.SetScreen(sw, sh);

                long t = bench != null ? bench.BeginFrame() : 0;
                world.Frame(dt);
                // Read from the world's input, so a scripted "key F3" toggles it as well.
                if (world.Input.GetKeyDown(Key.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
                frame++;
                bool last = o.Frames is int n && frame >= n;
                Raylib.BeginDrawing();
                DrawView(world, renderer, sw, sh);
                if (last && o.Screenshot != null) Capture(o.Screenshot, log);
                Raylib.EndDrawing();
                world.EndFrame();
                bench?.EndFrame(t);
                if (last) break;

                // Frames keep to a fixed schedule, so a wait that oversleeps is made up by the next one;
                // after a stall the schedule restarts from now instead of rushing to catch up.
                deadline = deadline == 0 ? start + period : deadline + period;
                long now = Stopwatch.GetTimestamp();
                if (now < deadline) Raylib.WaitTime((deadline - now) / (double)Stopwatch.Frequency);
                else if (now - deadline > period) deadline = now;
            }
            bench?.Finish();

            if (closed && o.Screenshot != null)
            {
                // The last frame is already on screen; draw it once more to read it back.
                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                DrawView(world, renderer, sw, sh);
                Capture(o.Screenshot, log);
                Raylib.EndDrawing();
            }
            return 0;
        }
        finally
        {
            if (uiLoaded) UiPainter.Unload();
            renderer?.Dispose();
            world.GetSystem<AudioSystem>().Output = new SilentAudioOutput();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int shownParts = -1;
    private static string partsText = "";

    private static void DrawView(World world, RaylibRenderer renderer, int sw, int sh)
    {
        renderer.Draw(world, sw, sh);
        UiPainter.Draw(world, sw, sh);
        if (!DebugDraw.Enabled) return;
        Raylib.DrawFPS(8, 8);
        // The text is rebuilt only when the number changes.
        if (renderer.DrawnParts != shownParts)
        {
            shownParts = renderer.DrawnParts;
            partsText = "parts " + shownParts;
        }
        Raylib.DrawText(partsText, 8, 32, 20, Raylib_cs.Color.DarkGreen);
    }

    private static void Capture(string path, Log log)
    {
        // Flush the 2D batch first, or the last UI draws are missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) log.Info("screenshot saved: " + full);
            else log.Error("screenshot could not be written to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("screenshot could not be written to " + path + ": " + e.Message);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
