/*
 * Stores colours by exact, case-sensitive property name, with Color as a shortcut for "_Color".
 * Both constructors set "_Color" and nothing removes entries, so it is always present. Other names
 * may be missing and then read as white, so HasColor is what tells a missing colour from a white
 * one.
 */
namespace Dashlings.Platform;

/// <summary>A surface look with named colour properties ("_Color", "_ColorHigh", ...).</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public string Name { get; set; }
    /// <summary>Unlit materials ignore the light (signs, glows).</summary>
    public bool Unlit { get; set; }

    public Material(string name, Color color)
    {
        Name = name;
        colors["_Color"] = color;
    }

    public Material(string name, Color color, Color high) : this(name, color) { colors["_ColorHigh"] = high; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => colors.ContainsKey(property);
    public void SetColor(string property, Color c) => colors[property] = c;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color) { Unlit = Unlit };
        // Copying entry by entry gives the clone its own dictionary, so a later SetColor on either
        // material leaves the other unchanged.
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => "material " + Name;
}
