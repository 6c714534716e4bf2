/*
 * Tests the ad service AdmobAds and the promotion host AdManager inside a ScreenHost world, with
 * AdSdk playing the ad network. A test moves game time on with host.Run or World.Step, then checks
 * what the SDK shows, how often a log line was written, or which instance is left. Both behaviours
 * keep a static instance, so each constructor resets static state before it makes a world.
 */
using Dashlings.Game.Ads;
using Dashlings.Game.Promo;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. Both classes here name the same one,
/// because parallel tests would reset each other's static state.
/// </summary>
[Collection(LevelTestCollection.Name)]
public sealed class AdServiceTests
{
    /// <summary>
    /// Compared letter for letter with the toast, so this text and the service's have to change
    /// together.
    /// </summary>
    private const string NotAvailable = "Rewarded Video is not availabel now. Please turn on your network";

    private readonly ScreenHost host;
    private readonly AdSdk sdk;

    /// <summary>
    /// Runs before each test. The reset comes first: an AdmobAds.instance left from an earlier test
    /// would make a new service remove itself.
    /// </summary>
    public AdServiceTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
        sdk = host.World.GetSystem<AdSdk>();
        // Short enough that the 0.2 second waits below outlast a load, long enough that a test
        // which does not wait finds nothing loaded.
        sdk.LoadDelay = 0.1f;
    }

    /// <summary>
    /// With waitForLoads false the service comes back with its first loads still under way;
    /// otherwise they have finished, or failed if FailLoads is set.
    /// </summary>
    private AdmobAds NewService(bool waitForLoads = true)
    {
        var ads = host.World.CreateObject("AdmobAds").AddBehaviour<AdmobAds>();
        if (waitForLoads) host.Run(0.2f);
        return ads;
    }

    /// <summary>
    /// Showing can also hold a rewarded video, so a null test would not be enough.
    /// </summary>
    private bool InterstitialShowing => sdk.Showing is InterstitialAd;

    /// <summary>Closes the interstitial once it may be closed and waits for the next one to load.</summary>
    private void CloseInterstitial()
    {
        // The close is asserted, so one that comes before the minimum time fails here and not in
        // some later check.
        host.Run(sdk.InterstitialMinSeconds);
        Assert.True(sdk.CloseShowing());
        host.Run(0.2f);
    }

    /// <summary>
    /// Calls 1 and 3 show nothing, calls 2 and 4 show an ad. The second pair proves that the count
    /// starts again after a show and that the close loaded a new ad.
    /// </summary>
    [Fact]
    public void Every_second_interstitial_call_shows_one_and_each_close_loads_the_next()
    {
        var ads = NewService();
        Assert.True(ads.interstitial!.IsLoaded());

        ads.ShowInterstitialAd();
        Assert.Null(sdk.Showing);
        ads.ShowInterstitialAd();
        Assert.True(InterstitialShowing);
        Assert.False(host.World.HasFocus);
        CloseInterstitial();
        Assert.Equal(1, host.Log.Count("Ad Closed"));
        Assert.True(ads.interstitial!.IsLoaded());

        ads.ShowInterstitialAd();
        Assert.Null(sdk.Showing);
        ads.ShowInterstitialAd();
        Assert.True(InterstitialShowing);
    }

    /// <summary>
    /// The first two calls come before the load is done, so the second tries to show and finds
    /// nothing. The third, with an ad now loaded, still shows nothing, which proves the failed
    /// attempt used up the count; the fourth shows it.
    /// </summary>
    [Fact]
    public void A_show_attempt_with_nothing_loaded_still_starts_the_count_again()
    {
        var ads = NewService(waitForLoads: false);
        ads.ShowInterstitialAd();
        ads.ShowInterstitialAd();
        Assert.Null(sdk.Showing);
        host.Run(0.2f);
        Assert.True(ads.interstitial!.IsLoaded());

        ads.ShowInterstitialAd();
        Assert.Null(sdk.Showing);
        ads.ShowInterstitialAd();
        Assert.True(InterstitialShowing);
    }

    /// <summary>
    /// Only the first load fails. Loads could succeed during the next second, ten times the load
    /// delay, yet none is started, and six calls, enough for three show attempts, do not start one
    /// either.
    /// </summary>
    [Fact]
    public void A_failed_first_interstitial_load_means_no_interstitial_for_the_rest_of_the_run()
    {
        sdk.FailLoads = true;
        var ads = NewService();
        sdk.FailLoads = false;
        host.Run(1f);
        for (int i = 0; i < 6; i++)
        {
            ads.ShowInterstitialAd();
            host.World.Step(0.05f);
            Assert.False(InterstitialShowing);
        }
        Assert.False(ads.interstitial!.IsLoaded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loads_are_logged_as_loaded_or_failed_with_the_networks_message(bool fail)
    {
        sdk.FailLoads = fail;
        var ads = NewService();
        ads.reqBannerAd();
        host.Run(0.2f);

        // Two, because the interstitial requested at creation and the banner share this message;
        // the rewarded video logs its own.
        Assert.Equal(fail ? 0 : 2, host.Log.Count("Ad Loaded"));
        Assert.Equal(fail ? 2 : 0, host.Log.Count("couldnt load ad" + sdk.FailureMessage));
        Assert.Equal(fail ? 0 : 1, host.Log.Count("Video Loaded"));
        Assert.Equal(fail ? 1 : 0, host.Log.Count("Video not loaded"));
        Assert.False(host.Log.Contains("Ad Closed"));
    }

    /// <summary>
    /// The service's first video load is made to fail, so the request finds none ready; loads work
    /// again before it is made.
    /// </summary>
    [Fact]
    public void A_video_asked_for_before_one_is_loaded_posts_the_toast_starts_a_load_and_runs_nothing()
    {
        sdk.FailLoads = true;
        var ads = NewService();
        Assert.False(sdk.RewardedVideo.IsLoaded());
        sdk.FailLoads = false;

        int runs = 0;
        ads.showVideoAd(() => runs++);
        Assert.Null(sdk.Showing);
        Assert.True(host.Log.Contains("Rewarded Video ad not loaded"));
        host.World.Step(0.05f);
        Assert.Equal(NotAvailable, host.World.GetSystem<DeviceServices>().CurrentToast);

        host.Run(0.2f);
        Assert.Equal(1, host.Log.Count("Video Loaded"));
        Assert.True(sdk.RewardedVideo.IsLoaded());
        // The video that loaded late does not bring the refused request back: its action is
        // dropped, not kept for later.
        host.Run(6f);
        Assert.Equal(0, runs);
    }

    /// <summary>
    /// The second request comes while the first video is showing. It opens no other video but
    /// replaces the stored action, so the single reward runs only that one.
    /// </summary>
    [Fact]
    public void Two_video_requests_in_a_row_run_only_the_second_action_when_the_reward_comes()
    {
        var ads = NewService();
        int first = 0, second = 0;
        ads.showVideoAd(() => first++);
        Assert.IsType<RewardedVideoAd>(sdk.Showing);
        ads.showVideoAd(() => second++);

        host.Run(sdk.RewardedSeconds + 0.2f);
        Assert.True(sdk.CloseShowing());
        Assert.Equal((0, 1), (first, second));
        // A closed video is not an interstitial's close.
        Assert.False(host.Log.Contains("Ad Closed"));
    }

    /// <summary>
    /// Banners are listed in the order requested, and bannerAd refers to the newest, so hideBanner
    /// leaves the earlier one visible.
    /// </summary>
    [Fact]
    public void Each_banner_request_makes_a_banner_and_hiding_hides_only_the_latest()
    {
        var ads = NewService();
        ads.reqBannerAd();
        ads.reqBannerAd();
        host.Run(0.2f);
        Assert.Equal(2, sdk.Banners.Count);
        Assert.All(sdk.Banners, b => Assert.True(b.Visible));

        ads.hideBanner();
        Assert.True(sdk.Banners[0].Visible);
        Assert.False(sdk.Banners[1].Visible);
        Assert.Same(sdk.Banners[1], ads.bannerAd);
    }

    [Fact]
    public void A_second_ad_service_in_a_later_scene_removes_itself_and_the_first_keeps_its_count_and_action()
    {
        AdmobAds? made = null;
        host.World.Scenes = FlowScenes.With(
            (1, w => made = w.CreateObject("AdmobAds").AddBehaviour<AdmobAds>()),
            (2, w => made = w.CreateObject("AdmobAds").AddBehaviour<AdmobAds>()));
        host.World.LoadSceneNow(1);
        var first = made!;
        host.Run(0.2f);

        first.ShowInterstitialAd();
        int runs = 0;
        Action reward = () => runs++;
        // Opened and closed at once: the action stays, unearned.
        first.showVideoAd(reward);
        // Closed before RewardedSeconds have passed, so no reward comes and the action is still
        // stored for the check after the scene change.
        Assert.True(sdk.CloseShowing());
        host.Run(0.2f);

        host.World.LoadSceneNow(2);
        Assert.True(made == null);
        Assert.Same(first, AdmobAds.instance);
        Assert.True(first != null);
        Assert.Equal(1, AdmobAds.maxAds);
        Assert.Same(reward, first.action);

        // The first call in this scene shows an ad at once, because the call made in scene 1 still
        // counts.
        first.ShowInterstitialAd();
        Assert.True(InterstitialShowing);
        CloseInterstitial();
        first.showVideoAd(reward);
        host.Run(sdk.RewardedSeconds + 0.2f);
        sdk.CloseShowing();
        // One run, from the video watched to its reward; the one closed early added none.
        Assert.Equal(1, runs);
    }
}

[Collection(LevelTestCollection.Name)]
public sealed class PromotionHostTests
{
    private readonly ScreenHost host;

    public PromotionHostTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
    }

    /// <summary>
    /// The first check fixes the address itself, the second its place in channelUrls, so reordering
    /// that table fails the test as well.
    /// </summary>
    [Fact]
    public void The_catalogue_address_is_the_channels_own_once_enabled()
    {
        var promo = host.World.CreateObject("AdManager").AddBehaviour<AdManager>(a => a.channelName = ChannelName.Dustfen);
        Assert.Equal("https://promo.dashlings.example/dustfen/catalogue.xml", promo.AllCommonUrl);
        Assert.Equal(promo.channelUrls[2], promo.AllCommonUrl);
    }

    [Fact]
    public void A_second_host_in_a_reloaded_scene_removes_itself()
    {
        host.World.Scenes = FlowScenes.With((4, w => w.CreateObject("AdManager").AddBehaviour<AdManager>()));
        host.World.LoadSceneNow(4);
        var first = AdManager.instance;
        Assert.True(first != null);
        host.World.Step(0.05f);
        host.World.LoadSceneNow(4);
        host.World.Step(0.05f);

        Assert.Same(first, AdManager.instance);
        Assert.True(first != null);
        // Inactive objects are included, so a second host that was merely switched off would still
        // be counted and fail this.
        Assert.Single(host.World.FindObjectsOfType<AdManager>(includeInactive: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_network_reads_unavailable_when_the_device_is_offline(bool offline)
    {
        var device = host.World.GetSystem<DeviceServices>();
        device.Offline = offline;
        var promo = host.World.CreateObject("AdManager").AddBehaviour<AdManager>();
        // Only the offline case has a fixed answer. Online, the expectation follows the device's
        // own reachability, so the test also passes on a machine without a network.
        bool expected = !offline && device.Reachability != NetworkReachability.NotReachable;
        Assert.Equal(expected, promo.isWifi_OR_Data_Availble());
    }
}
