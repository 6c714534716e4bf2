using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Ui;

/// <summary>
/// Shows the coin balance as it was when the scene loaded, and the new balance after a purchase.
/// A bonus payout leaves it alone: the result panel shows what was earned.
/// </summary>
public sealed class UICoinsDisplay : Behaviour
{
    public static UICoinsDisplay? instance;

    static UICoinsDisplay() => StaticState.Register(() => instance = null);

    public Text? coinsText;
    private int coins;
    private Action<World, int, CoinChange>? onChanged;

    protected override void Awake()
    {
        instance = this;
        coins = CoinBalance.Of(World);
        UpdateCoins(coins);
        onChanged ??= Changed;
        CoinBalance.Changed += onChanged;
    }

    protected override void OnDestroy() => CoinBalance.Changed -= onChanged;

    public void UpdateCoins(int amount)
    {
        if (coinsText != null) coinsText.Value = amount.ToString(CultureInfo.InvariantCulture);
    }

    private void Changed(World world, int balance, CoinChange why)
    {
        if (world == World && why == CoinChange.Purchase) UpdateCoins(balance);
    }
}
