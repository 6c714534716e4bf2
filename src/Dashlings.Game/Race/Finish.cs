using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The finish line: reports each arriving runner to the race manager.</summary>
public sealed class Finish : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.ObjectTag != Tags.Player && other.ObjectTag != Tags.Enemy) return;
        if (GameManager.instance != null) GameManager.instance.PlayerArrived(other.SceneObject);
    }
}
