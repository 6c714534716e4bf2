/*
 * Turns the animator's state name and progress into a page position from 0 to 1, moves the list
 * left by that share of pageWidth and colours the two dots to match.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>Slides the level list to the page its animator's state shows, easing through the turns.</summary>
public sealed class PageSlide : Behaviour
{
    public const string ToSecondState = "Turn 1 to 2", ToFirstState = "Turn 2 to 1";
    public const float TurnSeconds = 0.35f;

    public float pageWidth = 1080f;
    public Image? firstDot, secondDot;
    private Animator? animator;
    private AnchoredRect? rect;
    private Vector2 home;

    /// <summary>0 on the first page, 1 on the second.</summary>
    public float Page { get; private set; }

    protected override void Start()
    {
        animator = GetBehaviour<Animator>();
        rect = GetBehaviour<AnchoredRect>();
        if (rect != null) home = rect.AnchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (animator == null || rect == null) return;
        var state = animator.CurrentStateName;
        float t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        // Smoothstep, flat at both ends: t = 0.25 gives 0.156, so a forward turn has moved the
        // list about 169 of 1080 pixels, while a backward turn still has it at 0.844, about 911.
        float eased = t * t * (3f - 2f * t);
        Page = state switch
        {
            ToSecondState => eased,
            ToFirstState => 1f - eased,
            _ => state == HumanRace.LevelScrollController.SecondPage ? 1f : 0f,
        };
        // Measured from home, not from the current position, so the offsets don't add up frame
        // after frame.
        rect.AnchoredPosition = home - new Vector2(Page * pageWidth, 0f);
        if (firstDot != null) firstDot.Color = Page < 0.5f ? Palette.Ink : Palette.Muted;
        if (secondDot != null) secondDot.Color = Page >= 0.5f ? Palette.Ink : Palette.Muted;
    }
}
