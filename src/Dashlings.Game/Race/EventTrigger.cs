using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Switches the race cameras to its angle when the player's runner passes, once.</summary>
public sealed class EventTrigger : Behaviour
{
    public CameraController.CameraAngle cameraAngle;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || other.ObjectTag != Tags.Player) return;
        if (CameraController.instance != null) CameraController.instance.SwitchCamera(cameraAngle);
        Enabled = false;
    }
}
