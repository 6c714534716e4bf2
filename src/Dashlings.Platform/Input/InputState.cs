using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Keys the game and the scripted input know by name.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Left, Right, Up, Down, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt,
}

/// <summary>What an input source reports for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in reference-resolution coordinates (1080×1920, y down).</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>The pointer went down and up again within the frame (a scripted click).</summary>
    public bool PointerTapped;
    /// <summary>Horizontal pointer motion this frame, in reference pixels.</summary>
    public float PointerDeltaX;
}

/// <summary>The backend's or a script's source of input. Called once per frame on the main thread.</summary>
public interface IInputSource
{
    void Poll(ref InputSnapshot snapshot, HashSet<Key> keysHeld, List<Key> keysPressed, List<char> typed, double unscaledTime);
}

/// <summary>
/// The input model: pointer, keys, typed characters, the first gamepad, and the named axes and
/// buttons that read keys and gamepad alike.
/// </summary>
public sealed class InputState
{
    /// <summary>Stick travel below this reads as rest; beyond it the axis is rescaled to start from 0.</summary>
    public const float DeadZone = 0.2f;
    /// <summary>A trigger pulled past this reads as a held button, and a stick pushed past it as a menu step.</summary>
    public const float PressThreshold = 0.5f;

    private InputSnapshot now;
    private bool prevHeld;
    private readonly HashSet<Key> held = new();
    private readonly List<Key> pressed = new();
    private readonly List<char> typed = new();
    private readonly GamepadState pad = new();
    private readonly GamepadState prevPad = new();
    private int navX, navY;
    private double lastTime = double.NaN;
    private float frameSeconds = MouseXReferenceFrame;

    /// <summary>"Mouse X" units per reference pixel of pointer motion over one reference frame.</summary>
    public const float MouseXPerPixel = 0.05f;
    /// <summary>The frame length at which "Mouse X" equals pixels moved × <see cref="MouseXPerPixel"/>.</summary>
    public const float MouseXReferenceFrame = 1f / 60f;

    public Vector2 PointerPosition => now.PointerPosition;
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public IReadOnlyList<char> Typed => typed;
    public bool GamepadConnected => pad.Connected;

    internal void BeginFrame(IInputSource? source, double unscaledTime)
    {
        prevHeld = PointerHeld;
        var snap = now;
        snap.PointerTapped = false;
        snap.PointerDeltaX = 0;
        pressed.Clear();
        typed.Clear();
        source?.Poll(ref snap, held, pressed, typed, unscaledTime);
        prevPad.CopyFrom(pad);
        pad.Clear();
        if (source is IGamepadSource g) g.PollGamepad(pad);
        double step = unscaledTime - lastTime;
        frameSeconds = step > 1e-6 ? (float)step : MouseXReferenceFrame;
        lastTime = unscaledTime;
        now = snap;
        PointerHeld = snap.PointerHeld;
        PointerPressed = (!prevHeld && PointerHeld) || snap.PointerTapped;
        PointerReleased = (prevHeld && !PointerHeld) || (snap.PointerTapped && !PointerHeld);
        FindNavigation();
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => pressed.Contains(k);

    public bool GetGamepadButton(GamepadButton b) => pad.Button(b);
    public bool GetGamepadButtonDown(GamepadButton b) => pad.Button(b) && !prevPad.Button(b);

    /// <summary>A gamepad axis with the dead zone applied: sticks -1..1, triggers 0..1.</summary>
    public float GetGamepadAxis(GamepadAxis a) => WithDeadZone(pad.Axis(a));

    public static float WithDeadZone(float v)
    {
        float m = MathF.Abs(v);
        if (m <= DeadZone) return 0f;
        return MathF.CopySign(MathF.Min(1f, (m - DeadZone) / (1f - DeadZone)), v);
    }

    private bool TriggerHeld(GamepadState p) => p.Axis(GamepadAxis.RightTrigger) > PressThreshold;

    /// <summary>
    /// Named axes: "Mouse X" (pointer motion); "Horizontal" and "Vertical" (arrows or WASD, the
    /// first gamepad's left stick and d-pad), -1..1. "Mouse X" is a rate: the motion of the frame
    /// divided by the frame's length (in reference frames), so code that turns by "Mouse X" × Δt
    /// turns as far for one drag at any frame rate.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return now.PointerDeltaX * MouseXPerPixel * MouseXReferenceFrame / frameSeconds;
            case "Horizontal":
                return Math.Clamp((GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f)
                    + GetGamepadAxis(GamepadAxis.LeftX)
                    + (pad.Button(GamepadButton.DpadRight) ? 1f : 0f) - (pad.Button(GamepadButton.DpadLeft) ? 1f : 0f), -1f, 1f);
            case "Vertical":
                return Math.Clamp((GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f)
                    + GetGamepadAxis(GamepadAxis.LeftY)
                    + (pad.Button(GamepadButton.DpadUp) ? 1f : 0f) - (pad.Button(GamepadButton.DpadDown) ? 1f : 0f), -1f, 1f);
            default: return 0f;
        }
    }

    /// <summary>
    /// Named buttons, keys and the first gamepad alike: "Jump" (Space, X), "Run" (W, Up, A, the
    /// right trigger), "Submit" (Enter, Space, A), "Cancel" (Escape, B), "Pause" (Escape, Start).
    /// </summary>
    public bool GetButton(string name) => name switch
    {
        "Jump" => GetKey(Key.Space) || pad.Button(GamepadButton.X),
        "Run" => GetKey(Key.W) || GetKey(Key.Up) || pad.Button(GamepadButton.A) || TriggerHeld(pad),
        "Submit" => GetKey(Key.Enter) || GetKey(Key.Space) || pad.Button(GamepadButton.A),
        "Cancel" => GetKey(Key.Escape) || pad.Button(GamepadButton.B),
        "Pause" => GetKey(Key.Escape) || pad.Button(GamepadButton.Start),
        _ => false,
    };

    /// <summary>The named button went down this frame.</summary>
    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.X),
        "Run" => GetKeyDown(Key.W) || GetKeyDown(Key.Up) || GetGamepadButtonDown(GamepadButton.A) || (TriggerHeld(pad) && !TriggerHeld(prevPad)),
        // Alt+Enter belongs to the window (full screen), not to the screen's buttons.
        "Submit" => (GetKeyDown(Key.Enter) && !GetKey(Key.LeftAlt) && !GetKey(Key.RightAlt)) || GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.A),
        "Cancel" => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.B),
        "Pause" => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.Start),
        _ => false,
    };

    /// <summary>
    /// A step through a menu this frame: arrow keys (with the keyboard's repeat), the d-pad, or the
    /// left stick pushed past <see cref="PressThreshold"/>. x right, y up; (0, 0) when none.
    /// </summary>
    public (int X, int Y) Navigation => (navX, navY);

    private void FindNavigation()
    {
        navX = navY = 0;
        if (GetKeyDown(Key.Left) || GetGamepadButtonDown(GamepadButton.DpadLeft) || StickPushed(GamepadAxis.LeftX, -1)) navX = -1;
        else if (GetKeyDown(Key.Right) || GetGamepadButtonDown(GamepadButton.DpadRight) || StickPushed(GamepadAxis.LeftX, 1)) navX = 1;
        else if (GetKeyDown(Key.Up) || GetGamepadButtonDown(GamepadButton.DpadUp) || StickPushed(GamepadAxis.LeftY, 1)) navY = 1;
        else if (GetKeyDown(Key.Down) || GetGamepadButtonDown(GamepadButton.DpadDown) || StickPushed(GamepadAxis.LeftY, -1)) navY = -1;
    }

    private bool StickPushed(GamepadAxis a, int sign) =>
        pad.Axis(a) * sign > PressThreshold && prevPad.Axis(a) * sign <= PressThreshold;
}
