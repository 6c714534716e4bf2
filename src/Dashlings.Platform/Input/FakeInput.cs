/*
 * Keeps what code sets between frames and hands it to InputState's poll: pointer position, held
 * pointer, held keys and pad state last until changed, while clicks, tapped keys and typed
 * characters go out in one Poll and are then dropped.
 */
using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Input set by code: tests and the built-in player drive it.</summary>
public sealed class FakeInput : IInputSource, IGamepadSource
{
    /// <summary>The first gamepad as the test sets it; connected once anything touches it.</summary>
    public readonly GamepadState Pad = new();
    public Vector2 Position;
    public bool Held;
    /// <summary>
    /// Reported again on each Poll until set back to 0.
    /// </summary>
    public float DeltaX;
    private bool tap;
    private readonly List<Key> pendingKeys = new();
    private readonly HashSet<Key> heldKeys = new();
    private readonly List<char> pendingChars = new();

    public void Press(Vector2 at) { Position = at; Held = true; }
    public void Release() { Held = false; }
    public void Click(Vector2 at) { Position = at; tap = true; }
    public void Tap(Key k) => pendingKeys.Add(k);
    /// <summary>
    /// Fills only the held set, so GetKey sees the key but GetKeyDown needs a Tap too.
    /// </summary>
    public void HoldKey(Key k, bool down) { if (down) heldKeys.Add(k); else heldKeys.Remove(k); }
    public void Type(string s) => pendingChars.AddRange(s);

    public void Poll(ref InputSnapshot s, HashSet<Key> keysHeld, List<Key> keysPressed, List<char> typed, double t)
    {
        s.PointerPosition = Position;
        s.PointerHeld = Held;
        s.PointerTapped = tap;
        s.PointerDeltaX = DeltaX;
        tap = false;
        // InputState passes the same set every frame; without the clear, a released key would stay
        // held.
        keysHeld.Clear();
        foreach (var k in heldKeys) keysHeld.Add(k);
        keysPressed.AddRange(pendingKeys);
        pendingKeys.Clear();
        typed.AddRange(pendingChars);
        pendingChars.Clear();
    }

    public void PollGamepad(GamepadState state) => state.CopyFrom(Pad);
}
