/*
 * Builds catalogues and picture bodies from one seeded random source and sends them through the
 * reader, the page and an icon in a single long test. The bodies are served first, because the
 * catalogues refer to them by number. Each document then gets a new XMLReader while the manager,
 * page and icon stay, so what one document leaves behind meets the next. The closing assertions
 * read the log and the list of opened addresses gathered over the whole run.
 */
using System.Text;
using Dashlings.Game.Promo;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// The catalogue reader against seeded random, mutated and hostile catalogues and picture bodies,
/// over a real local server: nothing may escape as an exception, and only web links are opened.
/// </summary>
[Collection(LevelTestCollection.Name)]
public sealed class PromoFuzzTests : IDisposable
{
    private readonly PromoKit kit = new();
    /// <summary>
    /// The fixed seed makes a failure repeatable. The builders all draw from this one source, so an
    /// added or removed draw changes every input after it.
    /// </summary>
    private readonly Random rng = new(20261225);
    /// <summary>
    /// Only the length is used: Picture draws an index below it and makes the address /bN.png from
    /// that. While it is empty, Picture gives no address.
    /// </summary>
    private string[] bodies = Array.Empty<string>();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The last two are there to be ignored or mistaken: one is a known name in the wrong case, the
    /// other has no meaning.
    /// </summary>
    private static readonly string[] Prefixes = { "mgImgLink", "mgLinkto", "iconimg", "iconLinkto", "landscImgLink", "landLinkto", "mgimglink", "x" };
    private static readonly string[] Sections = { "moregames", "iconpromo", "landscapepromo", "GameData", "other" };

    private string[] Links() => new[]
    {
        "https://store.example/a", "http://store.example/b?id=" + PromoKit.OwnId, "javascript:alert(1)", "file:///etc/passwd",
        "data:text/html,hi", "", "   ", "store.example/c", "https://", "mailto:x@y", "https://store.example/" + new string('z', 3000),
        "\"; rm -rf / #", "https://store.example/d&amp;e", "&lt;script&gt;",
    };

    private string Picture() => bodies.Length == 0 ? "" : kit.Server.Url("/b" + rng.Next(bodies.Length) + ".png");

    private string Attribute()
    {
        string prefix = Prefixes[rng.Next(Prefixes.Length)];
        // Gives -1 to 13. A negative number leaves the digits out, and 0 and 11 to 13 lie outside
        // the ten numbered entries.
        int n = rng.Next(-1, 14);
        string value = rng.Next(3) == 0 ? Links()[rng.Next(Links().Length)] : prefix.Contains("Img", StringComparison.OrdinalIgnoreCase) || prefix == "iconimg" ? Picture() : Links()[rng.Next(Links().Length)];
        // Only quotes are escaped, to keep the attribute closed. An ampersand is left alone, so
        // the links that are already written as entities reach the parser as such.
        return prefix + (n < 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "=\"" + value.Replace("\"", "&quot;") + "\"";
    }

    private string RandomCatalogue()
    {
        var sb = new StringBuilder(rng.Next(4) == 0 ? "<?xml version=\"1.0\"?>" : "");
        sb.Append(rng.Next(8) == 0 ? "<Other>" : "<GameData>");
        int sections = rng.Next(0, 6);
        for (int s = 0; s < sections; s++)
        {
            sb.Append('<').Append(Sections[rng.Next(Sections.Length)]);
            var used = new HashSet<string>();
            for (int a = rng.Next(0, 24); a > 0; a--)
            {
                var attr = Attribute();
                // XML forbids two attributes of the same name in one element, so a repeat is
                // dropped; otherwise many documents would be rejected before their sections were
                // read.
                if (used.Add(attr[..attr.IndexOf('=')])) sb.Append(' ').Append(attr);
            }
            // A third of the sections close with </x>, which matches no name in Sections and makes
            // the document malformed. The root's opening and closing tags are drawn separately as
            // well, so they may disagree.
            sb.Append(rng.Next(3) == 0 ? "><child mgImgLink1=\"x\"/>text</x>" : "/>");
        }
        sb.Append(rng.Next(8) == 0 ? "</Other>" : "</GameData>");
        return sb.ToString();
    }

    private string Mutate(string doc)
    {
        var chars = doc.ToCharArray().ToList();
        // Makes one to five edits. The last kind cuts off everything from the chosen place and can
        // empty the list, hence the check of Count before the next index is drawn.
        for (int m = rng.Next(1, 6); m > 0 && chars.Count > 0; m--)
        {
            int at = rng.Next(chars.Count);
            switch (rng.Next(4))
            {
                case 0: chars.RemoveAt(at); break;
                case 1: chars.Insert(at, "<>\"&;=/!?[]"[rng.Next(11)]); break;
                case 2: chars[at] = (char)rng.Next(1, 0xFFFF); break;
                default: chars.RemoveRange(at, chars.Count - at); break;
            }
        }
        return new string(chars.ToArray());
    }

    /// <summary>
    /// These try entities that multiply (c holds a 64 times), entities that point to a file or an
    /// address, a declared encoding that the bytes do not have, and character references outside
    /// what XML allows.
    /// </summary>
    private static readonly string[] EntityTricks =
    {
        "<!DOCTYPE GameData [<!ENTITY a \"aaaaaaaaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;\">]><GameData><moregames mgImgLink1=\"&c;\" mgLinkto1=\"&c;\"/></GameData>",
        "<!DOCTYPE GameData [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><GameData><moregames mgImgLink1=\"&x;\" mgLinkto1=\"https://a/\"/></GameData>",
        "<!DOCTYPE GameData [<!ENTITY % p SYSTEM \"http://127.0.0.1:1/x.dtd\"> %p;]><GameData/>",
        "<?xml version=\"1.0\" encoding=\"utf-32\"?><GameData/>",
        "<GameData><moregames mgImgLink1=\"&#0;\" mgLinkto1=\"&#x110000;\"/></GameData>",
    };

    /// <summary>
    /// Eighteen bodies give three of each kind. The second kind is always shorter than the whole
    /// picture and may be empty; the fourth keeps the PNG but claims a width and height of
    /// 2147483647. The last is one byte over the cap, so MaxBytes has to be set before this is
    /// called.
    /// </summary>
    private byte[] PictureBody(int i)
    {
        var png = PngEncoder.Encode(new Sprite("f", 1 + rng.Next(40), 1 + rng.Next(40)));
        return (i % 6) switch
        {
            0 => png,
            1 => png[..rng.Next(png.Length)],
            2 => Enumerable.Range(0, rng.Next(1, 3000)).Select(_ => (byte)rng.Next(256)).ToArray(),
            3 => png.Take(16).Concat(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF }).Concat(png.Skip(24)).ToArray(),
            4 => new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x10, 0x00, 0x10, 0x03 }.Concat(Enumerable.Repeat((byte)0x55, rng.Next(200))).ToArray(),
            _ => new byte[kit.Web.MaxBytes + 1],
        };
    }

    [Fact]
    public void The_reader_survives_any_catalogue_and_opens_only_web_links()
    {
        kit.Web.MaxBytes = 64 * 1024;
        bodies = new string[18];
        for (int i = 0; i < bodies.Length; i++) kit.Server.Serve("/b" + i + ".png", PictureBody(i), "image/png");
        kit.Start();
        var icon = PromoIcon.Create(Dashlings.Platform.Ui.CreateCanvas(kit.World, "Icons").Transform, new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, 100f);

        var documents = new List<byte[]>();
        for (int i = 0; i < 90; i++) documents.Add(Encoding.UTF8.GetBytes(RandomCatalogue()));
        for (int i = 0; i < 60; i++) documents.Add(Encoding.UTF8.GetBytes(Mutate(RandomCatalogue())));
        documents.AddRange(EntityTricks.Select(Encoding.UTF8.GetBytes));
        for (int i = 0; i < 10; i++) documents.Add(Enumerable.Range(0, rng.Next(1, 5000)).Select(_ => (byte)rng.Next(256)).ToArray());
        documents.Add(new byte[kit.Web.MaxBytes + 10]);
        documents.Add(Encoding.UTF8.GetBytes("<GameData><moregames mgImgLink1=\"" + new string('a', 200_000) + "\"/></GameData>"));

        foreach (var doc in documents)
        {
            kit.Server.Serve("/catalogue.xml", doc, "text/xml");
            kit.World.CreateObject("Reader").AddBehaviour<XMLReader>(r => r.ownPackageId = PromoKit.OwnId);
            kit.Settle();
            kit.Manager.showadPromo();
            // Longer than the 0.2 s delay of showadPromo, so a page that can open is open when the
            // next line looks.
            kit.Run(0.3f);
            if (kit.Page.SceneObject.ActiveSelf) kit.Page.Openad();
            kit.Page.Close();
            // The icon hides itself when it finds nothing to draw, so it has to be made active
            // again before it is switched off and on.
            icon.SceneObject.SetActive(true);
            icon.Enabled = false;
            icon.Enabled = true;
            icon.OnButtonClick();
            // Passes the 3 s wait for the page and the 5 s wait for dropping own entries, so both
            // run on this document's lists before the next one arrives.
            kit.Run(5.5f);
        }

        Assert.DoesNotContain(kit.Log.Lines, l => l.Message.Contains("failed: System.", StringComparison.Ordinal));
        Assert.All(kit.Opened, u => Assert.True(DeviceServices.IsWebAddress(u), u));
        // Without this, the check above would also pass on an empty list.
        Assert.NotEmpty(kit.Opened);
        // Hostile links did reach the opener, which refused them.
        Assert.True(kit.Log.ContainsPart("refused to open a non-web address"));
        // This line and the next show that the run did reach the failing paths for catalogues and
        // for pictures.
        Assert.True(kit.Log.ContainsPart("----------------Error loading :\n"));
        Assert.True(kit.Log.ContainsPart("no picture from"));
    }
}
