/*
 * Keeps one ad component alive across scene loads and routes ad requests from game code to the
 * platform's AdSdk. Awake claims the static instance, fetches the SDK and preloads an interstitial
 * and a rewarded video, so that later show calls can find one ready. Banners are created on demand
 * instead. After an ad closes, its handler loads the next: interstitials get a new object, while
 * the rewarded video is one object loaded again.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Ads;

/// <summary>
/// The game's one ad service: a banner at each race start, interstitials at a fixed cadence,
/// rewarded videos that run their caller's action when the reward is earned.
/// </summary>
public sealed class AdmobAds : Behaviour
{
    public const string NotAvailableToast = "Rewarded Video is not availabel now. Please turn on your network";

    public static AdmobAds? instance;
    /// <summary>ShowInterstitialAd calls since the last show attempt.</summary>
    public static int maxAds;

    static AdmobAds() => StaticState.Register(() => { instance = null; maxAds = 0; });

    public string bannerAdId = "dashlings-banner-0001";
    public string InterstitialAdID = "dashlings-interstitial-0001";
    public string rewarded_Ad_ID = "dashlings-rewarded-0001";
    public BannerAd? bannerAd;
    public InterstitialAd? interstitial;
    public RewardedVideoAd? rewardedAd;
    public Action? action;

    private AdSdk sdk = null!;

    protected override void Awake()
    {
        // A second copy, such as one from a reloaded scene, destroys its object and leaves before
        // touching the SDK, so the first keeps its ads and handlers.
        if (instance != null && instance != this) { World.Destroy(SceneObject); return; }
        instance = this;
        World.DontDestroyOnLoad(SceneObject);
        sdk = World.GetSystem<AdSdk>();
        requestInterstital();
        // Must be set before loadRewardVideo, which returns on null without loading or attaching
        // handlers.
        rewardedAd = sdk.RewardedVideo;
        loadRewardVideo();
    }

    protected override void Start()
    {
        sdk.Initialize(status => World.Log.Info("----MobileAds.Initialize---- " + status));
    }

    public void reqBannerAd()
    {
        bannerAd = sdk.CreateBanner(bannerAdId, AdSize.Banner, AdPosition.Bottom);
        bannerAd.OnAdLoaded += HandleOnAdLoaded;
        bannerAd.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        bannerAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void hideBanner()
    {
        bannerAd?.Hide();
    }

    public void requestInterstital()
    {
        interstitial = sdk.CreateInterstitial(InterstitialAdID);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    public void ShowInterstitialAd()
    {
        // Every second call tries to show: from 0, the first call makes it 1 and returns, the
        // second makes it 2, resets it and tries. The reset comes before the load check, so an ad
        // that isn't ready still uses up the turn.
        maxAds++;
        if (maxAds < 2) return;
        maxAds = 0;
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    /// <summary>
    /// Attaches the handlers as well as loading, so it belongs to setup only. Reloads call LoadAd
    /// directly; running this twice would run the caller's action twice for one reward.
    /// </summary>
    public void loadRewardVideo()
    {
        if (rewardedAd == null) return;
        rewardedAd.LoadAd(new AdRequest.Builder().Build(), rewarded_Ad_ID);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdLeavingApplication += HandleOnRewardAdleavingApp;
    }

    public void showVideoAd(Action action)
    {
        // Stored before Show because HandleUserEarnedReward reads the field later; a new call
        // replaces the previous action.
        this.action = action;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        World.Log.Info("Rewarded Video ad not loaded");
        // Asks for another load so that a later call may succeed; this call only shows the toast,
        // and the action doesn't run now.
        rewardedAd?.LoadAd(new AdRequest.Builder().Build(), rewarded_Ad_ID);
        _ShowAndroidToastMessage(NotAvailableToast);
    }

    private void _ShowAndroidToastMessage(string message)
    {
        // The window stands in for the current activity; without a device service there is nowhere to show it.
        var device = World.FindSystem<DeviceServices>() ?? World.GetSystem<DeviceServices>();
        device.PostToast(message);
    }

    private void HandleOnAdLoaded() => World.Log.Info("Ad Loaded");
    private void HandleOnAdFailedToLoad(string message) => World.Log.Info("couldnt load ad" + message);
    private void HandleOnAdOpened() => World.Log.Info("HandleAdOpened event received");

    private void HandleOnAdClosed()
    {
        World.Log.Info("Ad Closed");
        // Replaces the closed ad with a new object, which needs its own handlers, so the whole
        // request is repeated.
        requestInterstital();
    }

    private void HandleOnAdLeavingApplication() => World.Log.Info("HandleAdLeavingApplication event received");
    private void HandleRewardedAdLoaded() => World.Log.Info("Video Loaded");
    private void HandleRewardedAdFailedToLoad(string message) => World.Log.Info("Video not loaded");
    private void HandleRewardedAdOpening() => World.Log.Info("Video Loading");

    private void HandleRewardedAdClosed()
    {
        rewardedAd?.LoadAd(new AdRequest.Builder().Build(), rewarded_Ad_ID);
    }

    /// <summary>
    /// Runs on the reward event, not on closing, so a video closed without a reward never triggers
    /// the action.
    /// </summary>
    private void HandleUserEarnedReward() => action?.Invoke();

    private void HandleOnRewardAdleavingApp() => World.Log.Info("when user clicks the video and open a new window");
}
