using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Makes an entering runner jump, or climb a ladder slowly.</summary>
public sealed class ActionTrigger : Behaviour
{
    public enum TriggerType { Jump = 0, Ladder = 1 }

    public TriggerType triggerType;
    public bool isExit;
    // Room for a whole crowd, so runners passing mid-level do not grow it.
    public List<CharacterController?> pastCharacters = new(64);
    private bool jumpHeard;

    protected override void OnTriggerEnter(Collider other)
    {
        var r = other.SceneObject.GetBehaviour<CharacterController>();
        if (pastCharacters.Contains(r)) return;
        pastCharacters.Add(r);
        if (r == null) return;
        if (triggerType == TriggerType.Jump)
        {
            if (r.canBeControlled) r.speed = r.maxSpeed;
            r.canBeControlled = false;
            if (r.anim != null)
            {
                r.anim.SetInteger("Jump ID", World.Random.Range(0, 5));
                r.anim.SetTrigger("Jump");
            }
            Effects.Bursts.Emit(World, Effects.Bursts.JumpPad, r.Transform.Position + Vector3.UnitY * 0.1f);
            // One spring per jump the player makes: a crowd taking off together is heard once.
            if (r.IsPlayer && !jumpHeard)
            {
                jumpHeard = true;
                if (Ui.SoundManager.instance != null) Ui.SoundManager.instance.PlaySound(Sounds.SoundBank.Jump);
            }
            return;
        }
        if (r.anim != null) r.anim.SetBool("On Ladder", !isExit);
        r.speedLimit = isExit ? 1f : 0.4f;
    }
}
