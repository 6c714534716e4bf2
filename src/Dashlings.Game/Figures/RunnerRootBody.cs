using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>
/// Keeps a runner's root body kinematic. The runner's fall turns every body of the figure dynamic, its own
/// root included; the root carries only the trigger capsule, so under gravity it would sink through the
/// ground. Pinned, it stays where the runner fell while the bones go limp.
/// </summary>
public sealed class RunnerRootBody : Behaviour
{
    public RigidBody? body;

    protected override void FixedUpdate()
    {
        // Runs before the physics step of the same tick, so the root never simulates a single step.
        if (body == null || (body.IsKinematic && !body.UseGravity)) return;
        body.IsKinematic = true;
        body.UseGravity = false;
    }
}
