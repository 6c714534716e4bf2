using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Menu;

namespace Dashlings.Game.Screens;

/// <summary>The parts of a scene's transition overlay.</summary>
public sealed record TransitionParts(Canvas Canvas, Image Overlay, Animator Animator, TransitionFader Fader, LevelLoader Loader);

/// <summary>
/// The scene transition: a full-screen overlay on its own canvas above the screens. Its animator
/// opens ("Open", 0.4 s, when the scene starts), rests ("Idle"), and closes on the trigger "Load"
/// ("Close", 0.5 s), which the level loader sets before it loads the next scene.
/// </summary>
public static class Transition
{
    public const string OpenState = "Open";
    public const string IdleState = "Idle";
    public const string CloseState = "Close";
    public const string LoadTrigger = "Load";
    public const float OpenSeconds = 0.4f;
    public const float CloseSeconds = 0.5f;
    public const int SortOrder = 500;

    private static AnimatorController? controller;

    static Transition() => StaticState.Register(static () => controller = null);

    /// <summary>Shared by every overlay: the states only time the fade, they pose nothing.</summary>
    public static AnimatorController Controller
    {
        get
        {
            if (controller != null) return controller;
            var c = new AnimatorController("Transition");
            c.AddTrigger(LoadTrigger);
            var open = c.AddState(OpenState, new AnimationClip("transition open", OpenSeconds));
            var idle = c.AddState(IdleState, new AnimationClip("transition idle", 1f, loop: true));
            var close = c.AddState(CloseState, new AnimationClip("transition close", CloseSeconds));
            c.DefaultState = open;
            c.AddTransition(open, idle).WithExitTime(1f).WithDuration(0f);
            c.AddAnyStateTransition(close).WhenTrigger(LoadTrigger).WithDuration(0f);
            return controller = c;
        }
    }

    /// <summary>Builds the overlay with the scene's level loader on it.</summary>
    public static TransitionParts Create(World world)
    {
        TransitionParts parts = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Transition", SortOrder);
            var root = canvas.SceneObject;
            var overlayRect = Kit.Stretch(root.Transform, "Overlay");
            var overlay = overlayRect.SceneObject.AddBehaviour<Image>();
            overlay.Color = Palette.SecondaryEdge;

            var logo = Kit.Rect(overlayRect.Transform, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 200f));
            Kit.Label(logo, "Dashlings", Palette.TitleSize, Color.White);
            var dots = Kit.Rect(overlayRect.Transform, "Dots", new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(200f, 40f));
            for (int i = 0; i < 3; i++)
            {
                var d = Kit.Rect(dots.Transform, "Dot", new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 60f, 0f), new Vector2(30f, 30f));
                Kit.Panel(d, new Color(1f, 1f, 1f, 0.85f), 15f, shadow: false).RaycastTarget = false;
            }

            var animator = root.AddBehaviour<Animator>();
            animator.Controller = Controller;
            var fader = root.AddBehaviour<TransitionFader>();
            fader.animator = animator;
            fader.canvas = canvas;
            fader.overlay = overlay;
            fader.logo = logo;
            fader.Apply(1f);
            var loader = root.AddBehaviour<LevelLoader>();
            loader.anim = animator;
            parts = new TransitionParts(canvas, overlay, animator, fader, loader);
        });
        return parts;
    }
}
