using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>
/// The window as the host's presenter: it reads focus and size before each frame, draws the 3D
/// view and the UI after it, saves screenshots, and waits for the next frame (frames are paced by
/// the host's schedule rather than inside raylib's EndDrawing, so a frame's measured time is its
/// work alone). It gives the world its audio output; its input reader is <see cref="Input"/>.
/// </summary>
public sealed class RaylibWindow : IPresenter, IDisposable
{
    public const int Width = 540, Height = 960;

    private readonly World world;
    private readonly Log log;
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudioOutput audio;
    private bool focused = true;
    private int shownParts = -1;
    private string partsText = "";

    public RaylibInput Input { get; } = new();

    private RaylibWindow(World world, RaylibRenderer renderer, RaylibAudioOutput audio)
    {
        this.world = world;
        log = world.Log;
        this.renderer = renderer;
        this.audio = audio;
        world.GetSystem<AudioSystem>().Output = audio;
    }

    /// <summary>Opens the window; null (with a log line) when there is no display to open it on.</summary>
    /// <param name="forScreenshot">The run saves a picture: it always gets multisampling.</param>
    public static RaylibWindow? Open(World world, bool forScreenshot)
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
            return null;
        }
        string? gl = GlInfo.Renderer();
        if (GlInfo.IsSoftware(gl) && !forScreenshot)
            log.Info("graphics: " + gl + " draws in software; multisampling is off");
        else
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Width, Height, "Dashlings");
            if (!Raylib.IsWindowReady())
            {
                log.Error("could not open the window again with multisampling");
                return null;
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game; only closing the window ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

        RaylibRenderer? renderer = null;
        bool uiLoaded = false;
        try
        {
            renderer = new RaylibRenderer(log);
            UiPainter.Load();
            uiLoaded = true;
            return new RaylibWindow(world, renderer, new RaylibAudioOutput(log));
        }
        catch
        {
            if (uiLoaded) UiPainter.Unload();
            renderer?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void BeginFrame(World world)
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            world.SetWindowFocus(focused);
        }
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        world.SetScreenSize(sw, sh);
        Input.SetScreen(sw, sh);
    }

    public void Present(World world, string? screenshot)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        renderer.Draw(world, sw, sh);
        UiPainter.Draw(world, sw, sh);
        if (world.DebugDraw.Enabled) DrawDebugText();
        if (screenshot != null) Capture(screenshot);
        Raylib.EndDrawing();
    }

    public void Wait(double seconds) => Raylib.WaitTime(seconds);

    private void DrawDebugText()
    {
        Raylib.DrawFPS(8, 8);
        // The text is rebuilt only when the number changes.
        if (renderer.DrawnParts != shownParts)
        {
            shownParts = renderer.DrawnParts;
            partsText = "parts " + shownParts;
        }
        Raylib.DrawText(partsText, 8, 32, 20, Raylib_cs.Color.DarkGreen);
    }

    private void Capture(string path)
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

    public void Dispose()
    {
        UiPainter.Unload();
        renderer.Dispose();
        world.GetSystem<AudioSystem>().Output = new SilentAudioOutput();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
