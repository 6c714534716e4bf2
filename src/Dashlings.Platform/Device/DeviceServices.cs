using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Dashlings.Platform;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>
/// The device's services: the toast, opening web addresses in the browser, network reachability.
/// Toasts may be posted from any thread; they are shown on the main thread.
/// </summary>
public sealed class DeviceServices : WorldSystem
{
    public const float ToastSeconds = 2f;

    private readonly ConcurrentQueue<string> posted = new();
    private string? toast;
    private double toastUntil;

    /// <summary>Forces the network to read as unreachable (the --offline switch).</summary>
    public bool Offline { get; set; }
    /// <summary>The program that opens an address (xdg-open on Linux); a machine may lack it.</summary>
    public string Opener { get; set; } = OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    /// <summary>Replaces what the system reports about the network (tests); --offline still wins.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }
    /// <summary>Replaces the system browser (tests record the addresses instead).</summary>
    public Action<string>? BrowserOverride { get; set; }

    /// <summary>The toast on screen now, or null.</summary>
    public string? CurrentToast => toast;
    public event Action<string>? ToastShown;

    public void PostToast(string message) => posted.Enqueue(message);

    protected internal override void AfterInput()
    {
        while (posted.TryDequeue(out var m))
        {
            toast = m;
            toastUntil = World.Clock.UnscaledTime + ToastSeconds;
            World.Log.Info("toast: " + m);
            ToastShown?.Invoke(m);
        }
        if (toast != null && World.Clock.UnscaledTime >= toastUntil) toast = null;
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (Offline) return NetworkReachability.NotReachable;
            if (ReachabilityOverride is { } r) return r;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>Opens an http or https address in the system browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            World.Log.Error("refused to open a non-web address: " + (url ?? "(none)"));
            return false;
        }
        if (BrowserOverride != null) { BrowserOverride(url!); return true; }
        try
        {
            // One argument to the opener, never a shell, so the address cannot become a command.
            var psi = new ProcessStartInfo { UseShellExecute = false, FileName = Opener };
            if (Opener == "rundll32") psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(url!);
            using var p = Process.Start(psi);
            World.Log.Info("opened " + url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            World.Log.Error("could not open " + url + ": " + e.Message);
            // Without this the button would seem dead; the address lets the player open it by hand.
            PostToast("The page could not be opened: " + url);
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);
}
