using System.Globalization;
using System.Text.Json;
using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>
/// Reads the fields of one JSON object with range checks, remembering which ones were read so
/// that a misspelt field is reported instead of silently falling back to its default.
/// </summary>
internal sealed class FieldReader
{
    private readonly JsonNode node;
    private readonly string where;
    private readonly HashSet<string> known = new(StringComparer.Ordinal);

    public FieldReader(JsonNode node, string where)
    {
        if (node.Kind != JsonValueKind.Object)
            throw new LevelFormatException(node.Line, where + " must be an object { ... }, not " + node.KindName);
        this.node = node;
        this.where = where;
    }

    public int Line => node.Line;
    public string Where => where;

    public LevelFormatException Error(JsonNode? at, string message) =>
        new(at?.Line ?? node.Line, where + ": " + message);

    public JsonNode? Get(string key)
    {
        known.Add(key);
        var v = node.Field(key);
        return v == null || v.Kind == JsonValueKind.Null ? null : v;
    }

    /// <summary>A missing field, with the fields that were given (a misspelt name shows up there).</summary>
    public LevelFormatException Missing(string key)
    {
        var given = new List<string>();
        if (node.Fields != null) foreach (var (k, _) in node.Fields) given.Add("\"" + k + "\"");
        return Error(null, "field \"" + key + "\" is missing" + (given.Count > 0 ? " (given: " + string.Join(", ", given) + ")" : ""));
    }

    public float Number(string key, float min, float max, float? fallback = null)
    {
        var v = Get(key);
        if (v == null)
        {
            if (fallback.HasValue) return fallback.Value;
            throw Missing(key);
        }
        if (v.Kind != JsonValueKind.Number) throw Error(v, "\"" + key + "\" must be a number, not " + v);
        // Compared as the float it becomes: 0.8 in the file is the bound 0.8f, not a hair below it.
        float f = (float)v.Number;
        if (!float.IsFinite(f) || f < min || f > max)
            throw Error(v, "\"" + key + "\" must be between " + Fmt(min) + " and " + Fmt(max) + ", not " + v);
        return f;
    }

    public int Integer(string key, int min, int max, int? fallback = null)
    {
        float f = Number(key, min, max, fallback);
        var v = Get(key);
        if (v != null && f != MathF.Floor(f)) throw Error(v, "\"" + key + "\" must be a whole number, not " + v);
        return (int)f;
    }

    public string Text(string key, string? fallback = null)
    {
        var v = Get(key);
        if (v == null)
        {
            if (fallback != null) return fallback;
            throw Missing(key);
        }
        if (v.Kind != JsonValueKind.String) throw Error(v, "\"" + key + "\" must be a text in quotes, not " + v.KindName);
        return v.Text ?? "";
    }

    /// <summary>One of a fixed set of words, matched without regard to letter case.</summary>
    /// <param name="what">Names the thing chosen ("piece", "prop kind") for an "unknown ..." message.</param>
    public T Choice<T>(string key, IReadOnlyList<(string Word, T Value)> options, T? fallback = default, bool required = false, string? what = null)
    {
        var v = Get(key);
        if (v == null)
        {
            if (required) throw Error(null, "field \"" + key + "\" is missing (one of " + Words(options) + ")");
            return fallback!;
        }
        if (v.Kind == JsonValueKind.String)
            foreach (var (w, value) in options)
                if (string.Equals(w, v.Text, StringComparison.OrdinalIgnoreCase)) return value;
        if (what != null && v.Kind == JsonValueKind.String) throw Error(v, "unknown " + what + " " + v + " (known: " + Words(options) + ")");
        throw Error(v, "\"" + key + "\" must be one of " + Words(options) + ", not " + v);
    }

    public Color ColorValue(string key, Color fallback)
    {
        var v = Get(key);
        if (v == null) return fallback;
        if (v.Kind != JsonValueKind.String || !IsHexColour(v.Text) || !Color.TryHex(v.Text, out var c))
            throw Error(v, "\"" + key + "\" must be a colour like \"#118AB2\", not " + v);
        return c;
    }

    public static bool IsHexColour(string? s)
    {
        if (s == null || s.Length is not (7 or 9) || s[0] != '#') return false;
        for (int i = 1; i < s.Length; i++) if (!Uri.IsHexDigit(s[i])) return false;
        return true;
    }

    /// <summary>Every field present must have been asked for.</summary>
    public void Done()
    {
        if (node.Fields == null) return;
        foreach (var (k, v) in node.Fields)
            if (!known.Contains(k))
                throw new LevelFormatException(v.Line, where + ": unknown field \"" + k + "\" (fields here: " + string.Join(", ", known) + ")");
    }

    public static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    public static string Words<T>(IReadOnlyList<(string Word, T Value)> options)
    {
        var names = new string[options.Count];
        for (int i = 0; i < names.Length; i++) names[i] = "\"" + options[i].Word + "\"";
        return string.Join(", ", names);
    }
}
