/*
 * Checks the overlays drawn over the game, for interstitial, rewarded and banner ads and for
 * toasts, in a headless world with fake clicks. The tests change the state of AdSdk or
 * DeviceServices, step the world so that the overlay takes the change over, then read which of its
 * objects are active and what its texts say. Clicks go back the other way, through the overlay's
 * buttons to the service. Times are counted in steps of 0.05 s, and a click costs one step too.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class ScreenOverlayTests
{
    private static (ScreenHost Host, AdOverlay Overlay, AdSdk Sdk) NewOverlay()
    {
        var host = new ScreenHost();
        var overlay = AdOverlay.Create(host.World);
        var sdk = host.World.GetSystem<AdSdk>();
        // Shortened so that the 0.2 s the tests run after LoadAd is enough for the ad to be ready.
        // It has to be set before an ad is asked to load.
        sdk.LoadDelay = 0.1f;
        return (host, overlay, sdk);
    }

    [Fact]
    public void Interstitial_covers_the_window_while_showing_and_its_close_works_only_after_two_seconds()
    {
        var (host, overlay, sdk) = NewOverlay();
        var ad = sdk.CreateInterstitial("test interstitial");
        ad.LoadAd(new AdRequest.Builder().Build());
        host.Run(0.2f);
        Assert.True(ad.IsLoaded());
        // Being loaded is not enough to cover the window; only Show does that.
        Assert.False(overlay.Interstitial!.ActiveSelf);

        ad.Show();
        host.World.Step(0.05f);
        Assert.True(overlay.Interstitial.ActiveSelf);
        Assert.False(overlay.InterstitialClose!.SceneObject.ActiveSelf);
        // A click where the close button will appear lands on the cover and does nothing.
        host.Click(overlay.InterstitialClose);
        Assert.Same(ad, sdk.Showing);

        // The step after Show and the click have used 0.1 s, so this brings the ad to 2.05 s, just
        // past the two seconds its close button waits.
        host.Run(1.95f);
        Assert.True(overlay.InterstitialClose.SceneObject.ActiveSelf);
        host.Click(overlay.InterstitialClose);
        Assert.Null(sdk.Showing);
        Assert.False(overlay.Interstitial.ActiveSelf);
        // Closing the ad must leave the game with its focus, or it would stay as if in the
        // background.
        Assert.True(host.World.HasFocus);
    }

    /// <summary>
    /// The count starts at 5. Two seconds in it reads 3 and closing earns nothing; after 5.2 s it
    /// has stopped at 0 and the reward is due.
    /// </summary>
    [Theory]
    [InlineData(2f, "3", false)]
    [InlineData(5.2f, "0", true)]
    public void Rewarded_video_counts_down_and_only_a_full_watch_earns_the_reward(float watchSeconds, string secondsShown, bool rewarded)
    {
        var (host, overlay, sdk) = NewOverlay();
        // The banner loads alongside the video in the same 0.2 s, which shows that it appears
        // without a Show call and goes only when hidden.
        var banner = sdk.CreateBanner("test banner", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        var video = sdk.RewardedVideo;
        bool earned = false;
        video.OnUserEarnedReward += () => earned = true;
        video.LoadAd(new AdRequest.Builder().Build(), "test video");
        host.Run(0.2f);
        Assert.True(overlay.Banner!.ActiveSelf);

        video.Show();
        host.World.Step(0.05f);
        Assert.True(overlay.Rewarded!.ActiveSelf);
        Assert.Equal("5", overlay.RewardedSeconds!.Value);
        // The step after Show already counted 0.05 s of watching, so it is taken off here.
        host.Run(watchSeconds - 0.05f);
        Assert.Equal(secondsShown, overlay.RewardedSeconds.Value);

        host.Click(overlay.RewardedClose!);
        Assert.Null(sdk.Showing);
        Assert.False(overlay.Rewarded.ActiveSelf);
        Assert.Equal(rewarded, earned);

        banner.Hide();
        host.World.Step(0.05f);
        Assert.False(overlay.Banner.ActiveSelf);
    }

    [Fact]
    public void Toast_shows_the_current_message_in_a_pill_until_it_expires()
    {
        var host = new ScreenHost();
        var toast = ToastOverlay.Create(host.World);
        host.World.GetSystem<DeviceServices>().PostToast("No video right now");
        host.World.Step(0.05f);
        Assert.True(toast.Pill!.ActiveSelf);
        Assert.Equal("No video right now", toast.Message!.Value);
        // Together with the step above, this runs just past the toast's lifetime.
        host.Run(DeviceServices.ToastSeconds);
        Assert.False(toast.Pill.ActiveSelf);
    }

    [Fact]
    public void A_page_that_cannot_be_opened_says_so_with_its_address_and_the_toast_clears_the_result_card()
    {
        var host = new ScreenHost();
        var toast = ToastOverlay.Create(host.World);
        var device = host.World.GetSystem<DeviceServices>();
        // No program has this name, so starting it fails and OpenUrl has to report false and post
        // a toast instead of throwing.
        device.Opener = "dashlings-no-such-opener";
        Assert.False(device.OpenUrl("https://dashlings.example/privacy"));
        host.World.Step(0.05f);
        Assert.Equal("The page could not be opened: https://dashlings.example/privacy", toast.Message!.Value);

        // The pill sits above a banner's strip and below the bottom of the loss card (both in the 1080x1920 space).
        device.PostToast("Rewarded Video is not availabel now. Please turn on your network");
        host.World.Step(0.05f);
        var pill = toast.Pill!.GetBehaviour<AnchoredRect>()!;
        var hud = Dashlings.Game.Screens.RaceHud.Build(host.World, Dashlings.Game.Race.LevelType.Race, countdown: false);
        var card = hud.Loss.Root.Transform.Find("Card")!.SceneObject.GetBehaviour<AnchoredRect>()!;
        // The card is placed from the middle of the 1920 high canvas, so its lower edge is 960
        // plus its offset, less the part of its height below the pivot. A card 800 high, centred
        // with pivot 0.5, would end at 560. The pill's position counts from the bottom of the
        // canvas, so the two can be compared.
        float cardBottom = 1920f / 2f + card.AnchoredPosition.Y - card.SizeDelta.Y * card.Pivot.Y;
        Assert.True(pill.AnchoredPosition.Y >= AdSize.Banner.Height);
        Assert.True(pill.AnchoredPosition.Y + pill.SizeDelta.Y < cardBottom, $"toast top {pill.AnchoredPosition.Y + pill.SizeDelta.Y} vs card bottom {cardBottom}");
    }
}
