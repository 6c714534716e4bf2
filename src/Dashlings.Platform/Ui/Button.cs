namespace Dashlings.Platform;

/// <summary>
/// A clickable control. A click fires when the pointer is released over the button it was
/// pressed on. Looks: the button's own Image lightens on hover and darkens while pressed, the
/// whole button (children included) moves down by PressOffset while pressed, and a button that
/// is not interactable is drawn greyed out.
/// </summary>
public sealed class Button : UiControl
{
    public readonly UiEvent OnClick = new();
    /// <summary>Drop of the pressed button, reference pixels.</summary>
    public float PressOffset = 6f;
    public float PressedShade = 0.8f;
    public float HoverShade = 1.1f;

    /// <summary>Held down and the pointer still over it.</summary>
    public bool IsPressed => IsHeldDown && IsHovered && Interactable;

    /// <summary>The graphic that takes the hover and press shades: the first Image on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            var bs = SceneObject.Behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is Image g && !g.IsDestroyed) return g;
            return null;
        }
    }
}
