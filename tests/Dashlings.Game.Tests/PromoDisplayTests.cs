/*
 * Checks when the promotion page and the promotion icons appear, and what a tap on them opens.
 * Load serves a catalogue of the wanted size and starts the kit; Settle then brings the pictures
 * in, and Run passes the delays. The page opens by itself 3 s after the pictures, so tests of the
 * manager's own show methods first let that happen and close the page. An icon draws its entry
 * when it is enabled, so it matters whether it is created before or after Settle.
 */
using Dashlings.Game.Promo;
using Dashlings.Platform;
using static Dashlings.Game.Tests.PromoKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class PromoDisplayTests : IDisposable
{
    private readonly PromoKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Icon pictures are numbered from 21, which keeps them apart from the portrait ones. iconLinks
    /// may be smaller than icons, which leaves icons without a link. Settle is left to the caller,
    /// so that a test can act before the pictures arrive.
    /// </summary>
    private void Load(int portrait, int icons, int iconLinks)
    {
        var p = Enumerable.Range(1, portrait).Select(i => kit.Picture(i)).ToArray();
        var ic = Enumerable.Range(1, icons).Select(i => kit.Picture(20 + i)).ToArray();
        kit.Catalogue(Doc(portrait > 0 ? Portrait(p, Links(portrait)) : "", icons > 0 ? IconSection(ic, Links(iconLinks, "icon")) : ""));
        kit.Start();
    }

    [Fact]
    public void showBiGPromot_shows_nothing_before_the_catalogue_and_the_drawn_entry_3_s_after()
    {
        kit.Start();
        kit.Manager.showBiGPromot();
        kit.Run(4f);
        Assert.False(kit.Page.SceneObject.ActiveSelf);

        kit.Catalogue(Doc(Portrait(new[] { kit.Picture(1) }, Links(1))));
        kit.World.CreateObject("Reader").AddBehaviour<XMLReader>();
        kit.Settle();
        // Lets the automatic page open so that it can be closed; otherwise it could be mistaken
        // for the one asked for next. After the request the page is closed at 2.9 s and open at
        // 3.05 s.
        kit.Run(3.2f);
        kit.Page.Close();
        kit.Manager.showBiGPromot();
        kit.Run(2.9f);
        Assert.False(kit.Page.SceneObject.ActiveSelf);
        kit.Run(0.15f);
        Assert.True(kit.Page.SceneObject.ActiveSelf);
        Assert.Same(kit.Manager.MgImgList[0], kit.Page.MenuAdImg!.Sprite);
        kit.Host.Click(kit.Page.MenuAdImg);
        Assert.Equal(new[] { "https://store.example/game1" }, kit.Opened);
    }

    [Fact]
    public void showadPromo_shows_the_page_after_a_fifth_of_a_second()
    {
        Load(2, 0, 0);
        kit.Settle();
        kit.Run(3.2f);
        kit.Page.Close();
        kit.Manager.showadPromo();
        // The delay is 0.2 s: the page is closed at 0.1 s and open at 0.25 s.
        kit.Run(0.1f);
        Assert.False(kit.Page.SceneObject.ActiveSelf);
        kit.Run(0.15f);
        Assert.True(kit.Page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_page_that_goes_with_its_scene_during_the_wait_is_left_alone()
    {
        Load(1, 0, 0);
        kit.Settle();
        // The page goes while its 3 s wait is running. When the wait ends, the manager has to
        // notice this without logging an error, and a later request only writes a line.
        kit.World.Destroy(kit.Page.SceneObject);
        kit.Run(4f);
        Assert.DoesNotContain(kit.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(kit.Page.SceneObject.ActiveSelf);
        kit.Manager.showBiGPromot();
        kit.Run(4f);
        Assert.True(kit.Log.Contains("no promotion page in this scene"));
    }

    [Fact]
    public void An_icon_enabled_before_the_icons_arrive_hides_and_stays_hidden()
    {
        Load(0, 2, 2);
        var icon = PromoIcon.Create(PUi(), new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, 100f);
        // The icon switches off its own scene object when there is nothing to draw. The later
        // arrival does not wake it: someone has to activate it again.
        Assert.False(icon.SceneObject.ActiveSelf);
        kit.Settle();
        Assert.True(kit.Manager.IconLoaded);
        kit.Run(1f);
        Assert.False(icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_enable_draws_an_icon_logs_its_link_and_a_tap_opens_it()
    {
        Load(0, 3, 3);
        kit.Settle();
        var icon = PromoIcon.Create(PUi(), new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, 100f);
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            // Switching off and on is what makes the icon draw again. The links all differ, so
            // IndexOf leads back to the entry drawn and its picture can be compared. With even
            // draws, thirty miss one of the three about once in 64,000 runs.
            icon.Enabled = false;
            icon.Enabled = true;
            Assert.True(kit.Log.Contains(icon.loadedlink));
            int a = kit.Manager.IconToList.IndexOf(icon.loadedlink);
            Assert.Same(kit.Manager.Iconlist[a], icon.thisimage!.Sprite);
            seen.Add(icon.loadedlink);
        }
        Assert.Equal(3, seen.Count);
        kit.Run(0.1f);
        kit.Host.Click(icon.thisimage!);
        Assert.Equal(new[] { icon.loadedlink }, kit.Opened);
    }

    [Fact]
    public void An_icon_entry_without_a_link_opens_nothing_and_logs_nothing()
    {
        Load(0, 2, 1);
        kit.Settle();
        var icon = PromoIcon.Create(PUi(), new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, 100f);
        int linked = 0, unlinked = 0;
        for (int i = 0; i < 30; i++)
        {
            int lines = kit.Log.Lines.Count;
            icon.Enabled = false;
            icon.Enabled = true;
            if (icon.loadedlink.Length == 0)
            {
                unlinked++;
                // The log is as long as before the icon was enabled, so an entry without a link
                // adds no line. Linked draws are never tapped here, which is why Opened must stay
                // empty throughout.
                Assert.Equal(lines, kit.Log.Lines.Count);
                icon.OnButtonClick();
                Assert.Empty(kit.Opened);
            }
            else linked++;
        }
        // Guards against a run in which only one kind was drawn and half of the test was never
        // reached.
        Assert.True(linked > 0 && unlinked > 0);
    }

    [Fact]
    public void The_developer_page_button_opens_its_address()
    {
        // The button is given its address directly, so neither Start nor a catalogue is needed.
        var link = PromoIcon.DeveloperPageButton(PUi(), new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, 100f, "https://store.example/dev");
        kit.Run(0.1f);
        kit.Host.Click(link.GetBehaviour<Button>()!);
        Assert.Equal(new[] { "https://store.example/dev" }, kit.Opened);
    }

    private Transform PUi() => Dashlings.Platform.Ui.CreateCanvas(kit.World, "Test UI").Transform;
}
