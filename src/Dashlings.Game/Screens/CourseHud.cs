/*
 * Builds the whole obstacle-race screen in code and hands its pieces back as one record, which the
 * manager uses to show and hide them. Build lays out the top bar, the hints, the countdown and the
 * end card inside one Construct call, with small helpers for the parts that repeat. The end panels
 * start hidden, while CourseStatus, added last, is given the texts, hints and result panel it
 * updates during play. Positions are noted as reference pixels with y down from the top of a 1080
 * by 1920 screen and turned into offsets from a centre with y up, so the button constants and the
 * layout stay in step.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>The panels of an obstacle-race level, as the manager shows and hides them.</summary>
public sealed record CourseHudParts(
    Canvas Canvas, UILoaderButton Buttons, TransitionParts Transition,
    SceneObject Ui, SceneObject Lf, SceneObject LfAds, SceneObject Win, SceneObject BonusVideo,
    Button Next, Button Skip, Button Restart, Button Retry, Button Home, Button LossHome,
    SceneObject TapHint, SceneObject RunHint, Text Countdown);

/// <summary>
/// The obstacle-race level screen: the level number and the race progress along the top, "Tap to
/// start" while the level waits, the start countdown, the "Hold to run, drag to steer" hint, and
/// the end panel: <c>ui</c> (the dimmed card) holding <c>lf</c> (the win: Next) or <c>lfAds</c>
/// (the loss: Retry) and <c>bonusVideo</c> (skip the level for a rewarded video).
/// </summary>
public static class CourseHud
{
    /// <summary>Pointer positions (reference pixels, y down) of the panel buttons, for scripts and tests.</summary>
    public static readonly Vector2 NextAt = new(540f, 1120f), RestartAt = new(357f, 1330f), HomeAt = new(723f, 1330f);
    /// <summary>
    /// The tap hint is centred here too: 960 - 760 places it 200 above the screen's middle.
    /// </summary>
    public static readonly Vector2 TapAt = new(540f, 760f);
    const float CardWidth = 860f;
    // The card (reference pixels, y down) hugs its buttons: the title and the line under it close
    // above Next, and the bottom row keeps the card's margin below and beside it.
    const float CardTop = 560f, CardBottom = 1490f, CardCentreY = (CardTop + CardBottom) / 2f;
    /// <summary>
    /// Subtitle height on the screen and width of a bottom button. The bottom buttons' centres are
    /// 723 - 357 = 366 apart, so a width of 300 leaves 66 between them; a width over 366 would make
    /// them overlap.
    /// </summary>
    const float SubtitleY = 915f, WideWidth = 300f;

    /// <summary>
    /// Wires the buttons to the given manager and to the canvas's own UILoaderButton, so gm must
    /// exist before the screen is built.
    /// </summary>
    public static CourseHudParts Build(World world, Gamemanager gm)
    {
        var transition = Transition.Create(world);
        // The level opens paused until the first tap: the opening wipe runs in real time, or it
        // would stand over the waiting level.
        transition.Animator.IgnoreTimeScale = true;
        // Filled in at the end of the callback below; the null is only there so the lambda can
        // assign it, and the return relies on the callback having run by then.
        CourseHudParts parts = null!;
        world.Construct(() =>
        {
            // Written in full because a bare Ui would mean the Dashlings.Game.Ui namespace here.
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Course UI");
            var root = canvas.Transform;
            var buttons = canvas.SceneObject.AddBehaviour<UILoaderButton>();

            var top = Kit.Rect(root, "Level Pill", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(420f, 120f));
            // Takes no pointer hits, so a press on the pill is not caught by it.
            Kit.Panel(top, Palette.Glass, 60f, shadow: false).RaycastTarget = false;
            var levelText = Kit.Outlined(Kit.Stretch(top.Transform, "Level Text", 20f, 10f, 20f, 10f), "Level", Palette.HudSize, TextAlign.Center, 3f);
            var progress = Progress(world, root, gm);

            var tap = TapHint(root);
            var run = RunHint(root);
            // Empty until CourseStatus writes 3, 2, 1 or GO! into it, and emptied again by it
            // afterwards.
            var countdown = Kit.Outlined(Kit.Rect(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(500f, 300f)),
                "", 260f, TextAlign.Center, 8f);
            // Gold over the pale deck, where white would be lost.
            countdown.Color = Palette.Primary;

            // Parent of the dimming and the card, so switching this one object hides or shows the
            // whole end screen. CourseStatus also reads its active flag to tell that the level is
            // over.
            var ui = Kit.Stretch(root, "Result");
            var dim = ui.SceneObject.AddBehaviour<Image>();
            dim.Color = Palette.Dim;
            // The card spans 560 to 1490, so its centre is 1025 and its offset 960 - 1025 = -65, a
            // little below the screen's middle. Children are placed from the card's centre, which
            // is why they subtract from CardCentreY and not from 960.
            var card = Kit.Rect(ui.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 960f - CardCentreY), new Vector2(CardWidth, CardBottom - CardTop));
            Kit.Panel(card);

            // Covers the card exactly, so offsets inside it are the same as offsets from the card
            // itself.
            var lf = Kit.Stretch(card.Transform, "Won").SceneObject;
            // Keeps the crown badge, not the panel: this is what goes out as Win, while the
            // winning panel goes out as Lf.
            var win = Title(lf.Transform, "You win!", Palette.Win, GameIcons.Crown);
            Subtitle(lf.Transform, "First over the line! The next level is open.");
            // Lands on NextAt: 1025 - 1120 = -95 from the card's centre.
            var next = Kit.Button(lf.Transform, "Next", ButtonStyle.Primary, new Vector2(0.5f, 0.5f), new Vector2(0f, CardCentreY - NextAt.Y),
                new Vector2(640f, 180f), "Next", GameIcons.ArrowRight);
            next.OnClick.AddListener(buttons.LoadHumanRaceGame);
            var restart = Wide(lf.Transform, "Restart", "Again", GameIcons.Restart, -1f);
            restart.OnClick.AddListener(gm.restart);
            var home = Wide(lf.Transform, "Home", "Home", GameIcons.Home, 1f);
            home.OnClick.AddListener(buttons.BackHome);

            // Its two lower buttons take the same places as those of the winning panel, so
            // RestartAt also finds Retry and HomeAt also finds the loss panel's Home. The two
            // panels are therefore meant to be shown one at a time.
            var lfAds = Kit.Stretch(card.Transform, "Lost").SceneObject;
            Title(lfAds.Transform, "Too slow!", Palette.Loss, GameIcons.Flag);
            Subtitle(lfAds.Transform, "A runner beat you to the line. Try again, or skip ahead.");
            var retry = Wide(lfAds.Transform, "Retry", "Retry", GameIcons.Restart, -1f);
            retry.OnClick.AddListener(gm.restart);
            var lossHome = Wide(lfAds.Transform, "Home", "Home", GameIcons.Home, 1f);
            lossHome.OnClick.AddListener(buttons.BackHome);

            // Fills the same place as Next, but hangs from the card and not from the losing panel,
            // so it can be switched separately. Shown together with the winning panel it would lie
            // over Next.
            var skipSlot = Kit.Rect(card.Transform, "Skip Level", new Vector2(0.5f, 0.5f), new Vector2(0f, CardCentreY - NextAt.Y), new Vector2(640f, 180f));
            var skip = Kit.ButtonIn(skipSlot, "Skip", ButtonStyle.Primary, "Skip level", GameIcons.Video, Color.White);
            // Shares its handler with Next, so a change to that handler affects both ways to the
            // next level.
            skip.OnClick.AddListener(buttons.LoadHumanRaceGame);
            var bonusVideo = skipSlot.SceneObject;

            // Hidden only once their contents are built. The result panel must start inactive, or
            // CourseStatus would take the level as over and keep both hints away.
            ui.SceneObject.SetActive(false);
            lf.SetActive(false);
            lfAds.SetActive(false);
            bonusVideo.SetActive(false);

            // Its start and finish are left at their defaults here; the bar does not move until
            // they are set to different points, because CourseStatus skips a way of no length.
            var status = canvas.SceneObject.AddBehaviour<CourseStatus>();
            status.levelText = levelText;
            status.countdown = countdown;
            status.tapHint = tap;
            status.runHint = run;
            status.result = ui.SceneObject;
            status.progress = progress;

            // Arguments go by position and several share a type, so swapping two of the
            // SceneObjects or Buttons would still compile.
            parts = new CourseHudParts(canvas, buttons, transition, ui.SceneObject, lf, lfAds, win, bonusVideo,
                next, skip, restart, retry, home, lossHome, tap, run, countdown);
        });
        return parts;
    }

    /// <summary>
    /// Adds the badge and the heading to an end panel and returns the badge, not the heading.
    /// </summary>
    private static SceneObject Title(Transform parent, string text, Color accent, Sprite icon)
    {
        var badge = Kit.Rect(parent, "Badge", new Vector2(0.5f, 1f), new Vector2(0f, 90f), new Vector2(180f, 180f));
        Kit.Icon(badge, icon);
        var title = Kit.Band(parent, "Title", 1f, -120f, 170f, 40f);
        var label = Kit.Label(title, text, Palette.TitleSize, accent);
        label.OutlineColor = Palette.Ink;
        label.OutlineWidth = 4f;
        return badge.SceneObject;
    }

    private static void Subtitle(Transform parent, string text)
    {
        // The height comes from SubtitleY: 1025 - 915 = 110 above the card's centre. The width
        // leaves 60 free on each side of the card, and longer text wraps.
        var r = Kit.Rect(parent, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0f, CardCentreY - SubtitleY), new Vector2(CardWidth - 120f, 150f));
        var label = Kit.Label(r, text, Palette.BodySize, Palette.Ink);
        label.Bold = false;
        label.WordWrap = true;
    }

    /// <summary>
    /// One of the two bottom buttons. Only the sign of side counts: a negative value picks the left
    /// place, anything else the right one.
    /// </summary>
    private static Button Wide(Transform parent, string name, string label, Sprite icon, float side)
    {
        var at = side < 0 ? RestartAt : HomeAt;
        // For the left button this gives 357 - 540 = -183 across and 1025 - 1330 = -305 down from
        // the card's centre; the right one mirrors it at +183.
        return Kit.Button(parent, name, ButtonStyle.Secondary, new Vector2(0.5f, 0.5f), new Vector2(at.X - 540f, CardCentreY - at.Y),
            new Vector2(WideWidth, Palette.ButtonHeight), label, icon);
    }

    private static SceneObject TapHint(Transform root)
    {
        var r = Kit.Rect(root, "Tap Hint", new Vector2(0.5f, 0.5f), new Vector2(0f, 960f - TapAt.Y), new Vector2(900f, 420f));
        var finger = Kit.Rect(r.Transform, "Finger", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(180f, 180f));
        // With the pivot in the middle, the offset of -90 is half the disc's height of 180, so its
        // top edge meets the top of the hint.
        finger.Pivot = new Vector2(0.5f, 0.5f);
        Kit.Panel(finger, Palette.Glass, 90f, shadow: false).RaycastTarget = false;
        Kit.Icon(Kit.Stretch(finger.Transform, "Mark", 18f, 18f, 18f, 18f), GameIcons.Tap);
        Kit.Outlined(Kit.Rect(r.Transform, "Tap Text", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(900f, 130f)),
            "Tap to start", Palette.TitleSize * 0.8f, TextAlign.Center, 5f);
        // Pulse is given the finger alone, so the text beside it is not its target.
        r.SceneObject.AddBehaviour<Pulse>(p => p.target = finger);
        return r.SceneObject;
    }

    /// <summary>
    /// Anchored to the bottom of the screen, unlike the tap hint, and built the same way with a
    /// smaller finger between two arrows. CourseStatus hides it for good once the player has held
    /// on.
    /// </summary>
    private static SceneObject RunHint(Transform root)
    {
        var r = Kit.Rect(root, "Run Hint", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(900f, 300f));
        var finger = Kit.Rect(r.Transform, "Finger", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(140f, 140f));
        finger.Pivot = new Vector2(0.5f, 0.5f);
        // Lets presses through, since holding the screen is just what the hint asks for.
        Kit.Panel(finger, Palette.Glass, 70f, shadow: false).RaycastTarget = false;
        Kit.Icon(Kit.Stretch(finger.Transform, "Mark", 14f, 14f, 14f, 14f), GameIcons.Tap);
        Kit.Icon(r.Transform, "Left", GameIcons.ArrowLeft, new Vector2(0.5f, 1f), new Vector2(-150f, -70f), 90f);
        Kit.Icon(r.Transform, "Right", GameIcons.ArrowRight, new Vector2(0.5f, 1f), new Vector2(150f, -70f), 90f);
        Kit.Outlined(Kit.Rect(r.Transform, "Hold Text", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(900f, 90f)),
            "Hold to run", Palette.ButtonSize, TextAlign.Center, 3f);
        Kit.Outlined(Kit.Rect(r.Transform, "Drag Text", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(900f, 64f)),
            "Drag sideways to steer · or W and A/D", Palette.BodySize, TextAlign.Center, 2f);
        r.SceneObject.AddBehaviour<Pulse>(p => p.target = finger);
        return r.SceneObject;
    }

    private static UIProgressBar Progress(World world, Transform root, Gamemanager gm)
    {
        var bar = Kit.Rect(root, "Progress", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(700f, 100f));
        // The insets leave a track 580 wide and 40 high in the 700 by 100 bar; its corner value of
        // 20 is half that height, which gives round ends.
        var track = Kit.Stretch(bar.Transform, "Track", 60f, 30f, 60f, 30f);
        var trackImage = Kit.Panel(track, Palette.Panel, 20f);
        trackImage.OutlineColor = Palette.Ink;
        trackImage.OutlineWidth = 4f;
        trackImage.RaycastTarget = false;
        var fill = Kit.Panel(Kit.Stretch(track.Transform, "Fill", 6f, 6f, 6f, 6f), Palette.Win, 14f, shadow: false);
        fill.RaycastTarget = false;
        // Has to start empty: CourseStatus only ever raises the amount, so a higher start would
        // stay until the player passed it.
        fill.FillAmount = 0f;
        var current = Circle(bar.Transform, "Level", new Vector2(0f, 0.5f), Palette.Primary);
        var next = Circle(bar.Transform, "Next Level", new Vector2(1f, 0.5f), Color.White);
        // Handed the two number circles and the fill, so the level numbers are its to write; the
        // circles hold a "1" until then.
        var progress = bar.SceneObject.AddBehaviour<UIProgressBar>(p =>
        {
            p.IsHumanRace = true;
            p.useSplitters = false;
            p.fillImage = fill;
            p.currentLevelText = current;
            p.nextLevelText = next;
        });
        return progress;
    }

    private static Text Circle(Transform parent, string name, Vector2 anchor, Color colour)
    {
        var r = Kit.Rect(parent, name, anchor, Vector2.Zero, new Vector2(100f, 100f));
        // A corner value of 50 on a 100 by 100 square makes it a circle.
        var back = Kit.Panel(r, colour, 50f);
        back.OutlineColor = Palette.Ink;
        back.OutlineWidth = 4f;
        back.RaycastTarget = false;
        return Kit.Label(Kit.Stretch(r.Transform, "Number", 8f, 8f, 8f, 10f), "1", Palette.BodySize, Palette.Ink);
    }
}
