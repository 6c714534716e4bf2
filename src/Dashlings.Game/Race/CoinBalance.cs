using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Why the coin balance changed.</summary>
public enum CoinChange { Payout, Purchase }

/// <summary>
/// The coin balance: the one place that reads it from the stored settings, changes it, stores it
/// and announces the new balance.
/// </summary>
public static class CoinBalance
{
    /// <summary>Every change, in any world: (world, new balance, why). Listeners check the world.</summary>
    public static event Action<World, int, CoinChange>? Changed;

    static CoinBalance() => StaticState.Register(() => Changed = null);

    public static int Of(World world) => world.Settings.GetInt(SavedProgress.Coins, 0);

    /// <summary>Adds a bonus payout (0 included: the balance is stored all the same) and returns the new balance.</summary>
    public static int Pay(World world, long amount)
    {
        // A balance past the stored range stays at its top instead of wrapping to a debt.
        int balance = SavedProgress.Saturate(Of(world) + amount);
        Store(world, balance, CoinChange.Payout);
        return balance;
    }

    /// <summary>Takes <paramref name="cost"/> when the balance covers it; a balance below it is left alone.</summary>
    public static bool TrySpend(World world, int cost)
    {
        int balance = Of(world);
        if (balance < cost) return false;
        Store(world, balance - cost, CoinChange.Purchase);
        return true;
    }

    private static void Store(World world, int balance, CoinChange why)
    {
        world.Settings.SetInt(SavedProgress.Coins, balance);
        Changed?.Invoke(world, balance, why);
    }
}
