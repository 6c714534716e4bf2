using System.Text;
using System.Text.Json;
using Dashlings.Platform;

namespace Dashlings.Game.Skins;

/// <summary>One skin record: the runner's material, its icon, its price, and whether it is free from the start.</summary>
public sealed class CharacterInfo
{
    /// <summary>The record's name: it forms the ownership key and must never change.</summary>
    public string name = "";
    public Sprite? icon;
    public Material skinMaterial = new("skin", Color.White, Color.White);
    public int cost;
    public bool isPreUnlocked;
    /// <summary>The shape drawn on the icon.</summary>
    public string iconShape = "star";

    public override string ToString() => name;

    private sealed class Record
    {
        public string? color;
        public string? colorHigh;
        public int cost;
        public bool isPreUnlocked;
        public string? icon;
    }

    // Five fields read straight off the reader: the serializer's first use costs a first scene some 40 ms
    // (its metadata built at run time). Names are matched exactly, others skipped, as the serializer would.
    private static Record? Read(string json, out string? problem)
    {
        problem = null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        if (!reader.Read() || reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) { problem = "must be an object { ... }"; return null; }
        var r = new Record();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            switch (key)
            {
                case "color": r.color = Text(ref reader, key, ref problem); break;
                case "colorHigh": r.colorHigh = Text(ref reader, key, ref problem); break;
                case "icon": r.icon = Text(ref reader, key, ref problem); break;
                case "cost":
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out r.cost)) problem = "\"cost\" must be a whole number";
                    break;
                case "isPreUnlocked":
                    if (reader.TokenType is JsonTokenType.True or JsonTokenType.False) r.isPreUnlocked = reader.GetBoolean();
                    else problem = "\"isPreUnlocked\" must be true or false";
                    break;
                default: reader.Skip(); break;
            }
            if (problem != null) return null;
        }
        // Anything after the record is a reader error.
        while (reader.Read()) { }
        return r;
    }

    private static string? Text(ref Utf8JsonReader reader, string key, ref string? problem)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType == JsonTokenType.String) return reader.GetString();
        problem = "\"" + key + "\" must be a text in quotes";
        return null;
    }

    /// <summary>Reads a record file; a malformed one is logged and skipped (null).</summary>
    public static CharacterInfo? Parse(string name, string json, Log log)
    {
        try
        {
            var r = Read(json, out var problem);
            if (r == null) { log.Error("skin record " + name + ": " + (problem ?? "empty")); return null; }
            if (!Color.TryHex(r.color, out var main) || !Color.TryHex(r.colorHigh, out var high))
            {
                log.Error("skin record " + name + ": \"color\" and \"colorHigh\" must be #RRGGBB");
                return null;
            }
            var info = new CharacterInfo
            {
                name = name,
                skinMaterial = new Material(name, main, high),
                cost = Math.Max(0, r.cost),
                isPreUnlocked = r.isPreUnlocked,
                iconShape = string.IsNullOrEmpty(r.icon) ? "star" : r.icon!,
            };
            info.icon = SkinIcon.Draw(info);
            return info;
        }
        catch (JsonException e)
        {
            log.Error("skin record " + name + ": " + e.Message);
            return null;
        }
    }
}
