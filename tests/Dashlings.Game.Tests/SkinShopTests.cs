/*
 * Drives the home screen's skin shop and checks the worn skin, the glows, the coins, the stored
 * settings and the sounds played. The constructor resets static state before it builds the host,
 * then sends the world's audio to a recorder, so a test begins with a new world and empty counts.
 * The shop tests call Open, move with Browse and read the result. The test of stored values writes
 * its settings first and then loads the home scene itself.
 */
using Dashlings.Game.Sounds;
using System.Globalization;
using Dashlings.Game.Screens;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the constructor
/// resets static state that they share.
/// </summary>
[Collection(LevelTestCollection.Name)]
public sealed class SkinShopTests : IDisposable
{
    // The shipped skins sorted by name: two free ones, then the first one for sale.
    private const int Free = 1, ForSale = 2;
    /// <summary>
    /// Also the stem of the stored key CobaltState. Open compares the name and the price with the
    /// loaded list, so a change to the skins stops a test there, before its own checks.
    /// </summary>
    private const string ForSaleName = "Cobalt";
    private const int ForSalePrice = 40;

    private readonly ScreenHost host;
    private readonly DiskSettings disk;
    private readonly RecordingAudioOutput output = new();

    public SkinShopTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
        disk = new DiskSettings(host.World);
        host.World.GetSystem<AudioSystem>().Output = output;
    }

    public void Dispose() => disk.Dispose();

    private World World => host.World;

    private sealed record Shop(HomeScreenParts Home, SkinShopManager Manager, CharacterSkin Figure, SpriteRenderer[] Glows);

    /// <summary>The home screen with its shop open, the display figure (made after the screen, as the scene does) and two glows.</summary>
    private Shop Open()
    {
        var glows = new SpriteRenderer[2];
        for (int i = 0; i < glows.Length; i++) glows[i] = World.CreateObject("Glow " + (i + 1)).AddBehaviour<SpriteRenderer>();
        var home = HomeScreen.Build(World, SoundRig.Create(World, music: false), glows);
        // Random choice is off so that the worn skin is predictable; the equip test relies on the
        // figure starting with the first skin.
        var figure = World.CreateObject("Display Figure").AddBehaviour<CharacterSkin>(f => f.randomSkin = false);
        host.Run(0.6f);
        host.Click(home.Skins);
        Assert.True(home.Shop.Panel.ActiveSelf);
        var shop = new Shop(home, home.Shop.Manager, figure, glows);
        Assert.Equal(ForSaleName, shop.Manager.skinList[ForSale].name);
        Assert.Equal(ForSalePrice, shop.Manager.skinList[ForSale].cost);
        Assert.True(shop.Manager.skinList[Free].isPreUnlocked);
        Assert.False(shop.Manager.skinList[ForSale].isPreUnlocked);
        return shop;
    }

    /// <summary>
    /// Clicks one arrow at a time until the position is reached, passing over the skins between.
    /// The target must lie inside the list: the selection stays put at either end, so the loop
    /// would not finish for an index beyond it.
    /// </summary>
    private void Browse(Shop shop, int to)
    {
        while (shop.Manager.selected < to) host.Click(shop.Home.Shop.Right);
        while (shop.Manager.selected > to) host.Click(shop.Home.Shop.Left);
        Assert.Equal(to, shop.Manager.selected);
    }

    private int Swipes => output.CountPlays(SoundBank.Swipe.Name);

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(4, true, true)]
    [InlineData(-1, true, false)]   // the last skin
    public void The_holder_beside_the_first_or_the_last_skin_hides(int position, bool previousShown, bool nextShown)
    {
        var shop = Open();
        // Here -1 stands for the last index, which depends on how many skins the list holds.
        if (position < 0) position = shop.Manager.skinList.Count - 1;
        Browse(shop, position);
        // Holder 1 shows the selected skin, holder 0 the one before it and holder 2 the one after.
        // At position 0 there is nothing before, so holder 0 must be hidden.
        var holders = shop.Home.Shop.Holders;
        Assert.Equal(previousShown, holders[0].SceneObject.ActiveSelf);
        Assert.Equal(nextShown, holders[2].SceneObject.ActiveSelf);
        Assert.Same(shop.Manager.skinList[position], holders[1].mySkin);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Browsing_past_either_end_does_nothing(int step)
    {
        var shop = Open();
        int edge = step > 0 ? shop.Manager.skinList.Count - 1 : 0;
        if (edge > 0) Browse(shop, edge);
        // Lets the animator use up the trigger left by browsing; otherwise the check after
        // ChangeSkin could not tell a new trigger from an old one.
        World.Step(0.05f);
        Assert.False(shop.Manager.anim!.IsTriggerSet(SkinShop.SwipeTrigger));
        int swipes = Swipes;
        // Proves that the counter reacts to browsing before the test relies on it standing still.
        // At position 0 nothing has been browsed, so no swipe is required.
        Assert.True(edge == 0 || swipes > 0);
        var worn = shop.Figure.skin;

        // Calls the manager directly, so the limit is tested in ChangeSkin itself and not through
        // the arrows.
        shop.Manager.ChangeSkin(step);
        Assert.Equal(edge, shop.Manager.selected);
        Assert.False(shop.Manager.anim.IsTriggerSet(SkinShop.SwipeTrigger));
        Assert.Equal(swipes, Swipes);
        Assert.Same(worn, shop.Figure.skin);
    }

    [Fact]
    public void Browsing_onto_an_owned_skin_equips_it_tints_the_glows_and_stores_it()
    {
        var shop = Open();
        var first = shop.Manager.skinList[0];
        Assert.Same(first, shop.Figure.skin);
        var skin = shop.Manager.skinList[Free];
        var high = skin.skinMaterial.GetColor("_ColorHigh");
        // If both skins had the same high colour, the glow check below would pass even with glows
        // that were not tinted again.
        Assert.NotEqual(high, first.skinMaterial.GetColor("_ColorHigh"));

        Browse(shop, Free);
        Assert.Same(skin, shop.Figure.skin);
        // The glows take red, green and blue from the skin but have an alpha of 0.3, whatever the
        // skin's own alpha is.
        Assert.All(shop.Glows, g => Assert.Equal(new Color(high.r, high.g, high.b, 0.3f), g.Color));
        Assert.Equal(Free, World.Settings.GetInt(SavedProgress.SelectedSkin, -1));
        Assert.Equal(skin.name, World.Settings.GetString(SavedProgress.SkinSelectedName, "unset"));
        Assert.Equal(1, Swipes);
    }

    [Fact]
    public void Browsing_onto_a_locked_skin_shows_it_but_keeps_the_figures_skin_and_stores_nothing()
    {
        var shop = Open();
        Browse(shop, Free);
        var worn = shop.Figure.skin;
        var glow = shop.Glows[0].Color;
        // Read after the owned skin has been stored, so an equal count at the end means that
        // showing the locked skin wrote nothing.
        long written = disk.Written;

        Browse(shop, ForSale);
        Assert.Same(shop.Manager.skinList[ForSale], shop.Home.Shop.Holders[1].mySkin);
        Assert.True(shop.Home.Shop.Holders[1].skinLock!.ActiveSelf);
        Assert.Same(worn, shop.Figure.skin);
        Assert.Equal(glow, shop.Glows[0].Color);
        Assert.Equal(written, disk.Written);
        Assert.Equal(Free, World.Settings.GetInt(SavedProgress.SelectedSkin, -1));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 40 coins buy the skin and leave 0, while 39
    /// buy nothing and stay 39.
    /// </summary>
    [Theory]
    [InlineData(ForSalePrice, true)]
    [InlineData(ForSalePrice - 1, false)]
    public void Buying_needs_the_whole_price_and_takes_exactly_it(int coins, bool bought)
    {
        World.Settings.SetInt(SavedProgress.Coins, coins);
        var shop = Open();
        var coinText = shop.Home.Coins.coinsText!;
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), coinText.Value);
        Browse(shop, ForSale);
        var worn = shop.Figure.skin;

        host.Click(shop.Home.Shop.BuyButtons[1]);

        int left = bought ? 0 : coins;
        Assert.Equal(left, World.Settings.GetInt(SavedProgress.Coins, -1));
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), coinText.Value);
        // The default of -1 tells a missing key from a stored 0, so a refused purchase must leave
        // no state behind.
        Assert.Equal(bought ? 1 : -1, World.Settings.GetInt("CobaltState", -1));
        Assert.Equal(bought ? 1 : 0, output.CountPlays(SoundBank.Purchase.Name));
        Assert.Equal(!bought, shop.Home.Shop.Holders[1].skinLock!.ActiveSelf);
        // Buying unlocks the skin without equipping it; the figure keeps what it wore before the
        // click.
        Assert.Same(worn, shop.Figure.skin);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, -5)]
    [InlineData(0, int.MinValue)]
    public void Stored_values_out_of_range_never_break_the_home_scene(int selected, int coins)
    {
        // Both values are written before the scene loads, so that it starts up with them.
        World.Settings.SetInt(SavedProgress.SelectedSkin, selected);
        World.Settings.SetInt(SavedProgress.Coins, coins);
        World.Scenes = GameApp.CreateScenes();
        World.LoadSceneNow(0);
        host.Run(0.6f);

        Assert.Equal(0, World.ActiveSceneIndex);
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains(" failed", StringComparison.Ordinal));
        var manager = World.FindObjectOfType<SkinShopManager>()!;
        var figure = World.FindObjectOfType<CharacterSkin>()!;
        // An index inside the list is kept; another one, such as -1, falls back to 0 and must be
        // named in the log. Working this out from the count keeps the row with 10 right for a list
        // of any length.
        bool inList = selected >= 0 && selected < manager.skinList.Count;
        Assert.Equal(inList ? selected : 0, manager.selected);
        Assert.Same(manager.skinList[inList ? selected : 0], figure.skin);
        if (!inList) Assert.True(host.Log.ContainsPart("stored skin index " + selected.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), World.FindObjectOfType<Ui.UICoinsDisplay>()!.coinsText!.Value);

        // The shop still browses, and a debt buys nothing.
        manager.ChangeSkin(ForSale - manager.selected);
        // Holder 1 now shows the skin priced at 40, and none of the rows has the coins for it.
        // With int.MinValue, subtracting the price in unchecked arithmetic would wrap round to a
        // large positive balance, so the amount must stay untouched.
        manager.skinHolders[1].Buy();
        Assert.Equal(coins, World.Settings.GetInt(SavedProgress.Coins, 0));
        Assert.Equal(0, World.Settings.GetInt(ForSaleName + "State", 0));
    }
}
