namespace Dashlings.Platform;

// Focus: the window's, and the application's that behaviours hear of.
public sealed partial class World
{
    /// <summary>The application has focus (no full-screen ad over it, the window focused).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The window has the desktop's focus (hosts without a window leave it set).</summary>
    public bool WindowHasFocus { get; private set; } = true;
    /// <summary>Raised when the window gains or loses the desktop's focus; a game pauses on it.</summary>
    public event Action<bool>? WindowFocusChanged;

    /// <summary>
    /// The window gained or lost focus. It is the application's focus too, except while a
    /// full-screen ad shows: the ad holds the application's focus then and gives it back when it
    /// closes, so leaving the window and coming back cannot stand in for the ad's closing.
    /// </summary>
    public void SetWindowFocus(bool focus)
    {
        if (focus == WindowHasFocus) return;
        WindowHasFocus = focus;
        var changed = WindowFocusChanged;
        if (changed != null)
        {
            try { changed(focus); }
            catch (Exception e) { Log.Error("window focus handler failed: " + e); }
        }
        if (FindSystem<AdSdk>()?.Showing != null) return;
        if (focus != HasFocus) SetApplicationFocus(focus);
    }

    /// <summary>Tells every active behaviour that the application gained or lost focus.</summary>
    public void SetApplicationFocus(bool focus)
    {
        HasFocus = focus;
        walking++;
        try
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if ((b.hooks & HookMask.Focus) == 0 || !b.IsActiveAndEnabled) continue;
                try { b.OnApplicationFocus(focus); }
                catch (Exception e) { Log.Error("focus call of " + b + " failed: " + e); }
            }
        }
        finally { EndWalk(); }
    }
}
