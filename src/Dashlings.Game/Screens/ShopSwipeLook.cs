using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>
/// The shop's "Swipe" animation on the cards: the animator times it, this pops the cards' size
/// while the state plays (the animator itself only poses bones).
/// </summary>
public sealed class ShopSwipeLook : Behaviour
{
    public Animator? animator;
    public AnchoredRect? cards;

    protected override void LateUpdate()
    {
        if (animator == null || cards == null) return;
        var state = animator.CurrentState;
        float s = 1f;
        if (state != null && state.Name == SkinShop.SwipeState)
        {
            float t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
            s = 1f + 0.08f * MathF.Sin(MathF.PI * t);
        }
        cards.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
