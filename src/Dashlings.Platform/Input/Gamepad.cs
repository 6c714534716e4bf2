namespace Dashlings.Platform;

/// <summary>Buttons of a gamepad in the common layout: A below, B right, X left, Y above.</summary>
public enum GamepadButton
{
    None, A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
}

/// <summary>Sticks (-1..1, right and up positive) and triggers (0 released .. 1 pulled).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The first gamepad as a source saw it this frame.</summary>
public sealed class GamepadState
{
    public const int ButtonCount = (int)GamepadButton.RightStick + 1;
    public const int AxisCount = (int)GamepadAxis.RightTrigger + 1;

    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount];

    public bool Connected { get; set; }

    public void Clear()
    {
        Connected = false;
        Array.Clear(buttons);
        Array.Clear(axes);
    }

    public void CopyFrom(GamepadState other)
    {
        Connected = other.Connected;
        Array.Copy(other.buttons, buttons, ButtonCount);
        Array.Copy(other.axes, axes, AxisCount);
    }

    public bool Button(GamepadButton b) => b != GamepadButton.None && buttons[(int)b];
    public void SetButton(GamepadButton b, bool down) { if (b != GamepadButton.None) buttons[(int)b] = down; }

    public float Axis(GamepadAxis a) => axes[(int)a];

    /// <summary>Sets an axis, clamped to its range; a value that is not a number reads as rest.</summary>
    public void SetAxis(GamepadAxis a, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        float low = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        axes[(int)a] = Math.Clamp(value, low, 1f);
    }
}

/// <summary>A source that also reports the first gamepad. Called right after <see cref="IInputSource.Poll"/>.</summary>
public interface IGamepadSource
{
    void PollGamepad(GamepadState pad);
}
