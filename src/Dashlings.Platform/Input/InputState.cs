using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Keys the game and the scripted input know by name.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Left, Right, Up, Down, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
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

/// <summary>The input model: pointer, keys, typed characters and the named axes.</summary>
public sealed class InputState
{
    private InputSnapshot now;
    private bool prevHeld;
    private readonly HashSet<Key> held = new();
    private readonly List<Key> pressed = new();
    private readonly List<char> typed = new();

    public Vector2 PointerPosition => now.PointerPosition;
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public IReadOnlyList<char> Typed => typed;

    internal void BeginFrame(IInputSource? source, double unscaledTime)
    {
        prevHeld = PointerHeld;
        var snap = now;
        snap.PointerTapped = false;
        snap.PointerDeltaX = 0;
        held.RemoveWhere(static _ => false);
        pressed.Clear();
        typed.Clear();
        source?.Poll(ref snap, held, pressed, typed, unscaledTime);
        now = snap;
        PointerHeld = snap.PointerHeld;
        PointerPressed = (!prevHeld && PointerHeld) || snap.PointerTapped;
        PointerReleased = (prevHeld && !PointerHeld) || (snap.PointerTapped && !PointerHeld);
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => pressed.Contains(k);

    /// <summary>Named axes: "Mouse X" (pointer motion), "Horizontal" and "Vertical" (arrows or WASD), -1..1 for keys.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return now.PointerDeltaX * 0.05f;
            case "Horizontal": return (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
            case "Vertical": return (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f);
            default: return 0f;
        }
    }

    /// <summary>Named buttons: "Jump" is the space bar.</summary>
    public bool GetButton(string name) => name == "Jump" && GetKey(Key.Space);
    public bool GetButtonDown(string name) => name == "Jump" && GetKeyDown(Key.Space);
}
