/*
 * Publishes whichever instance woke last through a static field, which the callback registered
 * with StaticState sets back to null. Calling showAd has no effect, and the private coroutine just
 * waits half a second and ends.
 */
using System.Collections;
using Dashlings.Platform;

namespace Dashlings.Game.Ads;

/// <summary>A second ad network's component, kept inert: it only records itself.</summary>
public sealed class AdManager1 : Behaviour
{
    public static AdManager1? instace;

    static AdManager1() => StaticState.Register(() => instace = null);

    public string GameId = "dashlings-alt-network";
    public bool testmode;
    public string videoAd = "video";
    public string banner = "banner";

    protected override void Awake() => instace = this;

    public void showAd() { }

    private IEnumerator ShowBannerWhenInitialized()
    {
        yield return Wait.Seconds(0.5f);
    }
}
