namespace Dashlings.Platform;

// What the world is shown on: the screen's size (the UI lays out in it) and the debug lines.
public sealed partial class World
{
    /// <summary>Screen size in pixels; the presenter sets it each frame, headless it stays 1080×1920.</summary>
    public int ScreenWidth { get; private set; } = (int)UiScale.ReferenceWidth;
    public int ScreenHeight { get; private set; } = (int)UiScale.ReferenceHeight;

    public DebugDraw DebugDraw { get; } = new();

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }
}
