using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>
/// Shows the transition animator's state on the overlay: the animator only poses bones, so the
/// fade is read from its state and normalised time ("Open" fades the overlay out as the scene
/// appears, "Close" fades it in before a load) and applied as the overlay canvas's opacity.
/// </summary>
public sealed class TransitionFader : Behaviour
{
    public Animator? animator;
    public Canvas? canvas;
    public Image? overlay;
    /// <summary>The logo on the overlay grows a little while it shows.</summary>
    public AnchoredRect? logo;

    public float Alpha { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        if (animator == null || canvas == null) return;
        var state = animator.CurrentState;
        float t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        float a;
        if (state == null) a = 1f;
        else if (state.Name == Transition.OpenState) a = 1f - Smooth(t);
        else if (state.Name == Transition.CloseState) a = Smooth(t);
        else a = 0f;
        Apply(a);
    }

    public void Apply(float a)
    {
        Alpha = a;
        if (canvas != null) canvas.Alpha = a;
        // A fading-in overlay swallows presses so a second button cannot start another load.
        if (overlay != null) overlay.RaycastTarget = a > 0.02f;
        if (logo != null)
        {
            float s = 0.92f + 0.08f * a;
            logo.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
