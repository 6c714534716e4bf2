/*
 * Holds the cross-promotion's settings as an immutable record and reads them from JSON. Load reads
 * the text and hands it to Parse, which starts from Defaults and replaces one value at a time
 * through "with" copies. A bad value therefore costs only itself, while text that is not a JSON
 * object leaves all the defaults. Parse never logs; it returns its complaints in one string, which
 * Load writes to the log.
 */
using System.Text.Json;
using Dashlings.Platform;

namespace Dashlings.Game.Promo;

/// <summary>
/// The build settings of the cross-promotion, read from <see cref="FileName"/> beside the program:
/// the channel, each channel's catalogue address, the game's own store package identifier, the
/// developer page and the privacy policy. A missing or bad file leaves the defaults, with a log line.
/// </summary>
public sealed record PromoSettings
{
    public const string FileName = "promo-settings.json";

    public ChannelName Channel { get; init; } = ChannelName.Velmora;
    /// <summary>Catalogue address by channel number.</summary>
    public IReadOnlyList<string> CatalogueUrls { get; init; } = new[]
    {
        "https://promo.dashlings.example/velmora/catalogue.xml",
        "https://promo.dashlings.example/quibbet/catalogue.xml",
        "https://promo.dashlings.example/dustfen/catalogue.xml",
        "https://promo.dashlings.example/orrinvale/catalogue.xml",
        "https://promo.dashlings.example/pakkoda/catalogue.xml",
        "https://promo.dashlings.example/zembrook/catalogue.xml",
    };
    public string OwnPackageId { get; init; } = "com.dashlings.game";
    public string DeveloperPageUrl { get; init; } = "https://store.dashlings.example/developer/dashlings-games";
    public string PrivacyPolicyUrl { get; init; } = "https://dashlings.example/privacy";

    /// <summary>
    /// Shared by Load and Parse, and the source of starting values for AdManager and OpenURL, so
    /// its address array must never be written to.
    /// </summary>
    public static readonly PromoSettings Defaults = new();

    /// <summary>These settings with the chosen channel's catalogue at <paramref name="url"/> (the --promo-url option).</summary>
    public PromoSettings WithCatalogue(string url)
    {
        // A "with" copy shares the list with its source, so the array is copied first; writing in
        // place would change Defaults too.
        var urls = CatalogueUrls.ToArray();
        // The channel's enum number is the array index, so the addresses must stay in the order of
        // ChannelName, with one for each channel.
        urls[(int)Channel] = url;
        return this with { CatalogueUrls = urls };
    }

    public static PromoSettings Load(string path, Log log)
    {
        string text;
        // A file that can't be read is logged as information only, since the game runs without
        // one; bad content is logged as an error below.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Info("promotion settings " + path + " not read (" + e.Message + "): built-in defaults");
            return Defaults;
        }
        var s = Parse(text, out var error);
        if (error != null) log.Error("promotion settings " + path + ": " + error + "; built-in defaults are used for it");
        return s;
    }

    /// <summary>Reads the settings; a bad value keeps its default and is reported in <paramref name="error"/>.</summary>
    public static PromoSettings Parse(string text, out string? error)
    {
        error = null;
        var s = Defaults;
        JsonDocument doc;
        // Comments and trailing commas are accepted, which strict JSON would refuse.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { error = "not valid JSON: " + e.Message; return s; }
        // The document can be disposed at the end because GetString returns separate strings, so
        // the settings keep nothing of it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the file must hold one object"; return s; }
            // Problems are collected rather than returned at the first one, so a single run
            // reports them all and the good values still count.
            var problems = new List<string>();
            if (root.TryGetProperty("channel", out var ch))
            {
                // TryParse also accepts numbers written as text, so "9" parses and only IsDefined
                // turns it away. Case matters: "pakkoda" is taken, "Pakkoda" is refused.
                if (ch.ValueKind == JsonValueKind.String && Enum.TryParse<ChannelName>(ch.GetString(), ignoreCase: false, out var c) && Enum.IsDefined(c))
                    s = s with { Channel = c };
                else problems.Add("\"channel\" must be one of " + string.Join(", ", Enum.GetNames<ChannelName>()));
            }
            if (root.TryGetProperty("catalogues", out var cats))
            {
                // Starts from a copy of the defaults, so a channel that is left out, or whose
                // address is refused, keeps its built-in one.
                var urls = s.CatalogueUrls.ToArray();
                if (cats.ValueKind != JsonValueKind.Object) problems.Add("\"catalogues\" must map channel names to addresses");
                else
                    foreach (var p in cats.EnumerateObject())
                    {
                        if (!Enum.TryParse<ChannelName>(p.Name, ignoreCase: false, out var c) || !Enum.IsDefined(c)) problems.Add("unknown channel \"" + p.Name + "\" in \"catalogues\"");
                        else if (p.Value.ValueKind != JsonValueKind.String || !DeviceServices.IsWebAddress(p.Value.GetString())) problems.Add("the catalogue of " + p.Name + " must be an http or https address");
                        else urls[(int)c] = p.Value.GetString()!;
                    }
                s = s with { CatalogueUrls = urls };
            }
            s = s with { OwnPackageId = Text(root, "ownPackageId", s.OwnPackageId, false, problems) };
            s = s with { DeveloperPageUrl = Text(root, "developerPage", s.DeveloperPageUrl, true, problems) };
            s = s with { PrivacyPolicyUrl = Text(root, "privacyPolicy", s.PrivacyPolicyUrl, true, problems) };
            // The error stays null when nothing was wrong; otherwise it comes along with settings
            // that are still usable.
            if (problems.Count > 0) error = string.Join("; ", problems);
        }
        return s;
    }

    /// <summary>
    /// A missing property quietly gives the fallback; one that is present but unusable gives the
    /// fallback and adds a problem. The number 5 for "ownPackageId" is not a JSON string, so it is
    /// reported. The web flag also demands an http or https address.
    /// </summary>
    private static string Text(JsonElement root, string name, string fallback, bool web, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        string? value = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (value == null || (web && !DeviceServices.IsWebAddress(value)))
        {
            problems.Add("\"" + name + "\" must be " + (web ? "an http or https address" : "text"));
            return fallback;
        }
        return value;
    }
}
