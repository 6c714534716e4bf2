using Dashlings.Platform;

namespace Dashlings.Game.Promo;

public enum ChannelName { Velmora = 0, Quibbet = 1, Dustfen = 2, orrinVale = 3, pakkoda = 4, zembrook = 5 }

/// <summary>
/// The persistent host of the cross-promotion: the channel's catalogue address, the network
/// test, the promotion lists and the start flag shared by the menu and the obstacle race.
/// A picture list holds null where an entry has no picture (its download failed), so the
/// lists of a section still pair by position.
/// </summary>
public sealed class AdManager : Behaviour
{
    public static bool IsStarted;
    public static AdManager? instance;

    static AdManager() => StaticState.Register(() => { IsStarted = false; instance = null; });

    /// <summary>The catalogue address of each channel, by channel number (build settings).</summary>
    public string[] channelUrls = PromoSettings.Defaults.CatalogueUrls.ToArray();

    public string AllCommonUrl = "";
    public bool IsPortrait = true;
    public List<Sprite?> MgImgList = new();
    public List<string> MgImgLinkList = new();
    public List<string> MgLinkToList = new();
    public List<Sprite?> Iconlist = new();
    public List<string> IconLinkList = new();
    public List<string> IconToList = new();
    public List<Sprite?> LandList = new();
    public List<string> LandLinkList = new();
    public List<string> LandToList = new();
    public bool IconLoaded;
    public ChannelName channelName = ChannelName.Velmora;

    protected override void Awake()
    {
        if (instance != null && instance != this) { World.Destroy(SceneObject); return; }
        World.DontDestroyOnLoad(SceneObject);
        instance = this;
    }

    protected override void OnEnable()
    {
        int c = (int)channelName;
        if (c >= 0 && c < channelUrls.Length) AllCommonUrl = channelUrls[c];
    }

    protected override void Start() => SceneObject.Name = "AdManager";

    public bool isWifi_OR_Data_Availble()
    {
        var r = World.GetSystem<DeviceServices>().Reachability;
        return r == NetworkReachability.ReachableViaCarrierDataNetwork || r == NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Opens the promotion page 3 s from now with a random portrait entry.</summary>
    public void showBiGPromot()
    {
        var page = MenuAdPage.instance;
        if (page == null) { World.Log.Info("no promotion page in this scene"); return; }
        StartRoutine(page.LoadImg());
    }

    /// <summary>Opens the promotion page 0.2 s from now with a random portrait entry.</summary>
    public void showadPromo()
    {
        var page = MenuAdPage.instance;
        if (page == null) { World.Log.Info("no promotion page in this scene"); return; }
        StartRoutine(page.ShowAdInGamea());
    }
}
