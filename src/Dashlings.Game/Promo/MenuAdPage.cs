using System.Collections;
using Dashlings.Platform;

namespace Dashlings.Game.Promo;

/// <summary>
/// The full-screen promotion page: one picture of another game, which opens that game's link when
/// tapped, and a close button. Hidden until one of its routines (run by the catalogue reader or
/// the host, never by the page) draws an entry and shows the page after a wait.
/// </summary>
public sealed class MenuAdPage : Behaviour
{
    public const float PageWait = 3f;
    public const float InGameWait = 0.2f;

    public static MenuAdPage? instance;

    static MenuAdPage() => StaticState.Register(() => instance = null);

    public Image? MenuAdImg;
    public string url = "";

    protected override void Awake()
    {
        instance = this;
        SceneObject.SetActive(false);
    }

    public void Openad() => World.GetSystem<DeviceServices>().OpenUrl(url);

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Draws a portrait entry and shows the page 3 s later.</summary>
    public IEnumerator LoadImg() => Show(portrait: true, PageWait);

    /// <summary>Draws a landscape entry and shows the page 3 s later.</summary>
    public IEnumerator Loadland() => Show(portrait: false, PageWait);

    /// <summary>Draws a portrait entry and shows the page 0.2 s later.</summary>
    public IEnumerator ShowAdInGamea() => Show(portrait: true, InGameWait);

    private IEnumerator Show(bool portrait, float wait)
    {
        var host = AdManager.instance;
        if (this == null || host == null) yield break;
        var pictures = portrait ? host.MgImgList : host.LandList;
        var links = portrait ? host.MgLinkToList : host.LandToList;
        int a = PromoDraw.Pick(World.Random, pictures.Count);
        if (a < 0) yield break;
        var picture = pictures[a];
        if (picture == null)
        {
            World.Log.Info("promotion entry " + (a + 1) + " has no picture: the page stays hidden");
            yield break;
        }
        if (MenuAdImg != null) MenuAdImg.Sprite = picture;
        if (a >= links.Count) yield break;
        url = links[a];
        yield return Wait.Seconds(wait);
        // The page may have gone with its scene while the routine waited.
        if (this == null) yield break;
        SceneObject.SetActive(true);
    }
}
