using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Starts a looping hazard animation at a chosen phase.</summary>
public sealed class AnimationTime : Behaviour
{
    public float startTime;
    public Animator? anim;

    protected override void Awake()
    {
        anim = SceneObject.GetBehaviourInChildren<Animator>();
        if (anim != null) anim.Play("Action", 0, startTime);
    }
}
