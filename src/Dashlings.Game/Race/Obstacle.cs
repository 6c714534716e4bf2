/*
 * Listens to GameManager.OnGameOver only while enabled, and disables the listed behaviours when it
 * is raised, skipping null entries.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Switches a hazard's moving parts off when the race is decided.</summary>
public sealed class Obstacle : Behaviour
{
    public Behaviour[] behaviours = Array.Empty<Behaviour>();
    private GameOverAction? stopAction;

    protected override void OnEnable()
    {
        // Created once and kept, so enabling again makes no new delegate.
        stopAction ??= StopWorking;
        GameManager.OnGameOver += stopAction;
    }

    protected override void OnDisable() => GameManager.OnGameOver -= stopAction;

    public void StopWorking()
    {
        foreach (var b in behaviours) if (b != null) b.Enabled = false;
    }
}
