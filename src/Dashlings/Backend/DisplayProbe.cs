using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Dashlings.Backend;

/// <summary>
/// Finds out, before raylib tries (it crashes the process when there is no display), whether a window
/// can be opened: on Linux, whether an X server answers at $DISPLAY and lets us in.
/// </summary>
public static class DisplayProbe
{
    /// <summary>How long an X server gets to answer before it counts as not answering.</summary>
    public const int AnswerMilliseconds = 3000;

    /// <summary>True when a window can be tried; otherwise why not, in a few words.</summary>
    public static bool CanOpenWindow(out string why) => CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), out why);

    public static bool CanOpenWindow(string? display, out string why)
    {
        why = "";
        // The windows of other systems come from their own window managers, which raylib handles without a crash.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrWhiteSpace(display))
        {
            why = "DISPLAY is not set, so there is no X display to open it on"
                + (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "" : " (the window needs X11 or XWayland)");
            return false;
        }
        if (!TryParse(display, out string host, out int number))
        {
            why = "DISPLAY \"" + display + "\" is not of the form [host]:number[.screen]";
            return false;
        }
        if (!Answers(host, number, out why)) return false;
        return LetsUsIn(display, out why);
    }

    private static bool TryParse(string display, out string host, out int number)
    {
        number = -1;
        int colon = display.LastIndexOf(':');
        host = colon > 0 ? display[..colon] : "";
        if (colon < 0) return false;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number <= 65535 - 6000;
    }

    /// <summary>Connects and sends the opening of the X11 handshake; any reply, even a refusal, is an answer.</summary>
    private static bool Answers(string host, int number, out string why)
    {
        why = "";
        string where = host + ":" + number;
        Socket? socket = null;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = "/tmp/.X11-unix/X" + number;
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try { socket.Connect(new UnixDomainSocketEndPoint(path)); }
                catch (SocketException)
                {
                    // Servers on Linux also listen on the abstract name of the same path.
                    socket.Dispose();
                    socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    socket.Connect(new UnixDomainSocketEndPoint("\0" + path));
                }
            }
            else
            {
                socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                var connect = socket.ConnectAsync(host, 6000 + number);
                if (!connect.Wait(AnswerMilliseconds)) { why = "the X display " + where + " does not answer (no connection in " + AnswerMilliseconds / 1000 + " s)"; return false; }
            }
            // Byte order 'l', protocol 11.0, no authorisation: 12 bytes the server must reply to.
            socket.Send(new byte[] { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
            socket.ReceiveTimeout = AnswerMilliseconds;
            var reply = new byte[1];
            if (socket.Receive(reply) == 1) return true;
            why = "the X display " + where + " closed the connection without a word";
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
        {
            why = "the X display " + where + " does not answer (no reply in " + AnswerMilliseconds / 1000 + " s)";
            return false;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            why = "nothing answers at the X display " + where + " (" + (e.InnerException ?? e).Message + ")";
            return false;
        }
        finally { socket?.Dispose(); }
    }

    /// <summary>Opens and closes the display the way the window will (with the user's authorisation), when libX11 is there.</summary>
    private static bool LetsUsIn(string display, out string why)
    {
        why = "";
        // Kept loaded: the window loads the same library again straight after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return true;
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
                return true;
            IntPtr name = Marshal.StringToHGlobalAnsi(display);
            try
            {
                IntPtr d = XOpen(open, name);
                if (d == IntPtr.Zero)
                {
                    why = "the X display " + display + " does not let this program in (XOpenDisplay failed: authorisation?)";
                    return false;
                }
                XClose(close, d);
                return true;
            }
            finally { Marshal.FreeHGlobal(name); }
        }
    }

    private static unsafe IntPtr XOpen(IntPtr fn, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(name);
    private static unsafe int XClose(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
