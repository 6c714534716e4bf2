/*
 * Builds the HUD of a race or bonus level and returns its parts. After the transition, one
 * Construct callback adds the controls from back to front, with private helpers for the larger
 * blocks, and hands UIManager the roots, template and texts it works with. A bonus level shows a
 * crowd tally instead of the track strip and three result rows instead of the leaderboard. The win
 * panel must be built before the loss panel, whose bonus rows mirror the win panel's texts, found
 * by object name.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;
using Dashlings.Game.Race;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>A result panel: its root (hidden until the result), title, and what sits in its middle.</summary>
public sealed record ResultPanel(SceneObject Root, Text Title, UILeaderBoard? Leaderboard, SceneObject[] Slots, SceneObject? BonusResults,
    Button Next, Button Restart, Button Home);

/// <summary>The parts of a race or bonus level's HUD.</summary>
public sealed record RaceHudParts(
    Canvas Canvas,
    UIManager Manager,
    UILoaderButton Buttons,
    TransitionParts Transition,
    SceneObject TrackStrip,
    UICoinsDisplay Coins,
    HoldArea HoldArea,
    PlayerInputUI Input,
    HoldHint Hint,
    RaceCountdown? Countdown,
    ResultPanel Win,
    ResultPanel Loss,
    PauseParts Pause);

/// <summary>
/// The HUD of race and bonus levels: a full-screen hold area under everything, the track strip
/// with the runners' trackers across the top quarter, coins at the top right, the hold hint, the
/// start countdown, and the win and loss panels (hidden until the result). Race panels carry the
/// leaderboard, bonus panels the crowd's results.
/// </summary>
public static class RaceHud
{
    private const float CardWidth = 940f;
    /// <summary>
    /// Room for exactly three rows: 3 * 120 + 2 * 24 = 408. Leaderboard places and bonus rows both
    /// step by 144, so a fourth row needs these factors raised too.
    /// </summary>
    private const float MiddleHeight = 3f * RowHeight + 2f * RowGap;
    private const float RowHeight = 120f;
    private const float RowGap = 24f;

    public static RaceHudParts Build(World world, LevelType levelType, bool countdown = true)
    {
        bool bonus = levelType == LevelType.Bonus;
        var transition = Transition.Create(world);
        RaceHudParts parts = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "HUD");
            var root = canvas.Transform;
            var buttons = canvas.SceneObject.AddBehaviour<UILoaderButton>();

            // First child, so every other control lies above it.
            var holdRect = Kit.Stretch(root, "Hold Area");
            var hold = holdRect.SceneObject.AddBehaviour<HoldArea>();
            var input = holdRect.SceneObject.AddBehaviour<PlayerInputUI>();
            // Pointer and keys end in the same two objects: the area's press and release drive
            // input here, and RaceKeys gets references to both.
            hold.OnPress.AddListener(() => input.Move(true));
            hold.OnRelease.AddListener(() => input.Move(false));
            var keys = holdRect.SceneObject.AddBehaviour<RaceKeys>();
            keys.area = hold;
            keys.input = input;

            var lanes = TrackStrip(root);
            // A bonus crowd has no trackers: its tally takes the strip's place.
            if (bonus)
            {
                // TrackStrip returns the inner Lanes rect, so the strip itself is its parent. It
                // is hidden rather than left out, since lanes still goes to the manager and into
                // the parts below.
                lanes.Transform.Parent!.SceneObject.SetActive(false);
                CrowdTally(root);
            }
            var coins = Kit.CoinPill(root, new Vector2(-36f, -40f));
            // Under the lanes panel, out of the runner's way.
            Promo.PromoIcon.Create(root, new Vector2(0f, 1f), new Vector2(40f, -500f), 170f);
            var levelName = Kit.Rect(root, "Level Name", new Vector2(0f, 1f), new Vector2(44f, -46f), new Vector2(560f, 100f));
            Kit.Outlined(levelName, world.ActiveSceneName, Palette.ButtonSize, TextAlign.Left);

            var hint = Hint(root, hold);
            hint.input = input;
            // Stays null when countdown is false, and so does Countdown in the parts; callers have
            // to allow for that.
            RaceCountdown? count = null;
            if (countdown)
            {
                // In the sky between the lanes panel and the runner's head, not on the head.
                var c = Kit.Rect(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(600f, 300f));
                // RaceCountdown scales this object from 1.3 down to 1 at each step, so the pivot
                // sits in the centre and the number grows evenly to all sides.
                c.Pivot = new Vector2(0.5f, 0.5f);
                var text = Kit.Outlined(c, "3", 220f, TextAlign.Center, 8f);
                count = c.SceneObject.AddBehaviour<RaceCountdown>();
                count.text = text;
            }

            var manager = canvas.SceneObject.AddBehaviour<UIManager>();
            var win = Panel(root, "Win Panel", "You win!", Palette.Win, false, bonus, buttons, null);
            var loss = Panel(root, "Loss Panel", "So close!", Palette.Loss, true, bonus, buttons, win);
            hint.hideWhenShown = new[] { win.Root, loss.Root };
            manager.HUDPanel = lanes.SceneObject;
            manager.trackerPrefab = TrackerTemplate;
            manager.gameOverobj = win.Root;
            manager.gameOverAdsobj = loss.Root;
            // Null in a race, where these three texts are not set. In a bonus level the manager
            // gets the win panel's texts only; the loss panel follows them through MirrorText.
            if (win.BonusResults != null)
            {
                manager.bonusCoins = FindText(win.BonusResults, "Coins Value");
                manager.finished = FindText(win.BonusResults, "Runners Value");
                manager.playerLevel = FindText(win.BonusResults, "Level Value");
            }
            var pause = PausePanel.Build(world, buttons);
            parts = new RaceHudParts(canvas, manager, buttons, transition, lanes.SceneObject, coins, hold, input, hint, count, win, loss, pause);
        });
        return parts;
    }

    // ---------------------------------------------------------------- track strip

    private static AnchoredRect TrackStrip(Transform root)
    {
        var strip = Kit.Band(root, "Track Strip", 1f, -176f, 296f, 36f);
        Kit.Panel(strip).RaycastTarget = false;
        // The trackers' parent: rows at 0.3, 0.6 and 0.9 of its height land evenly inside the strip.
        var lanes = Kit.Stretch(strip.Transform, "Lanes", 76f, -20f, 146f, 33f);
        // Lanes is 296 + 20 - 33 = 283 tall and starts 20 below the strip's bottom edge, so the
        // rows lie about 65, 150 and 235 up the strip. Changing the strip's height or these insets
        // shifts them off centre.
        float[] rows = { 0.3f, 0.6f, 0.9f };
        foreach (var y in rows)
        {
            var line = Dashlings.Platform.Ui.CreateRect("Lane", lanes.Transform);
            // Equal anchor heights leave the line's height to SizeDelta alone, 14, while anchors
            // from 0 to 1 with a zero width delta stretch it over the full width of the lanes.
            line.AnchorMin = new Vector2(0f, y);
            line.AnchorMax = new Vector2(1f, y);
            line.SizeDelta = new Vector2(0f, 14f);
            Kit.Panel(line, new Color(0.73f, 0.71f, 0.78f, 0.55f), 7f, shadow: false).RaycastTarget = false;
        }
        var finish = Dashlings.Platform.Ui.CreateRect("Finish Line", lanes.Transform);
        // The reverse of a lane: both anchors on the right edge give a fixed width of 10, and the
        // height follows the lanes from 0.2 to 1, which crosses all three rows.
        finish.AnchorMin = new Vector2(1f, 0.2f);
        finish.AnchorMax = new Vector2(1f, 1f);
        finish.SizeDelta = new Vector2(10f, 0f);
        Kit.Panel(finish, Palette.Rail, 5f, shadow: false).RaycastTarget = false;
        // Hangs on the strip, not on Lanes, whose right inset of 146 leaves room for its 116.
        Kit.Icon(strip.Transform, "Finish Flag", GameIcons.Flag, new Vector2(1f, 0.5f), new Vector2(-18f, 6f), 116f);
        return lanes;
    }

    private static CrowdCounter CrowdTally(Transform root)
    {
        var band = Kit.Band(root, "Crowd Tally", 1f, -176f, 150f, 36f);
        Kit.Panel(band).RaycastTarget = false;
        Kit.Icon(band.Transform, "Runners Icon", GameIcons.Runner, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 96f, Palette.SecondaryEdge);
        var runners = Kit.Label(Kit.Rect(band.Transform, "Runners", new Vector2(0f, 0.5f), new Vector2(150f, 2f), new Vector2(300f, 110f)),
            "0", Palette.HudSize, Palette.Ink, TextAlign.Left);
        Kit.Icon(band.Transform, "Coins Icon", GameIcons.Coin, new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), 96f);
        var coins = Kit.Label(Kit.Rect(band.Transform, "Coins", new Vector2(0.5f, 0.5f), new Vector2(260f, 2f), new Vector2(300f, 110f)),
            "0", Palette.HudSize, Palette.Ink, TextAlign.Left);
        var counter = band.SceneObject.AddBehaviour<CrowdCounter>();
        counter.runnersText = runners;
        counter.coinsText = coins;
        return counter;
    }

    /// <summary>A runner's marker: its skin icon in a dark ring. <see cref="Tracker"/> moves it along its lane.</summary>
    public static readonly Template TrackerTemplate = new("Tracker", static w =>
    {
        var o = w.CreateObject("Tracker");
        var rect = o.AddBehaviour<AnchoredRect>();
        rect.SizeDelta = new Vector2(72f, 72f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Made before the icon so that it lies behind it, and 6 larger on each side: 72 + 12 = 84,
        // so a corner radius of 42 makes a full circle.
        var ring = Kit.Stretch(o.Transform, "Ring", -6f, -6f, -6f, -6f);
        Kit.Panel(ring, Palette.Ink, 42f, shadow: true).RaycastTarget = false;
        var iconRect = Kit.Stretch(o.Transform, "Icon");
        var icon = Kit.Icon(iconRect, GameIcons.Runner, Palette.Muted);
        var tracker = o.AddBehaviour<Tracker>();
        tracker.image = icon;
        return o;
    });

    // ---------------------------------------------------------------- hint

    private static HoldHint Hint(Transform root, HoldArea area)
    {
        var r = Kit.Rect(root, "Hold Hint", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(800f, 330f));
        var tap = Kit.Rect(r.Transform, "Finger", new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(150f, 150f));
        tap.Pivot = new Vector2(0.5f, 0.5f);
        // Makes up for the pivot change: with the pivot at the centre instead of the top edge, the
        // disc, 150 tall, needs -75 to keep its top on the anchor line.
        tap.AnchoredPosition = new Vector2(0f, -75f);
        // A glass disc keeps the white finger mark visible over the white track.
        Kit.Panel(tap, Palette.Glass, 75f, shadow: false).RaycastTarget = false;
        Kit.Icon(Kit.Stretch(tap.Transform, "Mark", 14f, 14f, 14f, 14f), GameIcons.Tap);
        Kit.Outlined(Kit.Rect(r.Transform, "Hold Text", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(800f, 100f)),
            "Hold to run", Palette.ButtonSize, TextAlign.Center, 3f);
        Kit.Outlined(Kit.Rect(r.Transform, "Release Text", new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(800f, 64f)),
            "Let go to stop · or hold Space", Palette.BodySize, TextAlign.Center, 2f);
        var hint = r.SceneObject.AddBehaviour<HoldHint>();
        hint.area = area;
        hint.pulse = tap;
        return hint;
    }

    // ---------------------------------------------------------------- result panels

    private static ResultPanel Panel(Transform root, string name, string title, Color accent, bool loss, bool bonus,
        UILoaderButton buttons, ResultPanel? mirrorOf)
    {
        var cover = Kit.Stretch(root, name);
        var dim = cover.SceneObject.AddBehaviour<Image>();
        dim.Color = Palette.Dim;
        // Hidden until the result: the leaderboard below builds its rows when first shown.
        cover.SceneObject.SetActive(false);

        const float pad = 56f, titleHeight = 150f, nextHeight = 180f;
        // Adds up the card from top to bottom: 56 + 150 + 24 + 408 + 48 + 180 + 48 + 160 + 56 =
        // 1130, plus the buttons' edge depth. The y offsets below repeat these terms, so change
        // both together.
        float height = pad + titleHeight + 24f + MiddleHeight + Palette.Gap + nextHeight + Palette.Gap + Palette.ButtonHeight + pad + Kit.EdgeDepth;
        var card = Kit.Rect(cover.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(CardWidth, height));
        Kit.Panel(card);

        var titleRect = Kit.Band(card.Transform, "Title", 1f, -pad, titleHeight, 40f);
        var titleText = Kit.Label(titleRect, title, Palette.TitleSize, accent);
        titleText.OutlineColor = Palette.Ink;
        titleText.OutlineWidth = 4f;
        var badge = Kit.Rect(card.Transform, "Badge", new Vector2(0.5f, 1f), new Vector2(0f, 96f), new Vector2(170f, 170f));
        Kit.Icon(badge, loss ? GameIcons.Flag : GameIcons.Crown);

        var middle = Kit.Band(card.Transform, bonus ? "Bonus Results" : "Leaderboard", 1f, -(pad + titleHeight + 24f), MiddleHeight, 40f);
        UILeaderBoard? board = null;
        var slots = Array.Empty<SceneObject>();
        SceneObject? bonusResults = null;
        // For the win panel mirrorOf is null, so its rows own the texts; for the loss panel it
        // leads to the win panel's results object, where Row looks up its sources.
        if (bonus) bonusResults = BonusResults(middle, mirrorOf?.BonusResults);
        else (board, slots) = Leaderboard(middle);

        float y = -(pad + titleHeight + 24f + MiddleHeight + Palette.Gap);
        var next = Kit.Button(card.Transform, "Next", ButtonStyle.Primary, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(640f, nextHeight),
            "Next", loss ? GameIcons.Video : GameIcons.ArrowRight, loss ? Color.White : Palette.Ink);
        next.FocusFirst = true;
        next.OnClick.AddListener(buttons.LoadGame);
        y -= nextHeight + Palette.Gap;
        // Two buttons and one gap fill the card between margins of 40: (940 - 80 - 48) / 2 = 406
        // each. Offsets of -227 and 227 set them 454 apart, which leaves the gap of 48.
        float half = (CardWidth - 2f * 40f - Palette.Gap) * 0.5f;
        float offset = (half + Palette.Gap) * 0.5f;
        var restart = Kit.Button(card.Transform, "Restart", ButtonStyle.Secondary, new Vector2(0.5f, 1f), new Vector2(-offset, y),
            new Vector2(half, Palette.ButtonHeight), "Retry", GameIcons.Restart);
        restart.OnClick.AddListener(buttons.RestartGame);
        var home = Kit.Button(card.Transform, "Home", ButtonStyle.Secondary, new Vector2(0.5f, 1f), new Vector2(offset, y),
            new Vector2(half, Palette.ButtonHeight), "Home", GameIcons.Home);
        home.OnClick.AddListener(buttons.BackHome);
        return new ResultPanel(cover.SceneObject, titleText, board, slots, bonusResults, next, restart, home);
    }

    /// <summary>
    /// Turns the middle band into three empty slots at 0, -144 and -288, the last ending at -408,
    /// the band's full height. UILeaderBoard gets them together with the row template, and Prepare
    /// is called for as many rows as there are slots.
    /// </summary>
    private static (UILeaderBoard, SceneObject[]) Leaderboard(AnchoredRect middle)
    {
        var slots = new SceneObject[3];
        for (int i = 0; i < 3; i++)
            slots[i] = Kit.Band(middle.Transform, "Place " + (i + 1), 1f, -i * (RowHeight + RowGap), RowHeight).SceneObject;
        var board = middle.SceneObject.AddBehaviour<UILeaderBoard>();
        board.leaderInfoPrefab = LeaderRow.Template;
        board.infoPlaces = slots;
        // Rows are built when the panel first shows; building them then would allocate mid-race.
        middle.SceneObject.World.Prepare(LeaderRow.Template, slots.Length);
        return (board, slots);
    }

    /// <summary>Coins earned, runners that made it, and the level multiplier; a second copy mirrors the first.</summary>
    private const string CoinsValue = "Coins Value";

    /// <summary>
    /// The value names are a contract with Build, which looks them up to give UIManager its texts.
    /// Only the level value has a prefix, so in the first copy only that row needs a mirror.
    /// </summary>
    private static SceneObject BonusResults(AnchoredRect middle, SceneObject? source)
    {
        Row(middle, 0, "Coins earned", GameIcons.Coin, Color.White, CoinsValue, "", source);
        Row(middle, 1, "Runners home", GameIcons.Runner, Palette.SecondaryEdge, "Runners Value", "", source);
        Row(middle, 2, "Level bonus", GameIcons.Star, Color.White, "Level Value", "×", source);
        return middle.SceneObject;
    }

    /// <summary>
    /// Builds one bonus row and settles which text owns its number. With a source, the row copies
    /// the text of the same name there. Without one it owns the number, and a prefix then takes two
    /// texts: bare digits, and a child showing them prefixed, so 3 appears as ×3.
    /// </summary>
    private static void Row(AnchoredRect middle, int index, string label, Sprite icon, Color tint, string valueName, string prefix, SceneObject? source)
    {
        var row = Kit.Band(middle.Transform, label, 1f, -index * (RowHeight + RowGap), RowHeight);
        Kit.Panel(row, Palette.Well, 28f, shadow: false).RaycastTarget = false;
        Kit.Icon(row.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(22f, 0f), 84f, tint);
        Kit.Label(Kit.Stretch(row.Transform, "Label", 132f, 10f, 300f, 10f), label, Palette.BodySize, Palette.Ink, TextAlign.Left);
        var valueRect = Kit.Rect(row.Transform, valueName, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(260f, 100f));
        var value = Kit.Label(valueRect, "0", Palette.HudSize, Palette.Ink, TextAlign.Right);
        // The results are written as digits only; a prefixed value shows through a mirror of them.
        Text? from = source != null ? FindText(source, valueName) : null;
        if (source == null && prefix.Length > 0)
        {
            from = value;
            // Switched off so the bare digits don't show along with the prefixed ones; MirrorText
            // only reads its Value, so it needn't be visible.
            value.Enabled = false;
            value = Kit.Label(Kit.Stretch(valueRect.Transform, "Shown"), prefix + "0", Palette.HudSize, Palette.Ink, TextAlign.Right);
        }
        if (from != null)
        {
            // Goes on the object of the text that is shown, because MirrorText fetches its own
            // Text there in Awake. The source holds bare digits on both panels, so the prefix is
            // added once, not twice.
            var mirror = value.SceneObject.AddBehaviour<MirrorText>();
            mirror.source = from;
            mirror.prefix = prefix;
        }
        if (valueName == CoinsValue)
        {
            var shower = valueRect.SceneObject.AddBehaviour<CoinShower>();
            // Points at the text that is written to: on the loss panel that is the win panel's,
            // while on the win panel from is null and value is the original.
            shower.coins = from ?? value;
        }
    }

    /// <summary>
    /// Gives null when no object below has that name. After a rename on one side only, the
    /// manager's field would stay null, or the loss panel's row would get no mirror and keep its
    /// starting 0.
    /// </summary>
    private static Text? FindText(SceneObject under, string name)
    {
        var t = under.Transform.FindDeep(name);
        return t == null ? null : t.SceneObject.GetBehaviour<Text>();
    }
}
