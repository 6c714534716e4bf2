using Dashlings.Platform;

namespace Dashlings.Game.Promo;

/// <summary>A link button's action: opens one configured address, by default the developer's store page.</summary>
public sealed class OpenURL : Behaviour
{
    public string URL = PromoSettings.Defaults.DeveloperPageUrl;

    public void openLink() => World.GetSystem<DeviceServices>().OpenUrl(URL);
}
