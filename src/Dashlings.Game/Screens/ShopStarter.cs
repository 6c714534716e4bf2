using Dashlings.Platform;
using Dashlings.Game.Skins;

namespace Dashlings.Game.Screens;

/// <summary>
/// Wakes the skin shop on the scene's first frame. The shop looks for the display figure when it
/// wakes, and the figure may be built after the screen; by the first frame every object of the
/// scene is awake. The shop's sound is handed over only afterwards, so choosing the stored skin
/// at start is silent and only the player's browsing swipes audibly.
/// </summary>
public sealed class ShopStarter : Behaviour
{
    public SceneObject? shop;
    public SkinShopManager? manager;
    public AudioSource? swipeSource;

    protected override void Start()
    {
        if (shop != null) shop.SetActive(true);
        if (manager != null && swipeSource != null) manager.audioSource = swipeSource;
    }
}
