using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Ui;

/// <summary>Shows the coin balance as it was when the scene loaded; the shop updates it after a purchase.</summary>
public sealed class UICoinsDisplay : Behaviour
{
    public static UICoinsDisplay? instance;

    static UICoinsDisplay() => StaticState.Register(() => instance = null);

    public Text? coinsText;
    private int coins;

    protected override void Awake()
    {
        instance = this;
        coins = World.Settings.GetInt(SavedProgress.Coins, 0);
        UpdateCoins(coins);
    }

    public void UpdateCoins(int amount)
    {
        if (coinsText != null) coinsText.Value = amount.ToString(CultureInfo.InvariantCulture);
    }
}
