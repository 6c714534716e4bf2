using System.Text.Json;

namespace Dashlings.Backend;

/// <summary>
/// The window's size and place (and whether it was full screen) kept across runs in a small file
/// of its own in the data folder: the window is not progress, so it stays out of settings.db. A
/// file that cannot be read or holds nonsense is logged and ignored; the window opens as new.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    private static readonly JsonSerializerOptions options = new() { WriteIndented = true };

    public static WindowPlacement? Load(string dataDir, Dashlings.Platform.Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), options);
            if (p == null || p.Width < MinWidth || p.Height < MinHeight || p.Width > MaxSide || p.Height > MaxSide
                || Math.Abs(p.X) > MaxSide || Math.Abs(p.Y) > MaxSide)
            {
                log.Info("window: " + path + " holds no usable size or place; the window opens as new");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Info("window: " + path + " cannot be read (" + e.Message + "); the window opens as new");
            return null;
        }
    }

    public void Save(string dataDir, Dashlings.Platform.Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // Written beside and moved over, so a crash mid-write leaves the old file whole.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, options));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Info("window: size and place not kept (" + e.Message + ")");
        }
    }

    /// <summary>The placement moved onto a monitor of the given size: at least partly visible, no larger than it.</summary>
    public WindowPlacement OnMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, monitorWidth));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, monitorHeight));
        int x = Math.Clamp(X, 0, Math.Max(0, monitorWidth - w));
        int y = Math.Clamp(Y, 0, Math.Max(0, monitorHeight - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
