using System.Globalization;
using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Input read from a script, one event a line: "&lt;seconds&gt; press|release|click &lt;x&gt; &lt;y&gt;" or
/// "&lt;seconds&gt; key &lt;name&gt;". Times are game time, positions are reference-resolution pixels.
/// Another source (a window) may be layered below it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    public readonly record struct Event(double Time, string Kind, Vector2 Position, Key Key, string Text);

    private readonly List<Event> events;
    private int next;
    private readonly Func<double> gameTime;
    private readonly IInputSource? below;
    private Vector2 position;
    private bool held;

    public ScriptedInput(List<Event> events, Func<double> gameTime, IInputSource? below = null)
    {
        this.events = events;
        this.gameTime = gameTime;
        this.below = below;
    }

    public bool Finished => next >= events.Count;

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
            if (p.Length < 2 || !double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
            { error = Bad("expected \"<seconds> <event> ...\""); return null; }
            switch (p[1])
            {
                case "press" or "release" or "click":
                    if (p.Length != 4 || !float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                    { error = Bad("expected \"<seconds> " + p[1] + " <x> <y>\""); return null; }
                    list.Add(new Event(t, p[1], new Vector2(x, y), Key.None, ""));
                    break;
                case "key":
                    if (p.Length != 3) { error = Bad("expected \"<seconds> key <name>\""); return null; }
                    if (!Enum.TryParse<Key>(p[2], true, out var k) || k == Key.None)
                    {
                        if (p[2].Length == 1 && char.IsDigit(p[2][0])) k = Key.Num0 + (p[2][0] - '0');
                        else { error = Bad("unknown key \"" + p[2] + "\""); return null; }
                    }
                    list.Add(new Event(t, "key", Vector2.Zero, k, ""));
                    break;
                case "type":
                    list.Add(new Event(t, "type", Vector2.Zero, Key.None, line.Substring(line.IndexOf("type", StringComparison.Ordinal) + 5)));
                    break;
                default:
                    error = Bad("unknown event \"" + p[1] + "\" (press, release, click, key, type)");
                    return null;
            }
        }
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        return list;
    }

    public void Poll(ref InputSnapshot s, HashSet<Key> keysHeld, List<Key> keysPressed, List<char> typed, double unscaledTime)
    {
        below?.Poll(ref s, keysHeld, keysPressed, typed, unscaledTime);
        double now = gameTime();
        bool scripted = false;
        while (next < events.Count && events[next].Time <= now + 1e-9)
        {
            var e = events[next++];
            scripted = true;
            switch (e.Kind)
            {
                case "press": position = e.Position; held = true; break;
                case "release": position = e.Position; held = false; break;
                case "click": position = e.Position; s.PointerTapped = true; break;
                case "key": keysPressed.Add(e.Key); break;
                case "type": typed.AddRange(e.Text); break;
            }
        }
        if (scripted || held || below == null)
        {
            s.PointerPosition = position;
            s.PointerHeld = held || (below != null && s.PointerHeld);
        }
    }
}
