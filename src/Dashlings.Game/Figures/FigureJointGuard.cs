using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>
/// Holds the figure in its rest pose, with its animator paused, until the limp-body joints exist. The joints take
/// the pose the bones have when they are built as their zero; built from a running pose, a knee's limit would start
/// half bent and let the shin fold right through the thigh.
/// </summary>
public sealed class FigureJointGuard : Behaviour
{
    public Skeleton? skeleton;
    /// <summary>In the order of <see cref="FigureLayout.Bones"/>.</summary>
    public Transform[] bones = Array.Empty<Transform>();

    private Animator? animator;
    private bool holding;
    private bool resumeAnimator;

    public bool IsHolding => holding;

    protected override void OnEnable() => Hold();

    protected override void Update()
    {
        // Runs before the animators are advanced, so a held figure is never posed in between.
        if (skeleton == null) return;
        if (!holding)
        {
            if (!skeleton.IsBuilt) Hold();
            return;
        }
        if (skeleton.IsBuilt) Release();
        else Hold();
    }

    private void Hold()
    {
        if (skeleton == null || skeleton.IsBuilt) return;
        holding = true;
        if (animator == null) animator = SceneObject.GetBehaviourInChildren<Animator>();
        if (animator != null && animator.Enabled)
        {
            animator.Enabled = false;
            resumeAnimator = true;
        }
        var layouts = FigureLayout.Bones;
        int n = Math.Min(bones.Length, layouts.Count);
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b == null || b.SceneObject.IsDestroyed) continue;
            b.LocalPosition = layouts[i].Rest;
            b.LocalRotation = Quaternion.Identity;
        }
    }

    private void Release()
    {
        holding = false;
        if (resumeAnimator && animator != null) animator.Enabled = true;
        resumeAnimator = false;
    }
}
