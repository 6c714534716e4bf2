/*
 * Spends and pays coins in one of two worlds that both start with 30, and compares the stored
 * balances with what each world's UICoinsDisplay shows.
 */
using Dashlings.Game.Race;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class CoinBalanceTests
{
    private static UICoinsDisplay Display(World w)
    {
        var o = w.CreateObject("Coins");
        var text = o.AddBehaviour<Text>();
        return o.AddBehaviour<UICoinsDisplay>(d => d.coinsText = text);
    }

    [Fact]
    public void A_purchase_reaches_the_displays_of_its_own_world_and_a_payout_none()
    {
        StaticState.ResetAll();
        var a = new World(1);
        var b = new World(2);
        a.Settings.SetInt(SavedProgress.Coins, 30);
        b.Settings.SetInt(SavedProgress.Coins, 30);
        var shown = Display(a);
        var other = Display(b);
        Assert.Equal("30", shown.coinsText!.Value);

        // One coin more than the balance is refused and leaves 30, while exactly 30 is accepted
        // and leaves 0. The fallback of -1 tells a missing key from a stored 0.
        Assert.False(CoinBalance.TrySpend(a, 31));
        Assert.Equal(30, a.Settings.GetInt(SavedProgress.Coins, -1));
        Assert.True(CoinBalance.TrySpend(a, 30));
        Assert.Equal(0, a.Settings.GetInt(SavedProgress.Coins, -1));
        Assert.Equal("0", shown.coinsText.Value);
        Assert.Equal("30", other.coinsText!.Value);
        Assert.Equal(30, CoinBalance.Of(b));

        Assert.Equal(12, CoinBalance.Pay(a, 12));
        Assert.Equal(12, a.Settings.GetInt(SavedProgress.Coins, -1));
        // The 12 is already stored, yet the text keeps the 0 from the purchase.
        Assert.Equal("0", shown.coinsText.Value);
    }
}
