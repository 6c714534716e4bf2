using Dashlings.Platform;
using Dashlings.Game.Ads;
using Dashlings.Game.Promo;

namespace Dashlings.Game.Scenes;

/// <summary>
/// What every scene brings: the ad service and the promotion host (the first ones stay for the
/// whole run, later copies remove themselves), and the overlays of ads and toasts.
/// </summary>
public static class GameServices
{
    public static void Add(World world)
    {
        Effects.Bursts.Prepare(world);
        world.CreateObject("AdmobAds").AddBehaviour<AdmobAds>();
        var promo = world.GetSystem<GameOptions>().Promo;
        var hostObject = world.CreateObject("AdManager");
        hostObject.AddBehaviour<AdManager>(m =>
        {
            m.channelName = promo.Channel;
            m.channelUrls = promo.CatalogueUrls.ToArray();
        });
        // The reader lives on the host's object: it goes with a later copy of the host and stays
        // with the first, so the catalogue is fetched once a run.
        hostObject.AddBehaviour<XMLReader>(r => r.ownPackageId = promo.OwnPackageId);

        if (world.FindObjectOfType<AdOverlay>() == null)
        {
            var overlay = AdOverlay.Create(world);
            world.DontDestroyOnLoad(overlay.SceneObject);
        }
        if (world.FindObjectOfType<ToastOverlay>() == null)
        {
            var toast = ToastOverlay.Create(world);
            world.DontDestroyOnLoad(toast.SceneObject);
        }
    }
}
