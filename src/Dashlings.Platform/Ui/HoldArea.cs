namespace Dashlings.Platform;

/// <summary>
/// A press-and-hold surface: OnPress when the pointer goes down over it, OnRelease when that
/// pointer goes up again, wherever it is then (or when the area stops being active while held).
/// Needs no graphic: its own rectangle takes the pointer.
/// </summary>
public sealed class HoldArea : UiControl
{
    public readonly UiEvent OnPress = new();
    public readonly UiEvent OnRelease = new();

    public bool IsHeld => IsHeldDown;
}
