using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Menus by keyboard and gamepad: arrows, the d-pad or the left stick move a visible focus between
/// the controls that can be seen and pressed now; Enter, Space or A press the focused one (a
/// first press only shows the focus); Escape or B press the visible control marked as the way
/// back. A press is the same click the pointer gives, so no control behaves differently.
/// Using the pointer hides the focus.
/// </summary>
public sealed class UiNavigation : WorldSystem
{
    /// <summary>After the UI's pointer handling.</summary>
    public override int Order => 10;

    private readonly List<UiControl> candidates = new();
    private UiControl? focus;
    private bool wasEditing;
    private bool gameHasKeys;
    private SceneObject? ringObject;
    private Image? ring;

    public UiControl? Focus => focus;
    /// <summary>Escape or B pressed a way-back control this frame; nothing else should take that key.</summary>
    public bool CancelUsedThisFrame { get; private set; }

    /// <summary>
    /// A level in play calls this every frame: its keys (arrows, Space, Enter) drive the game, so
    /// they move no focus and press nothing on the next frame. The way back still works.
    /// </summary>
    public void GiveKeysToGame() => gameHasKeys = true;

    /// <summary>Puts the focus on a control (null hides it).</summary>
    public void SetFocus(UiControl? control)
    {
        if (ReferenceEquals(focus, control)) return;
        if (focus is not null) focus.HasNavigationFocus = false;
        focus = control;
        if (control is not null) control.HasNavigationFocus = true;
    }

    protected internal override void SceneUnloaded()
    {
        if (focus is not null && focus.IsDestroyed) SetFocus(null);
    }

    protected internal override void AfterInput()
    {
        CancelUsedThisFrame = false;
        bool forGame = gameHasKeys;
        gameHasKeys = false;
        var input = World.Input;
        // Systems are not added while their phase is walked: without a UI there is nothing to reach.
        var ui = World.FindSystem<UiSystem>();
        if (ui == null) return;
        bool editing = ui.Focused is not null;
        bool editEnded = wasEditing && !editing;
        wasEditing = editing;
        if (input.PointerPressed) { SetFocus(null); return; }
        if (editing)
        {
            if (input.GetKeyDown(Key.Escape)) ui.EndEdit(ui.Focused!);
            return;
        }
        if (focus is not null && (forGame || !Reachable(ui, focus))) SetFocus(null);

        var (dx, dy) = input.Navigation;
        if (forGame) { }
        else if (dx != 0 || dy != 0)
        {
            Collect(ui);
            SetFocus(focus is null ? First(ui) : Toward(focus, new Vector2(dx, dy)) ?? focus);
        }
        else if (input.GetButtonDown("Submit") && !editEnded)
        {
            if (focus is not null) Press(ui, focus);
            else { Collect(ui); SetFocus(First(ui)); }
        }

        if (input.GetButtonDown("Cancel"))
        {
            var back = FindCancel(ui);
            if (back is not null)
            {
                CancelUsedThisFrame = true;
                Press(ui, back);
            }
        }
        candidates.Clear();
    }

    private void Press(UiSystem ui, UiControl c)
    {
        switch (c)
        {
            case Button b: b.OnClick.Invoke(World.Log, "button \"" + b.Name + "\" click"); break;
            case InputField f: ui.Focus(f); break;
        }
    }

    // ---------------------------------------------------------------- what can be reached

    private static Vector2 Centre(UiControl c)
    {
        var r = c.DrawnRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>Active, interactable, on the screen and not covered: the pointer at its centre would reach it.</summary>
    private static bool Reachable(UiSystem ui, UiControl c)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.Interactable) return false;
        var p = Centre(c);
        var size = ui.CanvasSize;
        return p.X >= 0f && p.Y >= 0f && p.X <= size.X && p.Y <= size.Y && ReferenceEquals(ui.ControlAt(p), c);
    }

    private void Collect(UiSystem ui)
    {
        candidates.Clear();
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) CollectTree(ui, canvases[i].SceneObject);
    }

    private void CollectTree(UiSystem ui, SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is UiControl c and (Button or InputField) && c.Navigable && Reachable(ui, c)) candidates.Add(c);
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) CollectTree(ui, kids[i].SceneObject);
    }

    private UiControl? First(UiSystem ui)
    {
        UiControl? best = null;
        float bestDistance = float.MaxValue;
        var middle = ui.CanvasSize * 0.5f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.FocusFirst) return c;
            float d = Vector2.DistanceSquared(Centre(c), middle);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }

    /// <summary>The nearest candidate in a direction, straying sideways counting double.</summary>
    private UiControl? Toward(UiControl from, Vector2 direction)
    {
        var start = Centre(from);
        UiControl? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var d = Centre(c) - start;
            float along = Vector2.Dot(d, direction);
            if (along < 1f) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Within a broad cone of the direction: a step left never lands far up in a corner.
            if (side > 2f * along) continue;
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private UiControl? FindCancel(UiSystem ui)
    {
        var canvases = ui.Canvases;
        // Topmost canvas first: a panel's way back before the screen's under it.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].IsActiveAndEnabled) continue;
            var c = CancelIn(ui, canvases[i].SceneObject);
            if (c is not null) return c;
        }
        return null;
    }

    private static UiControl? CancelIn(UiSystem ui, SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var kids = o.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var c = CancelIn(ui, kids[i].SceneObject);
            if (c is not null) return c;
        }
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Button b && b.IsCancel && Reachable(ui, b)) return b;
        return null;
    }

    // ---------------------------------------------------------------- the ring

    /// <summary>Adds the focus ring to a draw list, right above the focused control's own graphic.</summary>
    internal void AddRing(List<UiDrawItem> into)
    {
        if (focus is null || focus.IsDestroyed || !focus.IsActiveAndEnabled) return;
        var target = (focus as Button)?.TargetGraphic ?? focus.SceneObject.GetBehaviour<Graphic>();
        int at = -1;
        for (int i = 0; i < into.Count; i++) if (ReferenceEquals(into[i].Element, target)) { at = i; break; }
        if (at < 0) return;
        var item = into[at];
        var r = Ring(target as Image);
        const float gap = 12f;
        var rect = new UiRect(item.Rect.X - gap, item.Rect.Y - gap, item.Rect.Width + 2f * gap, item.Rect.Height + 2f * gap);
        into.Insert(at + 1, new UiDrawItem(r, rect, item.Scale, item.LayoutSize, new Color(1f, 1f, 1f, item.Tint.a), 0f));
    }

    private Image Ring(Image? face)
    {
        if (ring is null || ring.IsDestroyed)
        {
            // Kept out of every canvas: it is drawn only where AddRing puts it.
            ringObject = World.CreateObject("Focus Ring");
            World.DontDestroyOnLoad(ringObject);
            ring = ringObject.AddBehaviour<Image>();
            ring.Color = new Color(1f, 1f, 1f, 0f);
            ring.OutlineColor = new Color(1f, 0.85f, 0.2f, 1f);
            ring.OutlineWidth = 10f;
            ring.RaycastTarget = false;
        }
        ring.CornerRadius = (face?.CornerRadius ?? 0f) + 12f;
        return ring;
    }
}
