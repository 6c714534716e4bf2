/*
 * Builds a banner strip and two full-window ad screens once, then makes them follow the AdSdk
 * system frame by frame. Create makes the canvas and calls Build; Update reads the SDK's banners
 * and the ad it is showing, switches the screens and passes the visible one to its own update
 * method. The buttons do not touch the screens: they call the SDK, and a later Update shows the
 * result. AdArt supplies the sprites, painted from distance functions.
 */
using System.Globalization;
using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// What the simulated ad SDK shows: a banner strip while any banner is visible, and over the
/// whole window the interstitial (closable after its minimum time) or the rewarded video (a
/// countdown ring; closing early earns nothing). Lives on its own persistent canvas above the
/// game's screens and reads the SDK's state every frame.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int DefaultSortOrder = 1000;
    public const string BannerText = "Dashlings Deluxe \u2014 coming soon!";
    private const int RingDots = 24;

    private static readonly Color Ink = Color.Hex("#1D3557");
    private static readonly Color Amber = Color.Hex("#FFB703");
    private static readonly Color AmberEdge = Color.Hex("#FB8500");
    private static readonly Color Mint = Color.Hex("#06D6A0");
    private static readonly Color Cover = Color.Hex("#073B4C");
    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>
    /// These stay null until Build has run, which is why the update methods test them before use.
    /// </summary>
    public Canvas? Canvas { get; private set; }
    public SceneObject? Banner { get; private set; }
    public SceneObject? Interstitial { get; private set; }
    public Button? InterstitialClose { get; private set; }
    public SceneObject? Rewarded { get; private set; }
    public Button? RewardedClose { get; private set; }
    public Text? RewardedSeconds { get; private set; }

    private AnchoredRect? bannerRect;
    private AdPosition bannerPosition = AdPosition.Bottom;
    private SceneObject? interstitialWait;
    private Text? interstitialWaitText;
    private Image[] ringDots = Array.Empty<Image>();
    private AnchoredRect? videoRunner;
    private Text? rewardedCaption;
    /// <summary>
    /// The values last drawn, so that texts and dots are rewritten only on a change. -1 stands for
    /// nothing drawn yet.
    /// </summary>
    private int shownWait = -1, shownLeft = -1, litDots = -1;
    private bool rewardShown;
    private Action? closeShowing;
    private Action? clickShowing;

    /// <summary>Builds the overlay on a new persistent canvas; the program (or the ad service) makes one per run.</summary>
    public static AdOverlay Create(World world, int sortOrder = DefaultSortOrder)
    {
        // Assigned inside the action below, so the return relies on Construct having run that
        // action by the time it comes back.
        AdOverlay overlay = null!;
        world.Construct(() =>
        {
            var canvas = Ui.CreateCanvas(world, "Ad Overlay", sortOrder);
            world.DontDestroyOnLoad(canvas.SceneObject);
            overlay = canvas.SceneObject.AddBehaviour<AdOverlay>();
            overlay.Build(canvas);
        });
        return overlay;
    }

    private void Build(Canvas canvas)
    {
        Canvas = canvas;
        // Both actions must be set before the Build calls below, which hand them to the buttons as
        // listeners. They look the SDK up at the moment of the click.
        closeShowing = () => World.GetSystem<AdSdk>().CloseShowing();
        clickShowing = ClickShowing;
        // The picture and the cross are made once and shared by both full-window screens.
        var picture = AdArt.Picture();
        var cross = AdArt.Cross();
        BuildBanner(canvas.Transform, AdArt.AppIcon());
        BuildInterstitial(canvas.Transform, picture, cross);
        BuildRewarded(canvas.Transform, picture, AdArt.Runner(), cross);
    }

    // ---------------------------------------------------------------- frame

    protected internal override void Update()
    {
        var sdk = World.GetSystem<AdSdk>();
        UpdateBanner(sdk);
        // With nothing showing, inter is false and video is null, so both screens go off and the
        // remembered values are reset below.
        var showing = sdk.Showing;
        bool inter = showing != null && showing.Kind == FullScreenKind.Interstitial;
        var video = showing as RewardedVideoAd;
        if (Interstitial != null) Interstitial.SetActive(inter);
        if (Rewarded != null) Rewarded.SetActive(video != null);
        // Interstitial code runs only while one shows; the reset to -1 makes the next one write
        // its number even if it equals the last one drawn.
        if (inter) UpdateInterstitial(sdk);
        else shownWait = -1;
        // Setting these to -1 makes the next video write its seconds and repaint its ring from
        // scratch.
        if (video != null) UpdateRewarded(sdk, video);
        else { shownLeft = -1; litDots = -1; rewardShown = false; }
    }

    private void UpdateBanner(AdSdk sdk)
    {
        // There is one strip for all banners: the first visible one in the list decides its
        // position, and later ones are ignored.
        var banners = sdk.Banners;
        bool visible = false;
        var position = AdPosition.Bottom;
        for (int i = 0; i < banners.Count; i++)
        {
            if (!banners[i].Visible) continue;
            visible = true;
            position = banners[i].Position;
            break;
        }
        if (Banner != null) Banner.SetActive(visible);
        // bannerPosition starts as Bottom, matching the anchor BuildBanner gives the strip, so the
        // rect is touched only when the position really changes.
        if (visible && bannerRect != null && position != bannerPosition)
        {
            bannerPosition = position;
            // Anchors count upward, so y = 1 is the top edge. Using the same point as pivot keeps
            // the whole strip inside the window at either edge.
            var a = position == AdPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
            bannerRect.AnchorMin = bannerRect.AnchorMax = bannerRect.Pivot = a;
        }
    }

    private void UpdateInterstitial(AdSdk sdk)
    {
        float left = sdk.InterstitialMinSeconds - sdk.ShowingSeconds;
        // The small tolerance absorbs float rounding, so the close button is not held back a frame
        // by a tiny remainder.
        bool closable = left <= 1e-6f;
        if (InterstitialClose != null) InterstitialClose.SceneObject.SetActive(closable);
        if (interstitialWait != null) interstitialWait.SetActive(!closable);
        // Rounding up keeps the number at 1 or more while the wait lasts: 1.5 seconds left shows
        // 2, and 0.2 shows 1.
        int wait = closable ? 0 : (int)MathF.Ceiling(left);
        if (wait != shownWait && interstitialWaitText != null)
        {
            shownWait = wait;
            interstitialWaitText.Value = Number(wait);
        }
    }

    private void UpdateRewarded(AdSdk sdk, RewardedVideoAd video)
    {
        // The lower bound keeps the divisions by total below from dividing by zero when the SDK's
        // video length is zero.
        float total = MathF.Max(0.001f, sdk.RewardedSeconds);
        // Measured on the unscaled clock, so the countdown goes on when the game's time scale is
        // 0.
        float left = video.SecondsLeft(World.Clock.UnscaledTime);
        // Taking off 1e-4 before rounding up hides float noise: 3.00005 seconds left shows 3 and
        // not 4, while 2.5 still shows 3.
        int secs = (int)MathF.Ceiling(left - 1e-4f);
        if (secs != shownLeft && RewardedSeconds != null)
        {
            shownLeft = secs;
            RewardedSeconds.Value = Number(secs);
        }
        // The share of time left, in dots. With 2.5 of 5 seconds left, 12 of the 24 dots are lit:
        // indexes 0 to 11 are amber and the rest faint. At zero the whole ring turns mint.
        int lit = (int)MathF.Ceiling(left / total * RingDots - 1e-4f);
        if (lit != litDots)
        {
            litDots = lit;
            bool done = lit <= 0;
            // Dots below lit stay on, so the highest index, just left of the top, goes out first.
            for (int i = 0; i < ringDots.Length; i++)
                ringDots[i].Color = done ? Mint : i < lit ? Amber : new Color(1f, 1f, 1f, 0.22f);
        }
        bool earned = left <= 0f;
        if (earned != rewardShown && rewardedCaption != null)
        {
            rewardShown = earned;
            rewardedCaption.Value = earned ? "Reward earned!" : "Watch to continue";
            rewardedCaption.Color = earned ? Mint : Color.White;
        }
        if (videoRunner != null)
        {
            // t runs from 0 to 1 over the video, taking x from 0.12 to 0.88. The absolute sine
            // makes six hops between y = 0.2 and 0.32; at t = 0.25 the runner is at x = 0.31, at
            // the top of a hop.
            float t = 1f - left / total;
            float x = 0.12f + 0.76f * t;
            float y = 0.2f + 0.12f * MathF.Abs(MathF.Sin(t * MathF.PI * 6f));
            videoRunner.AnchorMin = videoRunner.AnchorMax = new Vector2(x, y);
        }
    }

    /// <summary>
    /// Single digits come from the ready-made strings, so a short countdown allocates nothing;
    /// other values, negative ones included, are formatted.
    /// </summary>
    private static string Number(int n) =>
        n >= 0 && n < Digits.Length ? Digits[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Passes the click to the ad that is showing at that moment. If none is, neither case matches
    /// and nothing happens.
    /// </summary>
    private void ClickShowing()
    {
        switch (World.GetSystem<AdSdk>().Showing)
        {
            case InterstitialAd i: i.Click(); break;
            case RewardedVideoAd r: r.Click(); break;
        }
    }

    // ---------------------------------------------------------------- layout

    private void BuildBanner(Transform root, Sprite icon)
    {
        var size = new Vector2(AdSize.Banner.Width, AdSize.Banner.Height);
        // The bottom centre anchor must agree with the starting value of bannerPosition, or
        // UpdateBanner would not correct it.
        bannerRect = Rect(root, "Banner", new Vector2(0.5f, 0f), Vector2.Zero, size);
        var back = Panel(bannerRect, Color.White, 22f);
        back.OutlineColor = new Color(0.114f, 0.208f, 0.341f, 0.25f);
        back.OutlineWidth = 3f;
        back.Shadow = true;
        back.ShadowOffset = new Vector2(0f, 6f);
        Banner = bannerRect.SceneObject;

        var iconRect = Rect(bannerRect.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(112f, 112f));
        Picture(iconRect, icon);
        // The side insets keep the text clear of its neighbours: the icon takes 24 + 112 = 136 on
        // the left, and the button 20 + 120 = 140 on the right.
        var text = Stretch(bannerRect.Transform, "Text", 156f, 14f, 150f, 14f);
        Label(text, BannerText, 44f, Ink, TextAlign.Left);
        var get = Rect(bannerRect.Transform, "Get", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(120f, 84f));
        Panel(get, Amber, 42f).OutlineColor = AmberEdge;
        Label(Stretch(get.Transform, "Get Text"), "Get", 40f, Ink, TextAlign.Center);
        var tag = Rect(bannerRect.Transform, "Ad Tag", new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(64f, 38f));
        Panel(tag, Amber, 10f);
        Label(Stretch(tag.Transform, "Ad"), "Ad", 28f, Ink, TextAlign.Center);
        // Hidden until Update finds a visible banner.
        Banner.SetActive(false);
    }

    private void BuildInterstitial(Transform root, Sprite picture, Sprite cross)
    {
        var cover = Stretch(root, "Interstitial");
        Panel(cover, Cover, 0f);
        Interstitial = cover.SceneObject;

        Label(Rect(cover.Transform, "Advertisement", new Vector2(0f, 1f), new Vector2(40f, -44f), new Vector2(600f, 70f)),
            "Advertisement", 44f, new Color(1f, 1f, 1f, 0.8f), TextAlign.Left);

        var card = Rect(cover.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(900f, 1340f));
        var cardBack = Panel(card, Color.White, 40f);
        cardBack.Shadow = true;
        var art = Rect(card.Transform, "Picture", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(840f, 630f));
        // Picture preserves the aspect by default. Here the frame, 840 by 630, and the image, 400
        // by 300, are both 4:3, so filling the frame distorts nothing.
        Picture(art, picture).PreserveAspect = false;
        Label(Rect(card.Transform, "Headline", new Vector2(0.5f, 1f), new Vector2(0f, -690f), new Vector2(820f, 130f)),
            "Dashlings Deluxe", 96f, Ink, TextAlign.Center);
        var body = Label(Rect(card.Transform, "Body", new Vector2(0.5f, 1f), new Vector2(0f, -830f), new Vector2(780f, 150f)),
            "New tracks, new friends and golden skins \u2014 coming soon!", 48f, Ink, TextAlign.Center);
        // This sentence is too long for one line at its size, so it wraps, and it drops the bold
        // that Label sets.
        body.WordWrap = true;
        body.Bold = false;
        var cta = Rect(card.Transform, "Learn More", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(600f, 170f));
        var ctaBack = Panel(cta, Amber, 44f);
        ctaBack.OutlineColor = AmberEdge;
        ctaBack.OutlineWidth = 6f;
        cta.SceneObject.AddBehaviour<Button>().OnClick.AddListener(clickShowing!);
        Label(Stretch(cta.Transform, "Learn More Text"), "Learn more", 64f, Ink, TextAlign.Center);

        var corner = new Vector2(1f, 1f);
        // Shares its corner and offset with the close button; UpdateInterstitial shows one of the
        // two at a time.
        var wait = Rect(cover.Transform, "Wait", corner, new Vector2(-36f, -36f), new Vector2(120f, 120f));
        var waitBack = Panel(wait, new Color(1f, 1f, 1f, 0.16f), 60f);
        waitBack.OutlineColor = new Color(1f, 1f, 1f, 0.6f);
        waitBack.OutlineWidth = 4f;
        // The starting text is replaced on the first update, because shownWait begins at -1.
        interstitialWaitText = Label(Stretch(wait.Transform, "Seconds"), "2", 56f, Color.White, TextAlign.Center);
        interstitialWait = wait.SceneObject;

        InterstitialClose = CloseButton(cover.Transform, "Close Ad", cross);
        cover.SceneObject.SetActive(false);
    }

    private void BuildRewarded(Transform root, Sprite picture, Sprite runner, Sprite cross)
    {
        var cover = Stretch(root, "Rewarded Video");
        Panel(cover, Cover, 0f);
        Rewarded = cover.SceneObject;

        rewardedCaption = Label(Rect(cover.Transform, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(900f, 130f)),
            "Watch to continue", 80f, Color.White, TextAlign.Center);
        rewardedCaption.OutlineColor = Ink;
        rewardedCaption.OutlineWidth = 3f;

        var screen = Rect(cover.Transform, "Video", new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(960f, 720f));
        var frame = Panel(screen, Color.Black, 36f);
        frame.Shadow = true;
        var art = Stretch(screen.Transform, "Picture", 16f, 16f, 16f, 16f);
        // The insets leave 928 by 688, slightly wider than 4:3, so the picture is stretched a
        // little to leave no gaps in the frame.
        Picture(art, picture).PreserveAspect = false;
        // A child of the picture, so its anchors are fractions of the picture's size. The start
        // point matches t = 0 in UpdateRewarded; change the two together.
        videoRunner = Rect(art.Transform, "Runner", new Vector2(0.12f, 0.2f), Vector2.Zero, new Vector2(120f, 120f));
        // With a central pivot the anchor marks the middle of the head.
        videoRunner.Pivot = new Vector2(0.5f, 0.5f);
        Picture(videoRunner, runner);

        var ring = Rect(cover.Transform, "Countdown", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(260f, 260f));
        // The index order matters: UpdateRewarded lights the dots from 0 upward.
        ringDots = new Image[RingDots];
        for (int i = 0; i < RingDots; i++)
        {
            // Clockwise from the top, so the lit arc shrinks the way a clock hand goes.
            float a = MathF.PI / 2f - i * 2f * MathF.PI / RingDots;
            // Dots sit 15 degrees apart on a circle of radius 112: index 0 is at (0, 112), the
            // top, and index 6 at (112, 0), the right. With a dot's half width of 13 the ring
            // reaches 125, inside the 130 half size of its rect.
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 112f;
            var dot = Rect(ring.Transform, "Dot", new Vector2(0.5f, 0.5f), p, new Vector2(26f, 26f));
            dot.Pivot = new Vector2(0.5f, 0.5f);
            ringDots[i] = Panel(dot, Amber, 13f);
        }
        RewardedSeconds = Label(Stretch(ring.Transform, "Seconds", 40f, 40f, 40f, 40f), "5", 110f, Color.White, TextAlign.Center);
        RewardedSeconds.OutlineColor = Ink;
        RewardedSeconds.OutlineWidth = 3f;
        Label(Rect(cover.Transform, "Note", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(900f, 70f)),
            "Close early and the reward is lost", 40f, new Color(1f, 1f, 1f, 0.75f), TextAlign.Center).Bold = false;

        RewardedClose = CloseButton(cover.Transform, "Close Video", cross);
        cover.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the corner button for both full-window screens. They can share closeShowing because
    /// it closes whatever the SDK is showing, not a particular ad.
    /// </summary>
    private Button CloseButton(Transform parent, string name, Sprite cross)
    {
        var r = Rect(parent, name, new Vector2(1f, 1f), new Vector2(-36f, -36f), new Vector2(160f, 160f));
        // A radius of half the side, 80 of 160, turns the square into a circle; the wait disc and
        // the ring's dots do the same.
        var back = Panel(r, new Color(1f, 1f, 1f, 0.18f), 80f);
        back.OutlineColor = Color.White;
        back.OutlineWidth = 5f;
        var b = r.SceneObject.AddBehaviour<Button>();
        b.IsCancel = true;
        b.FocusFirst = true;
        b.OnClick.AddListener(closeShowing!);
        var icon = Stretch(r.Transform, "Cross", 40f, 40f, 40f, 40f);
        Picture(icon, cross);
        return b;
    }

    // ---------------------------------------------------------------- helpers

    private static AnchoredRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Ui.CreateRect(name, parent).Place(anchor, position, size);

    /// <summary>
    /// The insets go left, bottom, right, top; left at zero, they make the rect fill its parent.
    /// </summary>
    private static AnchoredRect Stretch(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Ui.CreateStretched(name, parent, left, bottom, right, top);

    private static Image Panel(AnchoredRect r, Color color, float radius)
    {
        var img = r.SceneObject.AddBehaviour<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    private static Image Picture(AnchoredRect r, Sprite sprite)
    {
        var img = r.SceneObject.AddBehaviour<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // Pictures are decoration: a tap on the cross has to reach the close button beneath it.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Labels start bold and best-fitted; a caller wanting something else changes the Text it gets
    /// back.
    /// </summary>
    private static Text Label(AnchoredRect r, string value, float size, Color color, TextAlign align)
    {
        var t = r.SceneObject.AddBehaviour<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = true;
        t.BestFit = true;
        t.MinFontSize = 24f;
        return t;
    }
}

/// <summary>The pictures of the simulated ads, drawn in code.</summary>
internal static class AdArt
{
    /// <summary>
    /// Like the other shape functions here, gives a signed distance in pixels: negative inside,
    /// zero on the edge, positive outside. The smaller of two distances therefore joins the shapes,
    /// and the larger keeps their overlap.
    /// </summary>
    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r = 0f)
    {
        // hw and hh are half sizes that include the rounding: the box is shrunk by r here and
        // grown by r at the end, which rounds the corners without changing its extent.
        float dx = MathF.Abs(x - cx) - hw + r, dy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(dx, 0f), oy = MathF.Max(dy, 0f);
        // The root measures points beyond the edges and the Min term points within. For r = 0, a
        // point 3 past one side and 4 past the other is 5 away.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0f) - r;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        // h is the nearest point's place along the segment, clamped to its ends, which makes them
        // round. The tiny lower bound avoids dividing by zero: a segment of no length becomes a
        // circle about its start.
        float h = Math.Clamp((px * ex + py * ey) / MathF.Max(1e-9f, ex * ex + ey * ey), 0f, 1f);
        float dx = px - ex * h, dy = py - ey * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    // A trapezoid symmetric about cx: half width wt at yt (top), wb at yb (bottom); y grows downward.
    private static float Trapezoid(float x, float y, float cx, float yt, float wt, float yb, float wb)
    {
        // yb must differ from yt, or this divides by zero. Halfway down the outer track, from 22
        // at y = 175 to 150 at y = 300, the half width is 86.
        float t = Math.Clamp((y - yt) / (yb - yt), 0f, 1f);
        float half = wt + (wb - wt) * t;
        // Turns the horizontal gap into the distance square to the slanted side. For the outer
        // track the factor is about 0.7, so 10 pixels sideways are about 7 from the edge.
        float side = (MathF.Abs(x - cx) - half) * (yb - yt) / MathF.Sqrt((yb - yt) * (yb - yt) + (wb - wt) * (wb - wt));
        return MathF.Max(side, MathF.Max(yt - y, y - yb));
    }

    /// <summary>A sunny track under a blue sky, with three runners heading for the horizon.</summary>
    public static Sprite Picture()
    {
        // PaintPicture places its shapes at fixed pixel positions made for this size, so a new
        // size needs new positions too.
        const int w = 400, h = 300;
        return new Sprite("ad picture", w, h, PaintPicture);
    }

    private static void PaintPicture(Sprite s)
    {
        int w = s.Width, h = s.Height;
        var top = Color.Hex("#5EC8FF");
        var bottom = Color.Hex("#CDEFFF");
        for (int y = 0; y < h; y++)
        {
            // The blend reaches its end at 0.62 of the height, y = 186, close to the horizon at
            // 175 where the track begins.
            var c = Color.Lerp(top, bottom, y / (h * 0.62f));
            for (int x = 0; x < w; x++) s.SetPixel(x, y, c);
        }
        // Shapes are painted from back to front, glow, sun, clouds, hills, track and runners, and
        // a later one covers an earlier one.
        s.Paint((x, y) => Circle(x, y, 318, 62, 52), new Color(1f, 0.95f, 0.7f, 0.35f));
        s.Paint((x, y) => Circle(x, y, 318, 62, 34), Color.Hex("#FFD166"));
        s.Paint((x, y) => MathF.Min(Circle(x, y, 70, 66, 20), MathF.Min(Circle(x, y, 96, 56, 26), MathF.Min(Circle(x, y, 124, 68, 18), Box(x, y, 96, 78, 46, 10, 10)))), Color.White);
        s.Paint((x, y) => MathF.Min(Circle(x, y, 200, 40, 14), MathF.Min(Circle(x, y, 218, 34, 18), Box(x, y, 214, 46, 30, 8, 8))), new Color(1f, 1f, 1f, 0.85f));
        // The hills are caps of large circles centred below the image: 470 - 300 puts this one's
        // top at y = 170.
        s.Paint((x, y) => Circle(x, y, 90, 470, 300), Color.Hex("#7BD389"));
        s.Paint((x, y) => Circle(x, y, 360, 520, 330), Color.Hex("#5CC27E"));
        s.Paint((x, y) => Trapezoid(x, y, 200, 175, 22, 300, 150), Color.Hex("#FF7A59"));
        // Narrower than the shape beneath, so a coloured edge shows on both sides: 5 pixels wide
        // at the horizon and 22 at the bottom.
        s.Paint((x, y) => Trapezoid(x, y, 200, 175, 17, 300, 128), Color.Hex("#F4F1EA"));
        s.Paint((x, y) => MathF.Min(Trapezoid(x, y, 186, 175, 0.8f, 300, 4f), Trapezoid(x, y, 214, 175, 0.8f, 300, 4f)), new Color(0.73f, 0.71f, 0.78f, 0.8f));
        // Radii shrink from 21 to 13 as the heads move up, which gives the depth. The closest pair
        // is about 36.8 apart and their rims need 35, so the heads do not overlap.
        Head(s, 168, 258, 21, Color.Hex("#FFB703"));
        Head(s, 226, 232, 17, Color.Hex("#EF476F"));
        Head(s, 200, 206, 13, Color.Hex("#06D6A0"));
        // With a half width of 26 against the track's 22, this bar hides the track's blunt far
        // end.
        s.Paint((x, y) => Box(x, y, 200, 175, 26, 5, 2), Color.Hex("#1D3557"));
    }

    /// <summary>
    /// The features are scaled by r, so one drawing serves radii from 13 to 56; the rim alone keeps
    /// a fixed width.
    /// </summary>
    private static void Head(Sprite s, float cx, float cy, float r, Color c)
    {
        var ink = Color.Hex("#1D3557");
        // The larger dark disc goes first, so the coloured one on top leaves a 2.5 pixel rim.
        s.Paint((x, y) => Circle(x, y, cx, cy, r + 2.5f), ink);
        s.Paint((x, y) => Circle(x, y, cx, cy, r), c);
        // y grows downward, so subtracting puts the band above the centre and the eyes, which are
        // added below, just under it.
        s.Paint((x, y) => Box(x, y, cx, cy - r * 0.45f, r * 0.95f, r * 0.16f), Color.White);
        s.Paint((x, y) => MathF.Min(Circle(x, y, cx - r * 0.35f, cy + r * 0.05f, r * 0.14f), Circle(x, y, cx + r * 0.35f, cy + r * 0.05f, r * 0.14f)), ink);
    }

    /// <summary>The advertised game's icon: a runner head on a rounded tile.</summary>
    public static Sprite AppIcon() => new("ad app icon", 128, 128, static s =>
    {
        // Half sizes of 62 about the centre of a 128 pixel sprite leave a 2 pixel margin.
        s.Paint((x, y) => Box(x, y, 64, 64, 62, 62, 28), Color.Hex("#8ECAE6"));
        Head(s, 64, 68, 44, Color.Hex("#FFB703"));
    });

    /// <summary>The video's star: a runner head that hops along the track.</summary>
    public static Sprite Runner() => new("ad runner", 128, 128, static s => Head(s, 64, 64, 56, Color.Hex("#FFB703")));

    /// <summary>
    /// Two thick diagonals joined by Min. Their ends lie 18 pixels from the sides and the strokes
    /// reach 8 further, leaving a 10 pixel margin.
    /// </summary>
    public static Sprite Cross() => new("ad close", 96, 96, static s =>
        s.Paint((x, y) => MathF.Min(Segment(x, y, 18, 18, 78, 78, 8), Segment(x, y, 18, 78, 78, 18, 8)), Color.White));
}
