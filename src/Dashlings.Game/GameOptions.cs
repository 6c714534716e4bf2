using Dashlings.Platform;

namespace Dashlings.Game;

/// <summary>The run's options, set once by <see cref="GameApp.Configure"/> and held by the world.</summary>
public sealed class GameOptions : WorldSystem
{
    /// <summary>A built-in player holds to run and lets go before obstacles.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Ad loads fail and the network reads as unreachable.</summary>
    public bool Offline { get; set; }
    /// <summary>No window: the same frame loop without drawing.</summary>
    public bool Headless { get; set; }
}
