/*
 * Follows the promotion catalogue from the download of its XML to the page that opens from it. In
 * PromoCatalogueTests a test usually serves a document and its pictures from the kit's local
 * server, calls Start, lets the downloads finish with Settle, and then moves game time on with
 * Run. The manager keeps picture addresses, pictures and links in parallel lists, where one index
 * means one entry. PromoRunTests takes the other way in: it sets the options through
 * GameApp.Configure and loads the home scene.
 */
using Dashlings.Game.Promo;
using Dashlings.Platform;
using static Dashlings.Game.Tests.PromoKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class PromoCatalogueTests : IDisposable
{
    private readonly PromoKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Returns the addresses of pictures 1 to n, so index 0 holds /p1.png. ToArray makes the
    /// kit.Picture calls at once, before the catalogue naming them is served.
    /// </summary>
    private string[] Pictures(int n) => Enumerable.Range(1, n).Select(i => kit.Picture(i)).ToArray();

    [Fact]
    public void Three_portrait_entries_pair_by_number_download_in_order_and_open_the_page_3_s_later()
    {
        var pics = Pictures(3);
        kit.Catalogue(Doc(Portrait(pics, Links(3))));
        kit.Start();
        kit.Settle();

        var m = kit.Manager;
        Assert.Equal(pics, m.MgImgLinkList);
        Assert.Equal(Links(3), m.MgLinkToList);
        Assert.All(m.MgImgList, p => Assert.NotNull(p));
        // The exact sequence matters: the catalogue comes first, then the pictures in the order of
        // their numbers, each asked for once.
        Assert.Equal(new[] { "/catalogue.xml", "/p1.png", "/p2.png", "/p3.png" }, kit.Server.Asked);
        Assert.Equal(3, kit.Reader.NextMGIndex);

        Assert.False(kit.Page.SceneObject.ActiveSelf);
        // The two runs lie on either side of the 3 s wait: the page is still closed at 2.85 s and
        // open at 3.05 s.
        kit.Run(2.85f);
        Assert.False(kit.Page.SceneObject.ActiveSelf);
        kit.Run(0.2f);
        Assert.True(kit.Page.SceneObject.ActiveSelf);
        // The entry shown is drawn at random, so it is found by its sprite, and the page must then
        // carry the link at the same index.
        int shown = m.MgImgList.IndexOf(kit.Page.MenuAdImg!.Sprite);
        Assert.Equal(m.MgLinkToList[shown], kit.Page.url);
        kit.Page.Openad();
        Assert.Equal(new[] { m.MgLinkToList[shown] }, kit.Opened);
        Assert.False(kit.Manager.IconLoaded);
    }

    [Fact]
    public void Every_entry_can_be_drawn_the_last_one_included()
    {
        kit.Catalogue(Doc(Portrait(Pictures(3), Links(3))));
        kit.Start();
        kit.Settle();
        var seen = new HashSet<string>();
        // If the draws are even, the chance that forty of them miss a given entry of three is
        // (2/3)^40, roughly 1 in 11 million. A draw that left out the last index would fail every
        // time.
        for (int i = 0; i < 40; i++)
        {
            kit.Manager.showadPromo();
            kit.Run(0.25f);
            Assert.True(kit.Page.SceneObject.ActiveSelf);
            seen.Add(kit.Page.url);
            kit.Page.Close();
            Assert.False(kit.Page.SceneObject.ActiveSelf);
        }
        Assert.Equal(Links(3).ToHashSet(), seen);
    }

    [Fact]
    public void Attributes_past_ten_are_ignored_and_a_repeated_address_is_fetched_once()
    {
        var pics = Pictures(11);
        // Entry 10 now has the address of entry 1. One request has to fill both slots, so indexes
        // 0 and 9 hold the same Sprite object.
        pics[9] = pics[0];
        kit.Catalogue(Doc(Portrait(pics, Links(11))));
        kit.Start();
        kit.Settle();

        Assert.Equal(10, kit.Manager.MgImgLinkList.Count);
        Assert.Equal(10, kit.Manager.MgLinkToList.Count);
        Assert.Equal(1, kit.Server.Count("/p1.png"));
        Assert.Equal(0, kit.Server.Count("/p11.png"));
        Assert.Same(kit.Manager.MgImgList[0], kit.Manager.MgImgList[9]);
        // The section still completed on the reused last picture: the page comes.
        kit.Run(3.1f);
        Assert.True(kit.Page.SceneObject.ActiveSelf);
    }

    public static TheoryData<bool> Orientations => new() { true, false };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Only_the_section_of_the_orientation_is_read_and_its_page_comes(bool portrait)
    {
        // The three sections differ in picture number and link prefix, so a request or an opened
        // address tells which section it came from.
        kit.Catalogue(Doc(Portrait(new[] { kit.Picture(1) }, Links(1, "p")), Landscape(new[] { kit.Picture(2) }, Links(1, "l")), IconSection(new[] { kit.Picture(3) }, Links(1, "i"))));
        kit.Start(portrait);
        kit.Settle();
        var m = kit.Manager;
        Assert.Equal(portrait ? 1 : 0, m.MgImgList.Count);
        Assert.Equal(portrait ? 0 : 1, m.LandList.Count);
        Assert.Equal(0, kit.Server.Count(portrait ? "/p2.png" : "/p1.png"));
        Assert.True(m.IconLoaded);
        kit.Run(3.1f);
        Assert.True(kit.Page.SceneObject.ActiveSelf);
        Assert.Equal(portrait ? "https://store.example/p1" : "https://store.example/l1", kit.Page.url);
    }

    [Fact]
    public void A_section_without_pictures_starts_no_download_but_the_icons_are_still_read()
    {
        kit.Catalogue(Doc("<moregames mgLinkto1=\"https://store.example/x\"/>", IconSection(new[] { kit.Picture(3) }, Links(1))));
        kit.Start();
        kit.Settle();
        Assert.Empty(kit.Manager.MgImgList);
        Assert.True(kit.Log.ContainsPart("\"moregames\" has no \"mgImgLink\" attribute"));
        Assert.True(kit.Manager.IconLoaded);
        // /p3.png follows the catalogue directly: reading the icons does not wait for a picture of
        // the empty section.
        Assert.Equal(new[] { "/catalogue.xml", "/p3.png" }, kit.Server.Asked);
    }

    [Fact]
    public void Missing_sections_are_skipped_and_without_icons_the_flag_stays_down()
    {
        kit.Catalogue(Doc("<other/>", Portrait(new[] { kit.Picture(1) }, Links(1))));
        kit.Start();
        kit.Settle();
        Assert.Single(kit.Manager.MgImgList);
        Assert.False(kit.Manager.IconLoaded);
        Assert.Empty(kit.Manager.Iconlist);
    }

    [Fact]
    public void With_fewer_links_than_pictures_only_the_linked_entries_are_fetched()
    {
        kit.Catalogue(Doc(Portrait(Pictures(3), Links(1))));
        kit.Start();
        kit.Settle();
        var m = kit.Manager;
        // Each picture address keeps its slot, and a slot without a link stays null. Nothing is
        // shifted, so an index still means the same entry in the lists.
        Assert.Equal(3, m.MgImgList.Count);
        Assert.Single(m.MgLinkToList);
        Assert.NotNull(m.MgImgList[0]);
        Assert.Null(m.MgImgList[1]);
        Assert.Null(m.MgImgList[2]);
        Assert.Equal(new[] { "/catalogue.xml", "/p1.png" }, kit.Server.Asked);
    }

    /// <summary>
    /// "missing" has no case in the switch of the test, so nothing is served at /bad.png.
    /// </summary>
    public static TheoryData<string> BadPictures => new() { "missing", "not an image", "oversized", "huge header" };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_fails_is_no_picture_and_the_chain_goes_on(string what)
    {
        // At this cap the body of 5000 bytes is too large, while the catalogue and the good
        // pictures still have to fit under it.
        kit.Web.MaxBytes = 4096;
        string bad = kit.Server.Url("/bad.png");
        switch (what)
        {
            case "not an image": kit.Server.Serve("/bad.png", "<html>busy</html>"u8.ToArray(), "image/png"); break;
            case "oversized": kit.Server.Serve("/bad.png", new byte[5000], "image/png"); break;
            // The first 16 bytes of a PNG are its signature and the start of the IHDR chunk. The
            // width and height added here are 65536 each, so 24 bytes announce more than four
            // billion pixels.
            case "huge header": kit.Server.Serve("/bad.png", PngEncoder.Encode(new Sprite("h", 1, 1))[..16].Concat(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0 }).ToArray(), "image/png"); break;
        }
        kit.Catalogue(Doc(Portrait(new[] { kit.Picture(1), bad, kit.Picture(3) }, Links(3))));
        kit.Start();
        kit.Settle();
        var m = kit.Manager;
        Assert.NotNull(m.MgImgList[0]);
        // The failed picture leaves a null in its own slot, and the next one still arrives at
        // index 2, beside its link.
        Assert.Null(m.MgImgList[1]);
        Assert.NotNull(m.MgImgList[2]);
        Assert.True(kit.Log.ContainsPart("no picture from " + bad));
    }

    /// <summary>
    /// The first document leaves an element unclosed and the second carries a document type
    /// declaration; both end in the loading error. The third is well-formed but its root is not
    /// GameData, which gives the other log line.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "<GameData><moregames mgImgLink1=\"http://127.0.0.1:1/a.png\" mgLinkto1=\"https://store.example/a\"></GameData>", "----------------Error loading :\n" },
        { "<!DOCTYPE GameData [<!ENTITY e \"http://127.0.0.1:1/a.png\">]><GameData><moregames mgImgLink1=\"&e;\" mgLinkto1=\"x\"/></GameData>", "----------------Error loading :\n" },
        { "<Other><moregames mgImgLink1=\"http://127.0.0.1:1/a.png\" mgLinkto1=\"https://store.example/a\"/></Other>", "implement code" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_catalogue_that_does_not_parse_or_has_no_root_is_not_read(string doc, string line)
    {
        kit.Catalogue(doc);
        kit.Start();
        kit.Settle();
        // Six seconds outlast both the 3 s wait for the page and the 5 s wait for dropping
        // entries, so a late reaction would show.
        kit.Run(6f);
        Assert.True(kit.Log.ContainsPart(line));
        Assert.Empty(kit.Manager.MgImgLinkList);
        Assert.Equal(new[] { "/catalogue.xml" }, kit.Server.Asked);
    }

    [Fact]
    public void A_second_read_refills_the_sections_it_finds_and_frees_the_pictures_it_replaces()
    {
        kit.Catalogue(Doc(Portrait(Pictures(2), Links(2)), IconSection(new[] { kit.Picture(7) }, Links(1))));
        kit.Start(page: false);
        kit.Settle();
        // Copied before the second read, because the refilled list no longer leads to the old
        // sprites. The manager owns these pictures and has to release them when it replaces them.
        var old = kit.Manager.MgImgList.ToArray();
        var oldIcon = kit.Manager.Iconlist[0]!;
        kit.Catalogue(Doc(Portrait(new[] { kit.Picture(3) }, Links(1, "new"))));
        // A new XMLReader in the world starts another read into the same manager.
        kit.World.CreateObject("Reader").AddBehaviour<XMLReader>();
        kit.Settle();
        Assert.All(old, p => Assert.True(p!.IsReleased));
        Assert.False(kit.Manager.MgImgList[0]!.IsReleased);
        Assert.Equal(Links(1, "new"), kit.Manager.MgLinkToList);
        // The icons were not in the second catalogue: they stay as they were.
        Assert.Same(oldIcon, kit.Manager.Iconlist[0]);
        Assert.False(oldIcon.IsReleased);
    }

    [Fact]
    public void A_slow_catalogue_times_out_with_one_error_line()
    {
        kit.Web.TimeoutSeconds = 0.3;
        // The body would be a valid catalogue, so only the delay can make this request fail.
        kit.Server.Serve("/catalogue.xml", new Dashlings.Tests.LocalHttpServer.Answer(200, "<GameData/>"u8.ToArray(), "text/xml", DelayMs: Dashlings.Tests.LocalHttpServer.Never));
        kit.Start();
        kit.Settle();
        Assert.Equal(1, kit.Log.Count("---------- error DoSomething"));
        // A failed request has to stop before the check of the root element, which would add this
        // second message.
        Assert.False(kit.Log.Contains("implement code"));
    }

    [Fact]
    public void A_server_that_is_down_gets_one_request_one_error_line_and_no_retry()
    {
        kit.Start();
        // Six copies of one dead address: a reader that moved on to the next entry or tried again
        // would raise RequestsSent above 1. The manager is then switched off and on, so that it is
        // enabled with these addresses in place.
        kit.Manager.channelUrls = Enumerable.Repeat("http://127.0.0.1:" + Dashlings.Tests.LocalHttpServer.FreePort() + "/catalogue.xml", 6).ToArray();
        kit.Manager.Enabled = false;
        kit.Manager.Enabled = true;
        kit.Settle();
        kit.Run(10f);
        Assert.Equal(1, kit.Web.RequestsSent);
        Assert.Equal(1, kit.Log.Count("---------- error DoSomething"));
        Assert.Single(kit.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Offline_writes_one_line_and_requests_nothing()
    {
        kit.World.GetSystem<DeviceServices>().Offline = true;
        kit.Catalogue(Doc(Portrait(Pictures(1), Links(1))));
        kit.Start();
        kit.Run(1f);
        // The whole log is compared, so an extra line of any level fails the test.
        Assert.Equal(new[] { "No Internet Connection to get XML data" }, kit.Log.Lines.Select(l => l.Message));
        Assert.Equal(0, kit.Web.RequestsSent);
        Assert.Empty(kit.Server.Asked);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void The_network_test_follows_what_the_device_reports(NetworkReachability reported, bool available)
    {
        kit.World.GetSystem<DeviceServices>().ReachabilityOverride = reported;
        kit.Start();
        Assert.Equal(available, kit.Manager.isWifi_OR_Data_Availble());
    }

    /// <summary>
    /// With OwnId, two of the four entries go: the link that ends in the id and the one that has
    /// ".x" after it, so a longer id beginning with this one is dropped as well.
    /// </summary>
    public static TheoryData<string, int> OwnEntries => new()
    {
        { OwnId, 2 },
        { "", 4 },
    };

    [Theory]
    [MemberData(nameof(OwnEntries))]
    public void Entries_pointing_at_this_game_are_dropped_5_s_after_the_pictures(string ownId, int left)
    {
        var links = new[] { "https://store.example/a", "https://store.example/?id=" + OwnId, "https://store.example/?id=" + OwnId + ".x", "https://store.example/d" };
        kit.Catalogue(Doc(Portrait(Pictures(4), links)));
        kit.Start(ownId: ownId);
        kit.Settle();
        Assert.Equal(4, kit.Manager.MgLinkToList.Count);
        // The entries are all there at 4.8 s and the drop is done by 5.1 s. The three lists must
        // shrink together, or pictures would be paired with the wrong links.
        kit.Run(4.8f);
        Assert.Equal(4, kit.Manager.MgLinkToList.Count);
        kit.Run(0.3f);
        Assert.Equal(left, kit.Manager.MgLinkToList.Count);
        Assert.Equal(left, kit.Manager.MgImgList.Count);
        Assert.Equal(left, kit.Manager.MgImgLinkList.Count);
        if (left == 2) Assert.Equal(new[] { links[0], links[3] }, kit.Manager.MgLinkToList);
        // One "checking" line is logged for each of the four entries, in both rows, so removing
        // entries must not make the loop skip a neighbour.
        Assert.Equal(4, kit.Log.Count("checking"));
    }
}

[Collection(LevelTestCollection.Name)]
public sealed class PromoRunTests : IDisposable
{
    private readonly PromoKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Has to run before the scene is loaded. Without a url the promotion settings stay as they
    /// were; with one, only the catalogue address is given anew.
    /// </summary>
    private void Configure(bool network, string? url = null) =>
        Dashlings.Game.GameApp.Configure(kit.World, o =>
        {
            o.NetworkAllowed = network;
            o.Promo = url == null ? o.Promo : o.Promo.WithCatalogue(url);
        });

    [Fact]
    public void The_game_fetches_the_catalogue_once_a_run_however_often_home_loads()
    {
        var icon = kit.Picture(1);
        kit.Catalogue(Doc(Portrait(new[] { kit.Picture(2) }, Links(1)), IconSection(new[] { icon }, Links(1))));
        Configure(true, kit.Server.Url("/catalogue.xml"));
        // The device's own report would decide reachability otherwise.
        kit.World.GetSystem<DeviceServices>().ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        kit.World.LoadSceneNow(0);
        kit.Settle();
        // Home is loaded four times in all. The manager has to outlive the scene and stay the only
        // one, since a second one would bring a second request; the search includes inactive
        // objects to catch a hidden duplicate.
        for (int i = 0; i < 3; i++) { kit.World.LoadSceneNow(0); kit.Run(0.5f); kit.Settle(); }
        Assert.Equal(1, kit.Server.Count("/catalogue.xml"));
        Assert.Single(kit.World.FindObjectsOfType<AdManager>(includeInactive: true));
        Assert.True(AdManager.instance!.IconLoaded);
    }

    [Fact]
    public void A_run_that_may_not_use_the_network_requests_nothing()
    {
        kit.Catalogue(Doc(Portrait(new[] { kit.Picture(2) }, Links(1))));
        // The catalogue is served and its address configured, so a request would reach the server
        // and be seen there.
        Configure(false, kit.Server.Url("/catalogue.xml"));
        kit.World.LoadSceneNow(0);
        kit.Run(1f);
        Assert.Equal(1, kit.Log.Count("No Internet Connection to get XML data"));
        Assert.Equal(0, kit.Web.RequestsSent);
        Assert.Empty(kit.Server.Asked);
    }
}
