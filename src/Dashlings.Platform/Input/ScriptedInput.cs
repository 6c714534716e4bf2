using System.Globalization;
using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Input read from a script, one event a line: "&lt;seconds&gt; press|release|click &lt;x&gt; &lt;y&gt;",
/// "&lt;seconds&gt; key|keydown|keyup &lt;key&gt;", "&lt;seconds&gt; type &lt;text&gt;",
/// "&lt;seconds&gt; pad|paddown|padup &lt;button&gt;" or "&lt;seconds&gt; stick &lt;axis&gt; &lt;value&gt;".
/// Times are seconds from the start (see <see cref="OnClockOf"/>), positions are reference-resolution pixels. Another source (a window) may
/// be layered below it; what the script holds adds to what that source reports.
/// </summary>
public sealed class ScriptedInput : IInputSource, IGamepadSource
{
    public readonly record struct Event(double Time, string Kind, Vector2 Position, Key Key, string Text,
        GamepadButton Button = GamepadButton.None, GamepadAxis Axis = GamepadAxis.LeftX, float Value = 0f);

    /// <summary>The events a script may use, as --help and error messages list them.</summary>
    public const string EventNames = "press, release, click, key, keydown, keyup, type, pad, paddown, padup, stick, move";

    private readonly List<Event> events;
    private int next;
    private readonly Func<double> gameTime;
    private readonly IInputSource? below;
    private Vector2 position;
    private bool held;
    private readonly HashSet<Key> keysDown = new();
    private readonly GamepadState pad = new();
    private readonly List<GamepadButton> tapped = new();

    public ScriptedInput(List<Event> events, Func<double> gameTime, IInputSource? below = null)
    {
        this.events = events;
        this.gameTime = gameTime;
        this.below = below;
    }

    public bool Finished => next >= events.Count;

    /// <summary>
    /// A script on the world's clock: seconds since the start, at the start of each frame. Unscaled,
    /// so a script can pause a level and go on to resume it; while the time scale is 1 it is game time.
    /// </summary>
    public static ScriptedInput OnClockOf(World world, List<Event> events, IInputSource? below = null) =>
        new(events, () => world.Clock.UnscaledTime - world.Clock.UnscaledDeltaTime, below);

    /// <summary>Largest script read: a day of events, and a bound on what a wrong file (a device, a log) can cost.</summary>
    public const int MaxScriptBytes = 1 << 20;

    /// <summary>Reads and parses a script file; returns null and a one-line reason when it cannot be used.</summary>
    public static List<Event>? Load(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            // Read to a limit rather than by the file's stated length: a device or a pipe states none.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            bytes = new byte[MaxScriptBytes + 1];
            int total = 0, n;
            while (total < bytes.Length && (n = f.Read(bytes, total, bytes.Length - total)) > 0) total += n;
            if (total > MaxScriptBytes)
            {
                error = "is larger than " + (MaxScriptBytes >> 20) + " MiB; a script is a short text of events";
                return null;
            }
            Array.Resize(ref bytes, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), out error);
    }

    /// <summary>Parses a script; returns null and an error text for the first bad line.</summary>
    public static List<Event>? Parse(string text, out string? error)
    {
        var list = new List<Event>();
        error = null;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Bad(string why) => "line " + (n + 1) + ": " + why + ": \"" + line + "\"";
            if (p.Length < 2 || !double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
            { error = Bad("expected \"<seconds> <event> ...\""); return null; }
            switch (p[1])
            {
                case "press" or "move" or "release" or "click":
                    if (p.Length != 4 || !float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                    { error = Bad("expected \"<seconds> " + p[1] + " <x> <y>\""); return null; }
                    list.Add(new Event(t, p[1], new Vector2(x, y), Key.None, ""));
                    break;
                case "key" or "keydown" or "keyup":
                    if (p.Length != 3) { error = Bad("expected \"<seconds> " + p[1] + " <name>\""); return null; }
                    if (!TryKey(p[2], out var k)) { error = Bad("unknown key \"" + p[2] + "\""); return null; }
                    list.Add(new Event(t, p[1], Vector2.Zero, k, ""));
                    break;
                case "pad" or "paddown" or "padup":
                    if (p.Length != 3) { error = Bad("expected \"<seconds> " + p[1] + " <button>\""); return null; }
                    if (!Enum.TryParse<GamepadButton>(p[2], true, out var b) || b == GamepadButton.None || int.TryParse(p[2], out _))
                    { error = Bad("unknown gamepad button \"" + p[2] + "\" (" + string.Join(", ", Enum.GetNames<GamepadButton>().Skip(1)) + ")"); return null; }
                    list.Add(new Event(t, p[1], Vector2.Zero, Key.None, "", b));
                    break;
                case "stick":
                    if (p.Length != 4 || !Enum.TryParse<GamepadAxis>(p[2], true, out var a) || int.TryParse(p[2], out _)
                        || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < -1f || v > 1f)
                    { error = Bad("expected \"<seconds> stick <axis> <value -1..1>\" with an axis of " + string.Join(", ", Enum.GetNames<GamepadAxis>())); return null; }
                    list.Add(new Event(t, "stick", Vector2.Zero, Key.None, "", GamepadButton.None, a, v));
                    break;
                case "type":
                {
                    // The text is everything after the event word and one separator, spaces included.
                    int end = line.IndexOf(p[1], p[0].Length, StringComparison.Ordinal) + p[1].Length;
                    if (p.Length < 3) { error = Bad("expected \"<seconds> type <text>\""); return null; }
                    list.Add(new Event(t, "type", Vector2.Zero, Key.None, line[(end + 1)..]));
                    break;
                }
                default:
                    error = Bad("unknown event \"" + p[1] + "\" (" + EventNames + ")");
                    return null;
            }
        }
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        return list;
    }

    private static bool TryKey(string name, out Key k)
    {
        if (Enum.TryParse(name, true, out k) && k != Key.None && !int.TryParse(name, out _)) return true;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { k = Key.Num0 + (name[0] - '0'); return true; }
        k = Key.None;
        return false;
    }

    public void Poll(ref InputSnapshot s, HashSet<Key> keysHeld, List<Key> keysPressed, List<char> typed, double unscaledTime)
    {
        if (below != null) below.Poll(ref s, keysHeld, keysPressed, typed, unscaledTime);
        else keysHeld.Clear();
        // A tapped gamepad button was down for one frame; it is up again now.
        for (int i = 0; i < tapped.Count; i++) pad.SetButton(tapped[i], false);
        tapped.Clear();
        double now = gameTime();
        bool scripted = false;
        while (next < events.Count && events[next].Time <= now + 1e-9)
        {
            var e = events[next++];
            scripted = true;
            switch (e.Kind)
            {
                case "press": position = e.Position; held = true; break;
                // A drag: the pointer's sideways travel is this frame's motion ("Mouse X").
                case "move": s.PointerDeltaX += e.Position.X - position.X; position = e.Position; break;
                case "release": position = e.Position; held = false; break;
                case "click": position = e.Position; s.PointerTapped = true; break;
                case "key": keysPressed.Add(e.Key); break;
                case "keydown":
                    if (keysDown.Add(e.Key)) keysPressed.Add(e.Key);
                    break;
                case "keyup": keysDown.Remove(e.Key); break;
                case "type": typed.AddRange(e.Text); break;
                case "pad": pad.SetButton(e.Button, true); tapped.Add(e.Button); break;
                case "paddown": pad.SetButton(e.Button, true); break;
                case "padup": pad.SetButton(e.Button, false); break;
                case "stick": pad.SetAxis(e.Axis, e.Value); break;
            }
        }
        foreach (var k in keysDown) keysHeld.Add(k);
        if (scripted || held || below == null)
        {
            s.PointerPosition = position;
            s.PointerHeld = held || (below != null && s.PointerHeld);
        }
    }

    public void PollGamepad(GamepadState state)
    {
        if (below is IGamepadSource g) g.PollGamepad(state);
        // The script's pad is plugged in; what it holds or pushes adds to a real pad's.
        state.Connected = true;
        for (int b = 1; b < GamepadState.ButtonCount; b++)
            if (pad.Button((GamepadButton)b)) state.SetButton((GamepadButton)b, true);
        for (int a = 0; a < GamepadState.AxisCount; a++)
        {
            float v = pad.Axis((GamepadAxis)a);
            if (v != 0f) state.SetAxis((GamepadAxis)a, v);
        }
    }
}
