/*
 * Turns raylib's current input state into the platform's snapshot, key collections and gamepad
 * state. SetScreen stores the picture's size and corner, which Poll uses to convert the pointer,
 * so a new size or corner has to be set before the Poll it should apply to. Poll and PollGamepad
 * each walk a static table that pairs the platform's names with raylib's, and neither depends on
 * the other.
 */
using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using GamepadButton = Dashlings.Platform.GamepadButton;
using GamepadAxis = Dashlings.Platform.GamepadAxis;

namespace Dashlings.Backend;

/// <summary>
/// Reads the window's mouse, keyboard and first gamepad: the left button is the pointer, positions
/// and motion in reference-resolution units (y down), keys mapped to the platform's names, typed
/// characters, gamepad buttons and axes (sticks up positive, triggers 0..1).
/// </summary>
public sealed class RaylibInput : IInputSource, IGamepadSource
{
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] padMap =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    /// <summary>
    /// A platform key may have more than one row: Enter is paired with both the main and the keypad
    /// key, so either one reports it.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();

    // Keys that repeat while held, so editing and menus feel native.
    private static readonly KeyboardKey[] repeating =
    {
        KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    };

    private int screenWidth = 1, screenHeight = 1;
    private System.Numerics.Vector2 origin;

    /// <summary>The window size this frame's positions are converted from.</summary>
    /// <param name="x">Left edge of the game's picture in the window (letterbox bars before it).</param>
    /// <param name="y">Top edge of the game's picture in the window.</param>
    public void SetScreen(int width, int height, int x = 0, int y = 0)
    {
        origin = new System.Numerics.Vector2(x, y);
        // Kept at 1 or more, so a window without area never passes a zero size to the UiScale
        // conversions.
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// keysHeld is rebuilt on each call, while keysPressed and typed are only added to, so emptying
    /// those two is left to the caller.
    /// </summary>
    public void Poll(ref InputSnapshot s, HashSet<Key> keysHeld, List<Key> keysPressed, List<char> typed, double unscaledTime)
    {
        var mouse = Raylib.GetMousePosition();
        // The origin comes off in window pixels, before scaling: with the picture starting at x =
        // 100, a mouse at x = 130 counts as 30.
        s.PointerPosition = UiScale.ScreenToCanvas(mouse - origin, screenWidth, screenHeight);
        s.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A movement is the difference of two positions, so the origin cancels out and only the
        // scale applies.
        s.PointerDeltaX = Raylib.GetMouseDelta().X / UiScale.Factor(screenWidth, screenHeight);

        keysHeld.Clear();
        for (int i = 0; i < keyMap.Length; i++)
        {
            var (key, rk) = keyMap[i];
            if (Raylib.IsKeyDown(rk)) keysHeld.Add(key);
            // IsKeyPressed is true just in the frame the key goes down; for the repeating keys,
            // later repeats add the key again while it is held.
            if (Raylib.IsKeyPressed(rk) || (IsRepeating(rk) && Raylib.IsKeyPressedRepeat(rk))) keysPressed.Add(key);
        }

        // raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // within one frame all arrive, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) typed.Add((char)c);
            else if (c <= 0x10FFFF)
            {
                // Code points above 0xFFFF need two UTF-16 units. For 0x1F600 the rest is 0xF600:
                // its top bits 0x3D give 0xD83D and its low ten bits 0x200 give 0xDE00.
                c -= 0x10000;
                typed.Add((char)(0xD800 + (c >> 10)));
                typed.Add((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }

    public void PollGamepad(GamepadState pad)
    {
        // Without a gamepad at index 0 nothing in pad is written, Connected included.
        if (!Raylib.IsGamepadAvailable(0)) return;
        pad.Connected = true;
        // Writes the up state as well as the down state, so a released button is cleared.
        for (int i = 0; i < padMap.Length; i++)
            pad.SetButton(padMap[i].Button, Raylib.IsGamepadButtonDown(0, padMap[i].Raylib));
        pad.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        // The window system counts stick travel downwards; the game counts up.
        pad.SetAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        pad.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        pad.SetAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at -1 and read 1 fully pulled.
        pad.SetAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // The sum maps -1 to 0, 0 to 0.5 and 1 to 1.
        pad.SetAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    private static bool IsRepeating(KeyboardKey k)
    {
        for (int i = 0; i < repeating.Length; i++) if (repeating[i] == k) return true;
        return false;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // The three loops count on both enums numbering these keys in an unbroken run: i = 25 has
        // to land on Z in each, or letters would be paired wrongly.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
