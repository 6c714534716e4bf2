using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Maps the window to the UI's 1080×1920 reference space: one scale factor so the reference
/// fits the window; the canvas then spans the whole window in reference units (wider or taller
/// than the reference when the window's shape differs). Headless worlds use the reference itself.
/// </summary>
public static class UiScale
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static float Factor(int screenWidth, int screenHeight) =>
        MathF.Max(1e-4f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));

    /// <summary>Canvas size in reference units for a window.</summary>
    public static Vector2 CanvasSize(int screenWidth, int screenHeight)
    {
        float s = Factor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }

    public static Vector2 ScreenToCanvas(Vector2 screen, int screenWidth, int screenHeight) =>
        screen / Factor(screenWidth, screenHeight);

    public static Vector2 CanvasToScreen(Vector2 canvas, int screenWidth, int screenHeight) =>
        canvas * Factor(screenWidth, screenHeight);
}
