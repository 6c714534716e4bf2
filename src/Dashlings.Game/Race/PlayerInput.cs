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
    private bool hitWhileDown;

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
        // Another hit while down starts the count over, once per fall: hazards sweep the same spot
        // over and over, and restarting at every sweep kept runners down for good.
        if (characterController.movementType == CharacterController.MovementType.FreeFall)
        {
            if (hitWhileDown) return;
            hitWhileDown = true;
        }
        else hitWhileDown = false;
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
