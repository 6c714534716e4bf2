using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The player's driver: hold to run, release to stop; falls freeze the camera.</summary>
public sealed class PlayerInput : Behaviour, IKnockdownDriver
{
    public CharacterController? characterController;
    public bool invulnerability;
    public SkinnedMeshRenderer? meshRenderer;

    private Knockdown? knockdown;

    protected override void Awake()
    {
        characterController = GetBehaviour<CharacterController>();
        // Made with the scene: the first fall allocates nothing.
        knockdown = new Knockdown(this, this);
        meshRenderer = SceneObject.GetBehaviourInChildren<SkinnedMeshRenderer>();
        SceneObject.Name = World.Settings.GetString(SavedProgress.PlayerName, SavedProgress.DefaultPlayerName);
    }

    public void Move(bool value) => RunnerDriver.RunWhilePlaying(characterController, value);

    protected override void OnTriggerEnter(Collider other) => knockdown?.Touch(other, characterController);

    bool IKnockdownDriver.Immune { get => invulnerability; set => invulnerability = value; }

    // The view holds still while the player's runner lies fallen, after a short punch.
    void IKnockdownDriver.KnockedDown()
    {
        if (CameraController.instance == null) return;
        CameraController.instance.StopTracking();
        CameraController.instance.Punch();
    }

    void IKnockdownDriver.BackOnTrack() { if (CameraController.instance != null) CameraController.instance.StartTracking(); }
}
