/*
 * Builds the level select for the obstacle race and returns its parts as a record. Both pages of
 * level buttons hang from one list, the second a page width to the right of the first, and the
 * list also carries the animator, the scroll controller and the slide. The arrows call the scroll
 * controller, the animator's states mark which page is held or being turned, and PageSlide uses
 * the page width to move the list. The animator's controller is made once and shared by later
 * visits until the StaticState callback clears it.
 */
using System.Globalization;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;

namespace Dashlings.Game.Screens;

/// <summary>The parts of the obstacle-race level select.</summary>
public sealed record CourseSelectParts(Canvas Canvas, UILoaderButton Buttons, TransitionParts Transition,
    IReadOnlyList<LevelLoader1> Levels, IReadOnlyList<Button> LevelButtons, LevelScrollController Scroll, Animator PageAnimator,
    Button NextPage, Button PreviousPage, Button Play, Button Back);

/// <summary>
/// Scene 17: the eleven obstacle-race levels on two pages (1–6, 7–11) that slide sideways, the
/// page arrows, "Play" (the last open level) and the way back home. A locked level shows a lock
/// and asks for a rewarded video.
/// </summary>
public static class CourseSelectScreen
{
    /// <summary>
    /// Eleven levels at six a page fill pages 0 and 1. The page controller knows just two pages, so
    /// more than twelve levels would need further states there as well.
    /// </summary>
    public const int Levels = 11, PerPage = 6;
    /// <summary>
    /// Step is the distance between the centres of neighbouring cells, both across and down.
    /// </summary>
    const float Cell = 280f, Step = Cell + Palette.Gap, PageWidth = 1080f;

    /// <summary>Pointer positions (reference pixels, y down) for scripts and tests.</summary>
    public static Vector2 LevelAt(int level)
    {
        // Place within the page, 0 to 5, in rows of three. Level 5 gives k = 4, so the middle
        // column (x = 540) and the lower row, half a step below 960. Level 7 gives k = 0 and the
        // same point as level 1, so the answer for a level holds while its own page is in view.
        int k = (level - 1) % PerPage;
        return new Vector2(540f + (k % 3 - 1) * Step, 960f - (Step * 0.5f - k / 3 * Step));
    }

    /// <summary>
    /// The arrows lie 220 to either side of the middle at one height, which leaves room for the
    /// page dots between them.
    /// </summary>
    public static readonly Vector2 NextPageAt = new(760f, 1330f), PreviousPageAt = new(320f, 1330f), PlayAt = new(540f, 1590f);

    private static AnimatorController? pages;

    static CourseSelectScreen() => StaticState.Register(() => pages = null);

    public static CourseSelectParts Build(World world)
    {
        var transition = Transition.Create(world);
        // Assigned inside the Construct callback and returned after it, so the return relies on
        // the callback having run.
        CourseSelectParts parts = null!;
        world.Construct(() =>
        {
            // Written in full because a bare Ui would mean the Dashlings.Game.Ui namespace here.
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Course Select UI");
            var root = canvas.Transform;
            var buttons = canvas.SceneObject.AddBehaviour<UILoaderButton>();
            Kit.Backdrop(root);

            var back = Kit.RoundButton(root, "Back", ButtonStyle.Secondary, new Vector2(0f, 1f), new Vector2(36f, -36f), 160f, GameIcons.ArrowLeft);
            back.OnClick.AddListener(buttons.BackHome);
            var title = Kit.Rect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(1000f, 170f));
            Kit.Outlined(title, "Obstacle Race", Palette.TitleSize, TextAlign.Center, 5f);

            var panel = Kit.Rect(root, "Levels Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(3f * Step + 40f, 2f * Step + 240f));
            Kit.Panel(panel);

            // The pages side by side; the page turn slides them under the panel's window.
            var view = Kit.Stretch(root, "Pages View");
            // Only one page wide though it holds two: page 1 sits outside its right edge until the
            // list is slid.
            var list = Kit.Rect(view.Transform, "Level List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PageWidth, 2f * Step));
            list.SceneObject.AddBehaviour<LevelLockUnlockScript>();
            var animator = list.SceneObject.AddBehaviour<Animator>();
            // Reuses the controller from an earlier visit if there is one; it holds states and
            // transitions only, with nothing tied to this world's objects.
            animator.Controller = pages ??= PageController();
            var scroll = list.SceneObject.AddBehaviour<LevelScrollController>();
            var slide = list.SceneObject.AddBehaviour<PageSlide>();
            // Must equal the spacing used for the buttons below, or a turned page would stop off
            // centre.
            slide.pageWidth = PageWidth;

            var loaders = new List<LevelLoader1>();
            var levelButtons = new List<Button>();
            for (int level = 1; level <= Levels; level++)
            {
                // Integer division picks the page: levels 1 to 6 give page 0, levels 7 to 11 page
                // 1.
                int k = (level - 1) % PerPage, page = (level - 1) / PerPage;
                // Moves the point's origin from the screen's top left corner to its middle; y
                // still runs down here and is turned over when the button is placed.
                var at = LevelAt(level) - new Vector2(540f, 960f);
                // Level 8 has k = 1 and page = 1, so it lands 0 + 1080 across and half a step up,
                // in the middle of the second page's upper row.
                var button = Kit.Button(list.Transform, level.ToString(CultureInfo.InvariantCulture), ButtonStyle.Primary, new Vector2(0.5f, 0.5f),
                    new Vector2(at.X + page * PageWidth, -at.Y), new Vector2(Cell, Cell), null, null, null, 48f);
                var face = button.SceneObject;
                var pic = Kit.Rect(face.Transform, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(200f, 200f));
                var picture = Kit.Icon(pic, GameIcons.Star);
                Kit.Label(Kit.Stretch(face.Transform, "Number", 10f, 16f, 10f, 10f), "", Palette.TitleSize, Palette.Ink);
                var loader = face.AddBehaviour<LevelLoader1>();
                loader.Prefix = "HumanRace";
                loader.LockSprt = GameIcons.Lock;
                loader.UnlockSprt = LevelBadge;
                loader.picture = picture;
                // A copy for each button: the loop variable is shared by the lambdas and ends at
                // 12, so capturing it directly would make every button ask for level 12.
                int n = level;
                button.OnClick.AddListener(() => buttons.StartLevelSelectHuman(n));
                loaders.Add(loader);
                levelButtons.Add(button);
            }

            var previous = Kit.RoundButton(root, "Previous Page", ButtonStyle.Secondary, new Vector2(0.5f, 0.5f),
                new Vector2(PreviousPageAt.X - 540f, 960f - PreviousPageAt.Y), 150f, GameIcons.ArrowLeft);
            previous.OnClick.AddListener(scroll.twoPageClick);
            var next = Kit.RoundButton(root, "Next Page", ButtonStyle.Secondary, new Vector2(0.5f, 0.5f),
                new Vector2(NextPageAt.X - 540f, 960f - NextPageAt.Y), 150f, GameIcons.ArrowRight);
            next.OnClick.AddListener(scroll.onePageClick);
            var dots = Kit.Rect(root, "Page Dots", new Vector2(0.5f, 0.5f), new Vector2(0f, 960f - NextPageAt.Y), new Vector2(120f, 40f));
            var first = Kit.Panel(Kit.Rect(dots.Transform, "First", new Vector2(0.5f, 0.5f), new Vector2(-30f, 0f), new Vector2(34f, 34f)), Palette.Ink, 17f, false);
            // Muted while the first dot is dark, which matches the first page being the
            // controller's default state.
            var second = Kit.Panel(Kit.Rect(dots.Transform, "Second", new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(34f, 34f)), Palette.Muted, 17f, false);
            slide.firstDot = first;
            slide.secondDot = second;

            var play = Kit.Button(root, "Play", ButtonStyle.Primary, new Vector2(0.5f, 0.5f), new Vector2(0f, 960f - PlayAt.Y),
                new Vector2(640f, 190f), "Play", GameIcons.Play, null, 48f, 76f);
            play.OnClick.AddListener(buttons.LoadHumanRace);
            // Marks Play, and not a level or an arrow, as the button to take focus first.
            play.FocusFirst = true;

            // The prototype controllers' grounds, one after the other from the first.
            var practice = Kit.Button(root, "Practice", ButtonStyle.Light, new Vector2(1f, 1f), new Vector2(-36f, -60f),
                new Vector2(330f, 110f), "Practice", GameIcons.Runner, null, 55f, Palette.BodySize);
            practice.OnClick.AddListener(() => buttons.LoadLevel(PracticeHud.FirstScene));

            parts = new CourseSelectParts(canvas, buttons, transition, loaders, levelButtons, scroll, animator, next, previous, play, back);
        });
        return parts;
    }

    /// <summary>The open level's badge: a white disc with a gold ring, the level number on it.</summary>
    public static Sprite LevelBadge => GameIcons.LevelBadge;

    /// <summary>"Idle1" and "Idle2" hold a page; the turns between them run on "1to2" and "2to1".</summary>
    private static AnimatorController PageController()
    {
        // A ring of four states: page one, turn, page two, turn back. Each trigger leads out of
        // one resting page only, so neither has a transition to take in the middle of a turn.
        var c = new AnimatorController("Level Pages");
        c.AddTrigger(LevelScrollController.ToSecond).AddTrigger(LevelScrollController.ToFirst);
        // Loops because it has to last until a trigger comes; the turn clips play once.
        var idle1 = c.AddState(LevelScrollController.FirstPage, new AnimationClip("Idle1", 1f, loop: true));
        var turn12 = c.AddState(PageSlide.ToSecondState, new AnimationClip("Turn 1 to 2", PageSlide.TurnSeconds));
        var idle2 = c.AddState(LevelScrollController.SecondPage, new AnimationClip("Idle2", 1f, loop: true));
        var turn21 = c.AddState(PageSlide.ToFirstState, new AnimationClip("Turn 2 to 1", PageSlide.TurnSeconds));
        // The list is laid out with page one in view, so the controller has to begin there too.
        c.DefaultState = idle1;
        c.AddTransition(idle1, turn12).WhenTrigger(LevelScrollController.ToSecond).WithDuration(0f);
        // Exit time 1 lets the turn clip play to its end, TurnSeconds long, before page two is
        // held. The zero duration switches states without a blend, so a page is never half resting
        // and half turning.
        c.AddTransition(turn12, idle2).WithExitTime(1f).WithDuration(0f);
        c.AddTransition(idle2, turn21).WhenTrigger(LevelScrollController.ToFirst).WithDuration(0f);
        c.AddTransition(turn21, idle1).WithExitTime(1f).WithDuration(0f);
        return c;
    }
}
