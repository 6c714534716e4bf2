using Dashlings.Platform;

namespace Dashlings.Game.Promo;

public enum ChannelName { Velmora = 0, Quibbet = 1, Dustfen = 2, orrinVale = 3, pakkoda = 4, zembrook = 5 }

/// <summary>
/// The persistent host of the cross-promotion: the channel's catalogue address, the network
/// test, the promotion lists and the start flag shared by the menu and the obstacle race.
/// </summary>
public sealed class AdManager : Behaviour
{
    public static bool IsStarted;
    public static AdManager? instance;

    static AdManager() => StaticState.Register(() => { IsStarted = false; instance = null; });

    /// <summary>The catalogue address of each channel, by channel number.</summary>
    public string[] channelUrls =
    {
        "https://promo.dashlings.example/velmora/catalogue.xml",
        "https://promo.dashlings.example/quibbet/catalogue.xml",
        "https://promo.dashlings.example/dustfen/catalogue.xml",
        "https://promo.dashlings.example/orrinvale/catalogue.xml",
        "https://promo.dashlings.example/pakkoda/catalogue.xml",
        "https://promo.dashlings.example/zembrook/catalogue.xml",
    };

    public string AllCommonUrl = "";
    public bool IsPortrait = true;
    public List<Sprite> MgImgList = new();
    public List<string> MgImgLinkList = new();
    public List<string> MgLinkToList = new();
    public List<Sprite> Iconlist = new();
    public List<string> IconLinkList = new();
    public List<string> IconToList = new();
    public List<Sprite> LandList = new();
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
}
