using System.Collections;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The player's driver: hold to run, release to stop; falls freeze the camera.</summary>
public sealed class PlayerInput : Behaviour
{
    public CharacterController? characterController;
    public bool invulnerability;
    public SkinnedMeshRenderer? meshRenderer;

    private TimedRoutine? returnRoutine;
    private KnockdownGate knockdown;

    protected override void Awake()
    {
        characterController = GetBehaviour<CharacterController>();
        meshRenderer = SceneObject.GetBehaviourInChildren<SkinnedMeshRenderer>();
        SceneObject.Name = World.Settings.GetString(SavedProgress.PlayerName, SavedProgress.DefaultPlayerName);
    }

    public void Move(bool value)
    {
        if (characterController == null) return;
        var gm = GameManager.instance;
        if (gm != null && gm.gameState == GameState.Gameplay && value) characterController.Move();
        else characterController.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.ObjectTag != "Obstacle" || invulnerability || characterController == null) return;
        if (!knockdown.Accept(characterController)) return;
        characterController.Fall();
        if (CameraController.instance != null) CameraController.instance.StopTracking();
        StopRoutine(returnRoutine);
        returnRoutine = StartRoutine(ReturnToTrack());
    }

    private IEnumerator ReturnToTrack()
    {
        yield return Wait.Seconds(3f);
        StartRoutine(InvulnerabilityEffect());
        characterController?.Revive();
        if (CameraController.instance != null) CameraController.instance.StartTracking();
    }

    private IEnumerator InvulnerabilityEffect()
    {
        invulnerability = true;
        yield return Wait.Seconds(3f);
        invulnerability = false;
    }
}
