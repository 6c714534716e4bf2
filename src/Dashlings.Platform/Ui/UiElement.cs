namespace Dashlings.Platform;

/// <summary>
/// A behaviour that lives on the UI: a graphic or a control. Its rectangle is the object's
/// AnchoredRect, or, without one, the parent's rectangle (it stretches over it).
/// </summary>
public abstract class UiElement : Behaviour
{
    public AnchoredRect? AnchoredRect => SceneObject.GetBehaviour<AnchoredRect>();

    /// <summary>The rectangle this element is laid out in, canvas units, scales ignored.</summary>
    public UiRect LayoutRect
    {
        get
        {
            var r = AnchoredRect;
            if (r != null) return r.Rect;
            UiSystem.SpaceOf(SceneObject, out var layout, out _);
            return layout;
        }
    }

    /// <summary>The rectangle as drawn (scales and pressed offsets applied), canvas units.</summary>
    public UiRect DrawnRect
    {
        get
        {
            UiSystem.SpaceOf(SceneObject, out var layout, out var map);
            var d = map.Apply(layout);
            return new UiRect(d.X, d.Y - UiSystem.PressOffsetAbove(SceneObject), d.Width, d.Height);
        }
    }
}

/// <summary>Something drawn: an image, a text or an input field's contents.</summary>
public abstract class Graphic : UiElement
{
    public Color Color = Color.White;
    /// <summary>Blocks the pointer from what lies under it (and lets the control it belongs to take the press).</summary>
    public bool RaycastTarget = true;
}

/// <summary>Something that takes the pointer: a button, an input field, a hold area.</summary>
public abstract class UiControl : UiElement
{
    /// <summary>A control that is not interactable still blocks the pointer but reacts to nothing.</summary>
    public bool Interactable = true;

    /// <summary>The pointer is over this control (topmost) this frame.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>A press began on this control and the pointer is still down.</summary>
    public bool IsHeldDown { get; internal set; }

    /// <summary>Arrows, d-pad and stick can move the keyboard focus onto it.</summary>
    public bool Navigable = true;
    /// <summary>The focus lands here first when a screen is entered by keys.</summary>
    public bool FocusFirst;
    /// <summary>Escape or the gamepad's B presses it while it can be seen: the screen's way back.</summary>
    public bool IsCancel;
    /// <summary>The keyboard or gamepad focus is on this control.</summary>
    public bool HasNavigationFocus { get; internal set; }
}

/// <summary>A list of calls run in the order they were added. Adding or removing during a call affects the next run.</summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var n = new Action[listeners.Length + 1];
        listeners.CopyTo(n, 0);
        n[^1] = call;
        listeners = n;
    }

    public void RemoveListener(Action call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var n = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, n, 0, i);
        Array.Copy(listeners, i + 1, n, i, listeners.Length - i - 1);
        listeners = n;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    /// <summary>Runs every call; a failing call is logged and the rest still run.</summary>
    public void Invoke(Log log, string what)
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](); }
            catch (Exception e) { log.Error(what + " handler failed: " + e); }
        }
    }
}

/// <summary>A list of calls taking one argument, run in the order they were added.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var n = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(n, 0);
        n[^1] = call;
        listeners = n;
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var n = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, n, 0, i);
        Array.Copy(listeners, i + 1, n, i, listeners.Length - i - 1);
        listeners = n;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value, Log log, string what)
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](value); }
            catch (Exception e) { log.Error(what + " handler failed: " + e); }
        }
    }
}
