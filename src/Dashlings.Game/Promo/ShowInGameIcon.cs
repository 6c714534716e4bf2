using Dashlings.Platform;

namespace Dashlings.Game.Promo;

/// <summary>
/// An in-game promotion icon: each time it is enabled it shows a random icon entry; tapping it
/// opens that entry's link. Without downloaded icons it hides itself.
/// </summary>
public sealed class ShowInGameIcon : Behaviour
{
    public SpriteRenderer? spr;
    public Sprite? loadedsprite;
    public string loadedlink = "";
    public Image? thisimage;

    protected override void Awake()
    {
        spr = GetBehaviour<SpriteRenderer>();
        thisimage = GetBehaviour<Image>();
    }

    protected override void OnEnable()
    {
        var host = AdManager.instance;
        if (host == null || !host.IconLoaded)
        {
            SceneObject.SetActive(false);
            return;
        }
        // A new draw forgets the last entry, so an entry without a link opens nothing.
        loadedsprite = null;
        loadedlink = "";
        int a = PromoDraw.Pick(World.Random, host.Iconlist.Count);
        if (a < 0 || a >= host.IconToList.Count) return;
        loadedsprite = host.Iconlist[a];
        loadedlink = host.IconToList[a];
        if (loadedsprite != null)
        {
            if (thisimage != null) thisimage.Sprite = loadedsprite;
            if (spr != null) spr.Sprite = loadedsprite;
        }
        World.Log.Info(loadedlink);
    }

    public void OnButtonClick()
    {
        if (loadedlink.Length == 0) return;
        World.GetSystem<DeviceServices>().OpenUrl(loadedlink);
    }
}
