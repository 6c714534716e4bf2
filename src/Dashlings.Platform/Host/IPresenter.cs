namespace Dashlings.Platform;

/// <summary>What shows a world to a player (the window); a headless run has none.</summary>
public interface IPresenter
{
    /// <summary>The player asked to quit (closed the window).</summary>
    bool CloseRequested { get; }
    /// <summary>Before the world's frame: focus changes, the screen size.</summary>
    void BeginFrame(World world);
    /// <summary>Draws the frame the world just made; with a path, also saves it as a picture there.</summary>
    void Present(World world, string? screenshot);
    /// <summary>Waits until the next frame is due.</summary>
    void Wait(double seconds);
}
