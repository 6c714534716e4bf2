using Dashlings.Platform;

namespace Dashlings.Backend;

/// <summary>
/// Draws the UI canvases over the 3D view. Load after the window exists, Draw after the 3D
/// scene inside BeginDrawing/EndDrawing, Unload before CloseWindow.
/// </summary>
public static class UiPainter
{
    public static void Load()
    {
    }

    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        _ = world;
        _ = screenWidth;
        _ = screenHeight;
    }

    public static void Unload()
    {
    }
}
