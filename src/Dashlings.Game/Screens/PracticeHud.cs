/*
 * Builds the screen of a practice scene in one Construct callback: title and status texts, a card
 * with one line per control hint, and round buttons home and to the neighbouring scenes. The
 * neighbours' indices are worked out once from the active scene and shared by the buttons and
 * PracticeKeys, so pointer and keys lead to the same places. The UILoaderButton has to be on the
 * canvas first, since all of these load scenes through it.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;

namespace Dashlings.Game.Screens;

/// <summary>The parts of a practice ground's screen.</summary>
public sealed record PracticeHudParts(Canvas Canvas, UILoaderButton Buttons, TransitionParts Transition, Button Home, Button Previous,
    Button Next, Text Title, Text Status, PracticeKeys Keys);

/// <summary>
/// A practice ground's screen: Home at the top left (Escape or B leave too), the ground's name and
/// a status line at the top, the controls at the bottom between the buttons to the previous and
/// next ground. The buttons take the pointer only: the keys belong to the figure.
/// </summary>
public static class PracticeHud
{
    /// <summary>
    /// Both bounds are inclusive and form the ring that Previous and Next walk; a ground added at
    /// either end needs its bound moved, or the wrap skips it.
    /// </summary>
    public const int FirstScene = 30, LastScene = 33;

    public static PracticeHudParts Build(World world, string title, string[] controls)
    {
        var transition = Transition.Create(world);
        // Filled at the end of the callback and returned right after it, so Construct has to run
        // the callback before it returns.
        PracticeHudParts parts = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Practice UI");
            var root = canvas.Transform;
            var buttons = canvas.SceneObject.AddBehaviour<UILoaderButton>();

            var home = Kit.RoundButton(root, "Home", ButtonStyle.Light, new Vector2(0f, 1f), new Vector2(36f, -36f), 150f, GameIcons.Home);
            home.IsCancel = true;
            home.Navigable = false;
            home.OnClick.AddListener(buttons.BackHome);

            var titleRect = Kit.Rect(root, "Title", new Vector2(0.5f, 1f), new Vector2(60f, -40f), new Vector2(760f, 120f));
            var titleText = Kit.Outlined(titleRect, title, Palette.ButtonSize, TextAlign.Center, 3f);
            var statusRect = Kit.Rect(root, "Status", new Vector2(0.5f, 1f), new Vector2(60f, -160f), new Vector2(760f, 80f));
            var status = Kit.Outlined(statusRect, "", Palette.BodySize, TextAlign.Center, 2f);

            float lineHeight = 58f, pad = 28f;
            // Three controls give 2 * 28 + 3 * 58 = 230; the last line then starts 144 below the
            // card's top and ends 28 above its bottom, matching the padding at the top.
            float height = pad * 2f + lineHeight * controls.Length;
            var card = Kit.Band(root, "Controls", 0f, 200f, height, 190f);
            Kit.Panel(card, Palette.Glass, Palette.PanelRadius, shadow: false).RaycastTarget = false;
            for (int i = 0; i < controls.Length; i++)
            {
                var line = Kit.Band(card.Transform, "Line " + (i + 1), 1f, -pad - i * lineHeight, lineHeight, 30f);
                Kit.Outlined(line, controls[i], 40f, TextAlign.Center, 2f).Bold = false;
            }

            int here = world.ActiveSceneIndex;
            // From 30 the way back leads to 33, and from 33 the way on leads to 30; from 31 the
            // pair is 30 and 32.
            int previous = here <= FirstScene ? LastScene : here - 1;
            int next = here >= LastScene ? FirstScene : here + 1;
            var prev = Kit.RoundButton(root, "Previous Ground", ButtonStyle.Secondary, new Vector2(0f, 0f), new Vector2(36f, 200f), 140f, GameIcons.ArrowLeft);
            prev.Navigable = false;
            prev.OnClick.AddListener(() => buttons.LoadLevel(previous));
            var nextButton = Kit.RoundButton(root, "Next Ground", ButtonStyle.Secondary, new Vector2(1f, 0f), new Vector2(-36f, 200f), 140f, GameIcons.ArrowRight);
            nextButton.Navigable = false;
            nextButton.OnClick.AddListener(() => buttons.LoadLevel(next));

            var keys = canvas.SceneObject.AddBehaviour<PracticeKeys>();
            keys.buttons = buttons;
            keys.previous = previous;
            keys.next = next;
            parts = new PracticeHudParts(canvas, buttons, transition, home, prev, nextButton, titleText, status, keys);
        });
        return parts;
    }
}
