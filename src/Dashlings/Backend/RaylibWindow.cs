using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>
/// The window as the host's presenter: it reads focus and size before each frame, draws the 3D
/// view and the UI after it, saves screenshots, and waits for the next frame (frames are paced by
/// the host's schedule rather than inside raylib's EndDrawing, so a frame's measured time is its
/// work alone). Its input reader is <see cref="Input"/>; it owns the audio output handed to it.
/// </summary>
public sealed class RaylibWindow : IPresenter, IDisposable
{
    public const int Width = 540, Height = 960;

    private readonly World world;
    private readonly Log log;
    private readonly RaylibRenderer renderer;
    private RaylibAudioOutput? audio;
    private readonly string? placementDir;
    private bool focused = true;
    private Letterbox.Area area;
    private bool boxed;
    private RenderTexture2D picture;
    private bool fullScreen;
    private WindowPlacement? windowed;
    private static readonly Raylib_cs.Color Bars = new(16, 26, 44, 255);
    private int shownParts = -1;
    private string partsText = "";

    public RaylibInput Input { get; }

    private RaylibWindow(World world, RaylibInput input, RaylibRenderer renderer, string? placementDir)
    {
        this.world = world;
        this.placementDir = placementDir;
        log = world.Log;
        Input = input;
        this.renderer = renderer;
    }

    /// <summary>
    /// Opens the window; null (with a log line) when there is no display to open it on. It touches
    /// nothing of the world, which another thread may be building meanwhile (raylib's log must already
    /// be attached, <see cref="RaylibLog.Attach"/>).
    /// </summary>
    /// <param name="input">The reader of the window's input (made beforehand: the world may already read from it).</param>
    /// <param name="forScreenshot">The run saves a picture: it always gets multisampling, and the 540×960 window of a new install.</param>
    /// <param name="dataDir">Where the window's size and place are kept across runs.</param>
    public static RaylibWindow? Open(World world, RaylibInput input, bool forScreenshot, string? dataDir = null)
    {
        var log = world.Log;
        Fonts.Prepare();
        // The window opens hidden and without multisampling, to ask the driver what it is: a renderer
        // that draws on the processor spends a third of every frame on 4x multisampling and misses 60
        // frames a second, so it keeps this window. Any other gets one with multisampling. A run that
        // takes a screenshot always has it, from the first window: the picture matters there, not the
        // frame rate, and closing and opening again is a second chance for the display to refuse.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (!TryOpen(forScreenshot ? flags | ConfigFlags.Msaa4xHint : flags, log))
        {
            log.Error("could not open a window (is there a display?); --headless runs without one");
            return null;
        }
        if (!forScreenshot)
        {
            string? gl = GlInfo.Renderer();
            if (GlInfo.IsSoftware(gl)) log.Info("graphics: " + gl + " draws in software; multisampling is off");
            else
            {
                Raylib.CloseWindow();
                if (!TryOpen(flags | ConfigFlags.Msaa4xHint, log))
                {
                    log.Error("could not open the window again with multisampling");
                    return null;
                }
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
            var window = new RaylibWindow(world, input, renderer, forScreenshot ? null : dataDir);
            window.Restore();
            return window;
        }
        catch
        {
            if (uiLoaded) UiPainter.Unload();
            renderer?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>
    /// The display now and then refuses a connection (seen under Xvfb, more often just after one closed,
    /// with other programs starting): a few tries, a moment apart, before giving up.
    /// </summary>
    private static bool TryOpen(ConfigFlags flags, Log log)
    {
        const int Tries = 3;
        for (int i = 1; i <= Tries; i++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Width, Height, "Dashlings");
            if (Raylib.IsWindowReady()) return true;
            if (i < Tries)
            {
                log.Info("the window did not open (try " + i + " of " + Tries + "); trying again");
                Thread.Sleep(100);
            }
        }
        return false;
    }

    /// <summary>The world's audio output, closed with the window.</summary>
    public void Own(RaylibAudioOutput output) => audio = output;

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
        // The game lays out and draws in its portrait picture; the window around it is bars.
        area = Letterbox.Fit(sw, sh);
        boxed = !area.Fills(sw, sh);
        if (!boxed) area = new Letterbox.Area(0, 0, sw, sh);
        world.SetScreenSize(area.Width, area.Height);
        Input.SetScreen(area.Width, area.Height, area.X, area.Y);
    }

    public void Present(World world, string? screenshot)
    {
        if (Raylib.IsWindowMinimized() && screenshot == null)
        {
            // Nothing to see: no drawing, but the window's events still come in (the restore among them).
            Raylib.PollInputEvents();
            return;
        }
        if (boxed) DrawBoxed(world);
        else
        {
            Raylib.BeginDrawing();
            DrawPicture(world, area.Width, area.Height);
        }
        if (screenshot != null) Capture(screenshot);
        Raylib.EndDrawing();
        ReadWindowKeys(world.Input);
    }

    private void DrawPicture(World world, int w, int h)
    {
        renderer.Draw(world, w, h);
        UiPainter.Draw(world, w, h);
        if (world.DebugDraw.Enabled) DrawDebugText(h);
    }

    /// <summary>The picture drawn at its own size off screen, then set between the bars.</summary>
    private void DrawBoxed(World world)
    {
        if (picture.Id == 0 || picture.Texture.Width != area.Width || picture.Texture.Height != area.Height)
        {
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(area.Width, area.Height);
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(picture);
        DrawPicture(world, area.Width, area.Height);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        // Render textures are stored bottom up.
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, area.Width, -area.Height),
            new Rectangle(area.X, area.Y, area.Width, area.Height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    // ---------------------------------------------------------------- full screen, size and place

    /// <summary>F11 or Alt+Enter toggle full screen; read from the world's input, so scripts can press them.</summary>
    private void ReadWindowKeys(InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) SetFullScreen(!fullScreen);
    }

    private void SetFullScreen(bool on)
    {
        if (on == fullScreen) return;
        if (on) windowed = Current(false);
        // Borderless at the monitor's size: no video mode change, quick to leave again.
        Raylib.ToggleBorderlessWindowed();
        fullScreen = on;
        if (!on && windowed != null)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
        log.Info(on ? "window: full screen" : "window: windowed");
    }

    private WindowPlacement Current(bool full)
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), full);
    }

    private void Restore()
    {
        if (placementDir == null) return;
        var saved = WindowPlacement.Load(placementDir, log);
        if (saved == null) return;
        int monitor = Raylib.GetCurrentMonitor();
        var p = saved.OnMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        if (p.FullScreen) SetFullScreen(true);
        windowed = p with { FullScreen = false };
    }

    private void Keep()
    {
        if (placementDir == null) return;
        var p = fullScreen ? (windowed ?? Current(false)) with { FullScreen = true } : Current(false);
        p.Save(placementDir, log);
    }

    public void Wait(double seconds) => Raylib.WaitTime(seconds);

    // Below the race's top panels and above its hold hint, on a dark plate: the corners hold the level's
    // name and buttons.
    private void DrawDebugText(int height)
    {
        int y = (int)(height * 0.36f);
        Raylib.DrawRectangle(4, y - 4, 132, 52, new Raylib_cs.Color(0, 0, 0, 140));
        Raylib.DrawFPS(8, y);
        // The text is rebuilt only when the number changes.
        if (renderer.DrawnParts != shownParts)
        {
            shownParts = renderer.DrawnParts;
            partsText = "parts " + shownParts;
        }
        Raylib.DrawText(partsText, 8, y + 24, 20, Raylib_cs.Color.Lime);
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
        Keep();
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        UiPainter.Unload();
        renderer.Dispose();
        if (audio != null)
        {
            world.GetSystem<AudioSystem>().Output = new SilentAudioOutput();
            audio.Dispose();
        }
        Raylib.CloseWindow();
    }
}
