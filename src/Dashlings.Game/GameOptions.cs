namespace Dashlings.Game;

/// <summary>Run options the program hands to the game.</summary>
public sealed class GameOptions
{
    /// <summary>A built-in player holds to run and lets go before obstacles.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Ad loads fail and the network reads as unreachable.</summary>
    public bool Offline { get; set; }
    /// <summary>No window: the same frame loop without drawing.</summary>
    public bool Headless { get; set; }
}
