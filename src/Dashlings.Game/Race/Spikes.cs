/*
 * Flips the animator's "Active" flag on a repeating timer started in Awake.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>A spike trap that toggles on a fixed period.</summary>
public sealed class Spikes : Behaviour
{
    public float attackTime = 2f;
    public float beginAt;
    public Animator? anim;

    protected override void Awake()
    {
        anim = GetBehaviour<Animator>();
        // beginAt counts periods, not seconds: 0.5 with attackTime 2 delays the first flip by 1.
        InvokeRepeating(UpdateTrap, beginAt * attackTime, attackTime);
    }

    public void UpdateTrap()
    {
        if (anim != null) anim.SetBool("Active", !anim.GetBool("Active"));
    }
}
