using System.Text.Json;
using System.Text.Json.Serialization;
using Dashlings.Platform;

namespace Dashlings.Game.Skins;

/// <summary>One skin record: the runner's material, its icon, its price, and whether it is free from the start.</summary>
public sealed partial class CharacterInfo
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

    // The reader is generated at build time: a reflection-built one costs a first scene some 40 ms.
    [JsonSerializable(typeof(Record))]
    private sealed partial class RecordJson : JsonSerializerContext;

    private sealed class Record
    {
        public string? color { get; set; }
        public string? colorHigh { get; set; }
        public int cost { get; set; }
        public bool isPreUnlocked { get; set; }
        public string? icon { get; set; }
    }

    /// <summary>Reads a record file; a malformed one is logged and skipped (null).</summary>
    public static CharacterInfo? Parse(string name, string json, Log log)
    {
        try
        {
            var r = JsonSerializer.Deserialize(json, RecordJson.Default.Record);
            if (r == null) { log.Error("skin record " + name + ": empty"); return null; }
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
