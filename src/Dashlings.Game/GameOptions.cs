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
    /// <summary>
    /// Whether the promotion may fetch its catalogue. Off unless the program allows it, so tests,
    /// benches and scripted runs make no request.
    /// </summary>
    public bool NetworkAllowed { get; set; }
    /// <summary>The cross-promotion's build settings (channel, catalogue addresses, own package, links).</summary>
    public Promo.PromoSettings Promo { get; set; } = Dashlings.Game.Promo.PromoSettings.Defaults;
}
