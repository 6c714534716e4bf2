using System.Text;
using Dashlings.Backend;
using Dashlings.Game.Promo;
using Dashlings.Platform;
using Dashlings.Tests;

namespace Dashlings.Game.Tests;

/// <summary>
/// A headless world with the promotion host, its catalogue reader and a promotion page, fetching
/// from a real server on 127.0.0.1. Pictures are PNGs drawn here, decoded by the real backend.
/// </summary>
internal sealed class PromoKit : IDisposable
{
    public const string OwnId = "com.dashlings.game";
    public const float Dt = 1f / 60f;

    public readonly LocalHttpServer Server = new();
    public readonly ScreenHost Host = new();
    public readonly WebDownloads Web;
    public readonly List<string> Opened = new();
    public MenuAdPage Page = null!;
    public AdManager Manager = null!;
    public XMLReader Reader = null!;

    public World World => Host.World;
    public LogCapture Log => Host.Log;

    public PromoKit()
    {
        Web = World.GetSystem<WebDownloads>();
        Web.NetworkAllowed = true;
        // Far above any wait on a loaded machine: only a test that means a time-out sets a short one.
        Web.TimeoutSeconds = 30;
        World.GetSystem<PictureDecoding>().Decoder = new RaylibPictureDecoder();
        var device = World.GetSystem<DeviceServices>();
        device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        device.BrowserOverride = Opened.Add;
    }

    public void Dispose() => Server.Dispose();

    /// <summary>The page, then the host (catalogue at /catalogue.xml) with its reader; the reader starts on the next frame.</summary>
    public void Start(bool portrait = true, string ownId = OwnId, bool page = true)
    {
        if (page) Page = PromoPage.Create(World);
        var o = World.CreateObject("AdManager");
        string url = Server.Url("/catalogue.xml");
        Manager = o.AddBehaviour<AdManager>(m => { m.channelUrls = Enumerable.Repeat(url, 6).ToArray(); m.IsPortrait = portrait; });
        Reader = o.AddBehaviour<XMLReader>(r => r.ownPackageId = ownId);
    }

    /// <summary>Frames until nothing is downloading any more (real time bounds the wait), then a few more.</summary>
    public void Settle()
    {
        var until = Task.Delay(60_000);
        int quiet = 0;
        while (quiet < 3 && !until.IsCompleted)
        {
            World.Step(Dt);
            if (Web.Pending > 0) { quiet = 0; Thread.Sleep(1); } else quiet++;
        }
        Assert.Equal(0, Web.Pending);
    }

    /// <summary>Game time passes with downloads settled after every frame.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Dt) { World.Step(Dt); if (Web.Pending > 0) Settle(); }
    }

    public string Picture(int n, int w = 8, int h = 12)
    {
        var s = new Sprite("p" + n, w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) s.SetPixel(x, y, new Color(n / 10f, 0.5f, 1f - n / 10f));
        string path = "/p" + n + ".png";
        Server.Serve(path, PngEncoder.Encode(s), "image/png");
        return Server.Url(path);
    }

    public void Catalogue(string body) => Server.ServeText("/catalogue.xml", body);

    /// <summary>A section element with the given picture and link attributes, numbered from 1.</summary>
    public static string Section(string element, string picturePrefix, string linkPrefix, IReadOnlyList<string> pictures, IReadOnlyList<string> links)
    {
        var sb = new StringBuilder("<" + element);
        for (int i = 0; i < pictures.Count; i++) sb.Append(' ').Append(picturePrefix).Append(i + 1).Append("=\"").Append(pictures[i]).Append('"');
        for (int i = 0; i < links.Count; i++) sb.Append(' ').Append(linkPrefix).Append(i + 1).Append("=\"").Append(links[i]).Append('"');
        return sb.Append("/>").ToString();
    }

    public static string Portrait(IReadOnlyList<string> pictures, IReadOnlyList<string> links) => Section("moregames", "mgImgLink", "mgLinkto", pictures, links);
    public static string IconSection(IReadOnlyList<string> pictures, IReadOnlyList<string> links) => Section("iconpromo", "iconimg", "iconLinkto", pictures, links);
    public static string Landscape(IReadOnlyList<string> pictures, IReadOnlyList<string> links) => Section("landscapepromo", "landscImgLink", "landLinkto", pictures, links);
    public static string Doc(params string[] sections) => "<GameData>" + string.Concat(sections) + "</GameData>";

    public static string[] Links(int n, string game = "game") => Enumerable.Range(1, n).Select(i => "https://store.example/" + game + i).ToArray();
}
