namespace Dashlings.Game.Race;

/// <summary>The run rule of the drivers a player holds: run while the race is on and the hold is down, else stop.</summary>
internal static class RunnerDriver
{
    /// <summary>Holding during the countdown or after the race stops the runner rather than doing nothing.</summary>
    public static void RunWhilePlaying(CharacterController? runner, bool value)
    {
        if (runner == null) return;
        var gm = GameManager.instance;
        if (gm != null && gm.gameState == GameState.Gameplay && value) runner.Move();
        else runner.Stop();
    }
}
