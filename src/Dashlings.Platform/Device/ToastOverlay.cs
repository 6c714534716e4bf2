using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Shows the device's current toast as a dark rounded pill near the bottom of the window, above
/// everything else and just above where a banner sits, clear of the centred result cards; it fades in, fades out before it expires, and never takes the pointer.
/// </summary>
public sealed class ToastOverlay : Behaviour
{
    public const int DefaultSortOrder = 1100;
    private const float MaxWidth = 940f;
    private const float PadX = 56f, PadY = 28f;
    /// <summary>Bottom of the pill above the window's bottom edge: a banner (150) and a little air below it.</summary>
    public const float BottomMargin = 166f;
    private const float FadeIn = 0.15f, FadeOut = 0.3f;

    public Canvas? Canvas { get; private set; }
    public SceneObject? Pill { get; private set; }
    public Text? Message { get; private set; }

    private AnchoredRect? pillRect;
    private string? shown;
    private double shownAt;

    public static ToastOverlay Create(World world, int sortOrder = DefaultSortOrder)
    {
        ToastOverlay overlay = null!;
        world.Construct(() =>
        {
            var canvas = Ui.CreateCanvas(world, "Toast Overlay", sortOrder);
            world.DontDestroyOnLoad(canvas.SceneObject);
            overlay = canvas.SceneObject.AddBehaviour<ToastOverlay>();
            overlay.Canvas = canvas;
            var r = Ui.CreateRect("Toast", canvas.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0f, BottomMargin), new Vector2(600f, 120f));
            var back = r.SceneObject.AddBehaviour<Image>();
            back.Color = new Color(0.114f, 0.208f, 0.341f, 0.94f);
            back.CornerRadius = 48f;
            back.Shadow = true;
            back.RaycastTarget = false;
            var textRect = Ui.CreateStretched("Message", r.Transform, PadX, PadY * 0.8f, PadX, PadY * 0.8f);
            var text = textRect.SceneObject.AddBehaviour<Text>();
            text.FontSize = 40f;
            text.Color = Color.White;
            text.Bold = true;
            text.WordWrap = true;
            text.Alignment = TextAlign.Center;
            overlay.Pill = r.SceneObject;
            overlay.pillRect = r;
            overlay.Message = text;
            r.SceneObject.SetActive(false);
        });
        return overlay;
    }

    protected internal override void Update()
    {
        var device = World.GetSystem<DeviceServices>();
        var toast = device.CurrentToast;
        double now = World.Clock.UnscaledTime;
        if (!ReferenceEquals(toast, shown))
        {
            shown = toast;
            shownAt = now;
            if (Pill != null) Pill.SetActive(toast != null);
            if (toast != null) Fit(toast);
        }
        if (Canvas == null) return;
        if (toast == null) { Canvas.Alpha = 1f; return; }
        float age = (float)(now - shownAt);
        float fadeIn = Math.Clamp(age / FadeIn, 0f, 1f);
        float fadeOut = Math.Clamp((DeviceServices.ToastSeconds - age) / FadeOut, 0f, 1f);
        Canvas.Alpha = MathF.Min(fadeIn, fadeOut);
    }

    // Sized to its message once per toast: short messages get a short pill, long ones wrap.
    private void Fit(string message)
    {
        if (Message == null || pillRect == null) return;
        Message.Value = message;
        var layout = Message.GetLayout(ApproxGlyphMetrics.Instance, MaxWidth - 2f * PadX, 10000f);
        float width = Math.Clamp(layout.Width + 2f * PadX + 24f, 320f, MaxWidth);
        float height = MathF.Max(layout.Lines.Count, 1) * layout.LineAdvance + 2f * PadY;
        pillRect.SizeDelta = new Vector2(width, height);
    }
}
