using System.Numerics;
using System.Text;

namespace Dashlings.Platform;

/// <summary>One element to draw, in draw order, with its final rectangle and look.</summary>
public readonly struct UiDrawItem
{
    public readonly UiElement Element;
    /// <summary>Drawn rectangle in canvas units (scales and pressed offsets applied).</summary>
    public readonly UiRect Rect;
    /// <summary>Accumulated scale of the element's subtree: multiplies font sizes, radii and outline widths.</summary>
    public readonly Vector2 Scale;
    /// <summary>Size of the laid-out rectangle before scales, canvas units (texts lay out in it).</summary>
    public readonly Vector2 LayoutSize;
    /// <summary>Colour multiplier (button shades, canvas alpha).</summary>
    public readonly Color Tint;
    /// <summary>0..1 desaturation (greyed-out buttons).</summary>
    public readonly float Grey;

    public UiDrawItem(UiElement element, UiRect rect, Vector2 scale, Vector2 layoutSize, Color tint, float grey)
    {
        Element = element; Rect = rect; Scale = scale; LayoutSize = layoutSize; Tint = tint; Grey = grey;
    }

    /// <summary>Applies this item's look to one of the element's colours.</summary>
    public Color Apply(Color c)
    {
        if (Grey > 0f)
        {
            float l = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f;
            c = new Color(c.r + (l - c.r) * Grey, c.g + (l - c.g) * Grey, c.b + (l - c.b) * Grey, c.a);
        }
        return new Color(
            Math.Clamp(c.r * Tint.r, 0f, 1f), Math.Clamp(c.g * Tint.g, 0f, 1f),
            Math.Clamp(c.b * Tint.b, 0f, 1f), Math.Clamp(c.a * Tint.a, 0f, 1f));
    }
}

/// <summary>
/// The UI service: hit-tests the pointer after input is read (topmost first: higher SortOrder
/// and later canvases above, later siblings above earlier ones and children above their
/// parent), runs presses, clicks, holds, focus and typing, and lists what to draw.
/// An object blocks the pointer when it is active and carries an enabled Graphic with
/// RaycastTarget or an enabled control; the press goes to the nearest enabled control on that
/// object or above it.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    /// <summary>Canvas size in reference units for the world's screen.</summary>
    public Vector2 CanvasSize => UiScale.CanvasSize(World.ScreenWidth, World.ScreenHeight);
    public UiRect CanvasRect => CanvasRectOf(World);

    /// <summary>Pointer space (y down) to canvas space (y up).</summary>
    public Vector2 PointerToCanvas(Vector2 pointer) => new(pointer.X, CanvasSize.Y - pointer.Y);
    /// <summary>Canvas space (y up) to pointer space (y down).</summary>
    public Vector2 CanvasToPointer(Vector2 canvas) => new(canvas.X, CanvasSize.Y - canvas.Y);

    internal static UiRect CanvasRectOf(World world)
    {
        var s = UiScale.CanvasSize(world.ScreenWidth, world.ScreenHeight);
        return new UiRect(0, 0, s.X, s.Y);
    }

    private readonly List<Canvas> canvases = new();
    private bool canvasOrderDirty;
    private readonly StringBuilder edit = new();
    private UiControl? hovered;
    private UiControl? pressed;
    private InputField? focused;

    /// <summary>The pointer is over something that blocks it this frame.</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>The most recent press began over the UI.</summary>
    public bool PressStartedOverUi { get; private set; }
    /// <summary>Pointer position this frame in canvas space.</summary>
    public Vector2 PointerCanvasPosition { get; private set; }
    public UiControl? Hovered => hovered;
    public UiControl? Pressed => pressed;
    public InputField? Focused => focused;

    /// <summary>Enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return canvases; } }

    // Keys and gamepad reach every screen the pointer does.
    protected internal override void Attached() => World.GetSystem<UiNavigation>();

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void MarkCanvasOrderDirty() => canvasOrderDirty = true;

    protected internal override void SceneUnloaded()
    {
        for (int i = canvases.Count - 1; i >= 0; i--) if (canvases[i] == null) canvases.RemoveAt(i);
        if (hovered == null) hovered = null;
        if (pressed == null) pressed = null;
        if (focused == null) focused = null;
    }

    private void SortCanvases()
    {
        for (int i = canvases.Count - 1; i >= 0; i--) if (canvases[i] == null) canvases.RemoveAt(i);
        if (!canvasOrderDirty) return;
        canvasOrderDirty = false;
        // Insertion sort: stable and allocation-free; ties keep creation order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.order < b.order;

    // ---------------------------------------------------------------- layout spaces

    /// <summary>Layout rectangle of an object and the mapping of its subtree to the canvas.</summary>
    internal static void SpaceOf(SceneObject o, out UiRect layout, out UiMap map)
    {
        if (o.GetBehaviour<Canvas>() != null) { layout = CanvasRectOf(o.World); map = UiMap.Identity; return; }
        ParentSpace(o, out var pl, out var pm);
        NodeSpace(o, pl, pm, out layout, out map);
    }

    internal static void ParentSpace(SceneObject o, out UiRect layout, out UiMap map)
    {
        var p = o.Transform.Parent;
        if (p == null) { layout = CanvasRectOf(o.World); map = UiMap.Identity; return; }
        SpaceOf(p.SceneObject, out layout, out map);
    }

    private static void NodeSpace(SceneObject o, in UiRect parentLayout, in UiMap parentMap, out UiRect layout, out UiMap map)
    {
        UiParts(o, out var canvas, out var r);
        NodeSpace(o, canvas, r, parentLayout, parentMap, out layout, out map);
    }

    private static void NodeSpace(SceneObject o, Canvas? canvas, AnchoredRect? r, in UiRect parentLayout, in UiMap parentMap, out UiRect layout, out UiMap map)
    {
        if (canvas is not null) { layout = CanvasRectOf(o.World); map = UiMap.Identity; return; }
        if (r is null) { layout = parentLayout; map = parentMap; return; }
        layout = r.LayoutIn(parentLayout);
        map = parentMap.ThenInner(r.ScaleXY, layout.Min + layout.Size * r.Pivot);
    }

    // The walks below visit every node of every canvas each frame: one pass over the behaviours with
    // casts to sealed types, instead of two shared generic look-ups that ask the runtime for each cast.
    private static void UiParts(SceneObject o, out Canvas? canvas, out AnchoredRect? rect)
    {
        canvas = null; rect = null;
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b.destroyed) continue;
            if (canvas is null && b is Canvas c) canvas = c;
            else if (rect is null && b is AnchoredRect a) rect = a;
        }
    }

    private static Button? ActiveButtonOn(SceneObject o)
    {
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Button b && b.IsActiveAndEnabled) return b;
        return null;
    }

    /// <summary>How far pressed buttons on this object or above it move it down, canvas units.</summary>
    internal static float PressOffsetAbove(SceneObject o)
    {
        float dy = 0;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = ActiveButtonOn(t.SceneObject);
            if (b != null && b.IsPressed) dy += b.PressOffset;
            if (t.SceneObject.GetBehaviour<Canvas>() != null) break;
        }
        return dy;
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost object that blocks a canvas-space point, or null.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = HitTree(c.SceneObject, CanvasRect, UiMap.Identity, canvasPoint, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The control a press at a canvas-space point would reach, or null.</summary>
    public UiControl? ControlAt(Vector2 canvasPoint)
    {
        var o = HitTest(canvasPoint);
        return o == null ? null : ControlOf(o);
    }

    private static SceneObject? HitTree(SceneObject o, in UiRect parentLayout, in UiMap parentMap, Vector2 p, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        UiParts(o, out var canvas, out var rect);
        if (!isRoot && canvas is not null) return null;
        NodeSpace(o, canvas, rect, parentLayout, parentMap, out var layout, out var map);
        var kids = o.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitTree(kids[i].SceneObject, layout, map, p, false);
            if (h != null) return h;
        }
        if (map.Apply(layout).Contains(p) && Blocks(o)) return o;
        return null;
    }

    // Only reached through active objects below an active canvas, so the hierarchy need not be walked again.
    private static bool Blocks(SceneObject o)
    {
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b is Graphic g && g.RaycastTarget && g.EnabledAndAwake) return true;
            if (b is UiControl c && c.EnabledAndAwake) return true;
        }
        return false;
    }

    private static UiControl? ControlOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var bs = t.SceneObject.behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is UiControl c && c.IsActiveAndEnabled) return c;
            if (t.SceneObject.GetBehaviour<Canvas>() != null) break;
        }
        return null;
    }

    // ---------------------------------------------------------------- pointer and keys

    protected internal override void AfterInput()
    {
        var input = World.Input;
        var p = PointerToCanvas(input.PointerPosition);
        PointerCanvasPosition = p;

        if (pressed is not null && !pressed.IsActiveAndEnabled)
        {
            // A hold must not outlive its area: report the end now.
            var gone = pressed;
            pressed = null;
            gone.IsHeldDown = false;
            if (gone is HoldArea h && !h.IsDestroyed) h.OnRelease.Invoke(World.Log, "hold area release");
        }

        var hit = HitTest(p);
        var control = hit != null ? ControlOf(hit) : null;
        PointerOverUi = hit != null;
        if (hovered != control)
        {
            if (hovered is not null) hovered.IsHovered = false;
            hovered = control;
        }
        if (control != null) control.IsHovered = true;

        if (input.PointerPressed) PointerDown(control, hit != null);
        if (input.PointerReleased) PointerUp(control);
        UpdateFocused(input);
    }

    private void PointerDown(UiControl? control, bool overUi)
    {
        PressStartedOverUi = overUi;
        if (focused is not null && !ReferenceEquals(focused, control)) EndEdit(focused);
        if (pressed is not null) pressed.IsHeldDown = false;
        pressed = control != null && control.Interactable ? control : null;
        if (pressed == null) return;
        pressed.IsHeldDown = true;
        switch (pressed)
        {
            case InputField f: Focus(f); break;
            case HoldArea h: h.OnPress.Invoke(World.Log, "hold area press"); break;
        }
    }

    private void PointerUp(UiControl? control)
    {
        var p = pressed;
        pressed = null;
        if (p is null) return;
        p.IsHeldDown = false;
        if (p.IsDestroyed) return;
        if (p is Button b && ReferenceEquals(control, b) && b.Interactable && b.IsActiveAndEnabled)
            b.OnClick.Invoke(World.Log, "button \"" + b.Name + "\" click");
        else if (p is HoldArea h)
            h.OnRelease.Invoke(World.Log, "hold area release");
    }

    internal void Focus(InputField f)
    {
        // A second press on the focused field drops the selection, so the text can be extended.
        if (ReferenceEquals(focused, f)) { f.AllSelected = false; return; }
        if (focused is not null) EndEdit(focused);
        if (!f.IsActiveAndEnabled) return;
        focused = f;
        f.IsFocused = true;
        f.AllSelected = !string.IsNullOrEmpty(f.Text);
    }

    internal void EndEdit(InputField f)
    {
        if (ReferenceEquals(focused, f)) focused = null;
        f.AllSelected = false;
        if (!f.IsFocused) return;
        f.IsFocused = false;
        if (!f.IsDestroyed) f.OnEndEdit.Invoke(f.Text ?? "", World.Log, "input field \"" + f.Name + "\" end edit");
    }

    private void UpdateFocused(InputState input)
    {
        var f = focused;
        if (f is null) return;
        if (f.IsDestroyed) { focused = null; return; }
        if (!f.IsActiveAndEnabled || !f.Interactable) { EndEdit(f); return; }

        var text = f.Text ?? "";
        string before = text;
        var typed = input.Typed;
        if (f.AllSelected && (typed.Count > 0 || input.GetKeyDown(Key.Backspace)))
        {
            f.AllSelected = false;
            text = "";
            if (typed.Count == 0) { f.Text = text; f.OnValueChanged.Invoke(text, World.Log, "input field \"" + f.Name + "\" change"); return; }
        }
        if (typed.Count > 0)
        {
            edit.Clear().Append(text);
            int count = InputField.CountCharacters(text);
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]);
                if (f.CharacterLimit > 0 && count >= f.CharacterLimit) break;
                edit.Append(c);
                if (pair) edit.Append(typed[++i]);
                count++;
            }
            if (edit.Length != text.Length) text = edit.ToString();
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text.Substring(0, text.Length - cut);
        }
        if (!ReferenceEquals(text, before))
        {
            f.Text = text;
            f.OnValueChanged.Invoke(text, World.Log, "input field \"" + f.Name + "\" change");
        }
        if (input.GetKeyDown(Key.Enter) && ReferenceEquals(focused, f)) EndEdit(f);
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Fills <paramref name="into"/> with what to draw, bottom first: canvases in order, each tree depth first in child order.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            float a = float.IsFinite(c.Alpha) ? Math.Clamp(c.Alpha, 0f, 1f) : 1f;
            if (a <= 0f) continue;
            DrawTree(c.SceneObject, CanvasRect, UiMap.Identity, 0f, new Color(1, 1, 1, a), 0f, true, into);
        }
        World.FindSystem<UiNavigation>()?.AddRing(into);
    }

    private static void DrawTree(SceneObject o, in UiRect parentLayout, in UiMap parentMap, float drop, Color tint, float grey, bool isRoot, List<UiDrawItem> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        UiParts(o, out var canvas, out var rect);
        if (!isRoot && canvas is not null) return;
        NodeSpace(o, canvas, rect, parentLayout, parentMap, out var layout, out var map);
        var button = ActiveButtonOn(o);
        Graphic? target = null;
        Color targetTint = tint;
        if (button != null)
        {
            if (!button.Interactable)
            {
                grey = MathF.Max(grey, 0.85f);
                tint = new Color(tint.r * 0.9f, tint.g * 0.9f, tint.b * 0.9f, tint.a * 0.7f);
                targetTint = tint;
            }
            else
            {
                target = button.TargetGraphic;
                float shade = button.IsPressed ? button.PressedShade : button.IsHovered || button.HasNavigationFocus ? button.HoverShade : 1f;
                targetTint = new Color(tint.r * shade, tint.g * shade, tint.b * shade, tint.a);
                if (button.IsPressed) drop += button.PressOffset;
            }
        }
        var r = map.Apply(layout);
        r = new UiRect(r.X, r.Y - drop, r.Width, r.Height);
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if ((b is Graphic || b is InputField) && b.EnabledAndAwake)
                into.Add(new UiDrawItem((UiElement)b, r, map.Scale, layout.Size, ReferenceEquals(b, target) ? targetTint : tint, grey));
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            DrawTree(kids[i].SceneObject, layout, map, drop, tint, grey, false, into);
    }
}
