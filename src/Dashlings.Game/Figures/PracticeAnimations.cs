using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>The practice figures' controller: the runner's idle and run, switched by the bool "Running".</summary>
public static class PracticeAnimations
{
    public const string RunningParameter = "Running";

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Practice Figure");
        c.AddBool(RunningParameter);
        var idle = c.AddState("Idle", RunnerAnimations.Idle());
        var run = c.AddState("Run", RunnerAnimations.Run());
        c.DefaultState = idle;
        c.AddTransition(idle, run).WhenTrue(RunningParameter).WithDuration(0.12f);
        c.AddTransition(run, idle).WhenFalse(RunningParameter).WithDuration(0.15f);
        return c;
    }

    /// <summary>Always running (the always-running controller never asks).</summary>
    public static AnimatorController CreateRunning()
    {
        var c = new AnimatorController("Practice Runner");
        c.DefaultState = c.AddState("Run", RunnerAnimations.Run());
        return c;
    }
}
