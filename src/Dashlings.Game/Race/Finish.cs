using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The finish line: reports each arriving runner to the race manager.</summary>
public sealed class Finish : Behaviour
{
    /// <summary>Half the road's width: the arch's pillars stand there.</summary>
    public float halfWidth = 3.3f;
    private bool celebrated;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.ObjectTag != Tags.Player && other.ObjectTag != Tags.Enemy) return;
        if (other.ObjectTag == Tags.Player && !celebrated)
        {
            celebrated = true;
            Effects.Bursts.FinishConfetti(World, Transform, halfWidth);
        }
        if (GameManager.instance != null) GameManager.instance.PlayerArrived(other.SceneObject);
    }
}
