using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The driver of one crowd runner: runs with the crowd and drops out at its first obstacle.</summary>
public sealed class BonusCharacter : Behaviour
{
    public CharacterController? characterController;
    public bool invulnerability;
    public SkinnedMeshRenderer? meshRenderer;
    /// <summary>Where in the crowd this runner stands once the level is decided; it walks there.</summary>
    public System.Numerics.Vector3? spreadGoal;
    public const float SpreadSpeed = 2.2f;

    protected override void Awake()
    {
        characterController = GetBehaviour<CharacterController>();
        meshRenderer = SceneObject.GetBehaviourInChildren<SkinnedMeshRenderer>();
    }

    public void Move(bool value) => RunnerDriver.RunWhilePlaying(characterController, value);

    protected override void FixedUpdate()
    {
        if (spreadGoal is not { } goal || characterController is not { } cc) return;
        var d = goal - cc.offset;
        float step = SpreadSpeed * Time.FixedDeltaTime;
        cc.offset = d.Length() <= step ? goal : cc.offset + System.Numerics.Vector3.Normalize(d) * step;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A crowd runner does not come back: it drops out of the crowd at its first obstacle. Once down it
        // lies where it fell; a hazard sweeping the spot where it stood (its root's trigger stays there
        // while the body lies elsewhere) would otherwise throw it up again at every pass and keep it limp.
        if (!Knockdown.Knocks(other, invulnerability, characterController)) return;
        if (characterController!.movementType == CharacterController.MovementType.FreeFall) return;
        characterController.Fall(Knockdown.KnockFrom(other, characterController));
        Effects.Bursts.Emit(World, Effects.Bursts.CrowdHit, Transform.Position + System.Numerics.Vector3.UnitY * 1.2f);
        var ctrl = BonusCharacterController.instance;
        if (ctrl == null) return;
        ctrl.bonusCharacters.Remove(this);
        if (ctrl.targetGroup != null) ctrl.targetGroup.RemoveMember(Transform);
        if (ctrl.bonusCharacters.Count == 0 && GameManager.instance != null) GameManager.instance.StartGameOver();
    }
}
