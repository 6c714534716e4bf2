namespace Dashlings.Platform;

/// <summary>An ad request; the simulated network takes no options.</summary>
public sealed class AdRequest
{
    public sealed class Builder { public AdRequest Build() => new(); }
}

public enum AdPosition { Bottom, Top }

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, in reference pixels.</summary>
    public static readonly AdSize Banner = new(960, 150);
}

public enum FullScreenKind { Interstitial, RewardedVideo }

/// <summary>
/// A simulated mobile advertising SDK: loads complete after a short delay (or fail when offline),
/// a banner strip sits at the bottom of the window, full-screen ads cover it and take the
/// application's focus while they show. Notifications arrive on the main thread.
/// </summary>
public sealed class AdSdk : WorldSystem
{
    /// <summary>Seconds (unscaled) a load takes.</summary>
    public float LoadDelay { get; set; } = 0.8f;
    /// <summary>When set, every load fails with <see cref="FailureMessage"/>.</summary>
    public bool FailLoads { get; set; }
    public string FailureMessage { get; set; } = "Network error: no connection to the ad server";
    /// <summary>An interstitial can be closed after this many seconds.</summary>
    public float InterstitialMinSeconds { get; set; } = 2f;
    /// <summary>A rewarded video plays this long before the reward is earned.</summary>
    public float RewardedSeconds { get; set; } = 5f;
    /// <summary>Close full-screen ads by themselves once closable (unattended runs).</summary>
    public bool AutoClose { get; set; }

    private readonly List<PendingLoad> loads = new();
    private readonly List<BannerAd> banners = new();
    private RewardedVideoAd? rewarded;
    private (double Due, Action<string> Done)? init;

    private sealed class PendingLoad { public double Due; public IAdLoadable Ad = null!; }

    internal interface IAdLoadable { void Complete(bool ok, string message); }

    public IReadOnlyList<BannerAd> Banners => banners;
    public bool Initialized { get; private set; }

    /// <summary>The full-screen ad showing now, or null.</summary>
    public FullScreenAd? Showing { get; private set; }

    public void Initialize(Action<string> onComplete) => init = (World.Clock.UnscaledTime + 0.2, onComplete);

    public BannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new BannerAd(this, unitId, size, position);
        banners.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>The one shared rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo => rewarded ??= new RewardedVideoAd(this);

    internal void QueueLoad(IAdLoadable ad) =>
        loads.Add(new PendingLoad { Due = World.Clock.UnscaledTime + LoadDelay, Ad = ad });

    internal bool TryShow(FullScreenAd ad)
    {
        if (Showing != null) return false;
        Showing = ad;
        ad.Begin(World.Clock.UnscaledTime);
        World.SetApplicationFocus(false);
        return true;
    }

    /// <summary>Closes the showing full-screen ad if it may be closed now (the close button).</summary>
    public bool CloseShowing()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose(World.Clock.UnscaledTime)) return false;
        Showing = null;
        ad.End(World.Clock.UnscaledTime);
        World.SetApplicationFocus(true);
        return true;
    }

    /// <summary>Seconds the showing ad has been up.</summary>
    public float ShowingSeconds => Showing == null ? 0f : (float)(World.Clock.UnscaledTime - Showing.StartedAt);

    protected internal override void AfterInput()
    {
        double now = World.Clock.UnscaledTime;
        if (init.HasValue && now >= init.Value.Due)
        {
            var done = init.Value.Done;
            init = null;
            Initialized = true;
            done("InitializationStatus: Ready (simulated network)");
        }
        for (int i = 0; i < loads.Count; i++)
        {
            var l = loads[i];
            if (now < l.Due) continue;
            loads.RemoveAt(i--);
            l.Ad.Complete(!FailLoads, FailLoads ? FailureMessage : "");
        }
        Showing?.Tick(now);
        if (AutoClose && Showing != null && Showing.CanClose(now) && Showing.Finished(now)) CloseShowing();
    }

    protected internal override void SceneUnloaded() { }
}

public sealed class BannerAd : AdSdk.IAdLoadable
{
    private readonly AdSdk sdk;
    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Loaded { get; private set; }
    public bool Hidden { get; private set; }
    public bool Visible => Loaded && !Hidden;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    internal BannerAd(AdSdk sdk, string unitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public void LoadAd(AdRequest request) => sdk.QueueLoad(this);
    public void Hide() => Hidden = true;
    public void Show() => Hidden = false;

    void AdSdk.IAdLoadable.Complete(bool ok, string message)
    {
        if (ok) { Loaded = true; OnAdLoaded?.Invoke(); }
        else OnAdFailedToLoad?.Invoke(message);
    }
}

/// <summary>An interstitial or a rewarded video while it covers the window.</summary>
public abstract class FullScreenAd
{
    internal double StartedAt;
    public abstract FullScreenKind Kind { get; }
    internal virtual void Begin(double now) { StartedAt = now; }
    internal abstract bool CanClose(double now);
    internal abstract bool Finished(double now);
    internal virtual void Tick(double now) { }
    internal abstract void End(double now);
}

public sealed class InterstitialAd : FullScreenAd, AdSdk.IAdLoadable
{
    private readonly AdSdk sdk;
    private bool loaded;
    public string UnitId { get; }
    public override FullScreenKind Kind => FullScreenKind.Interstitial;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    internal InterstitialAd(AdSdk sdk, string unitId) { this.sdk = sdk; UnitId = unitId; }

    public void LoadAd(AdRequest request) => sdk.QueueLoad(this);
    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded) return;
        if (sdk.TryShow(this)) { loaded = false; OnAdOpening?.Invoke(); }
    }

    /// <summary>The player clicked the ad: it would open the advertiser's page.</summary>
    public void Click() => OnAdLeavingApplication?.Invoke();

    internal override bool CanClose(double now) => now - StartedAt >= sdk.InterstitialMinSeconds - 1e-6;
    internal override bool Finished(double now) => CanClose(now);
    internal override void End(double now) => OnAdClosed?.Invoke();

    void AdSdk.IAdLoadable.Complete(bool ok, string message)
    {
        if (ok) { loaded = true; OnAdLoaded?.Invoke(); }
        else OnAdFailedToLoad?.Invoke(message);
    }
}

public sealed class RewardedVideoAd : FullScreenAd, AdSdk.IAdLoadable
{
    private readonly AdSdk sdk;
    private bool loaded;
    private bool rewardGiven;
    public string? UnitId { get; private set; }
    public override FullScreenKind Kind => FullScreenKind.RewardedVideo;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdLeavingApplication;

    internal RewardedVideoAd(AdSdk sdk) { this.sdk = sdk; }

    public void LoadAd(AdRequest request, string unitId) { UnitId = unitId; sdk.QueueLoad(this); }
    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded) return;
        if (sdk.TryShow(this)) { loaded = false; rewardGiven = false; OnAdOpening?.Invoke(); }
    }

    public void Click() => OnAdLeavingApplication?.Invoke();

    /// <summary>Seconds left of the video (0 once the reward is earned).</summary>
    public float SecondsLeft(double now) => (float)Math.Max(0, sdk.RewardedSeconds - (now - StartedAt));

    internal override bool CanClose(double now) => true;
    internal override bool Finished(double now) => rewardGiven;

    internal override void Tick(double now)
    {
        if (!rewardGiven && now - StartedAt >= sdk.RewardedSeconds - 1e-6)
        {
            rewardGiven = true;
            OnUserEarnedReward?.Invoke();
        }
    }

    internal override void End(double now) => OnAdClosed?.Invoke();

    void AdSdk.IAdLoadable.Complete(bool ok, string message)
    {
        if (ok) { loaded = true; OnAdLoaded?.Invoke(); }
        else OnAdFailedToLoad?.Invoke(message);
    }
}
