using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

// The mode's class names are kept as the scenes know them, lower case included.
#pragma warning disable CS8981

/// <summary>
/// A computer runner of an obstacle-race level: once its start delay is over it runs straight
/// along its heading for good, jumps where a pad asks, and the first one to reach the finish
/// decides the level against the player.
/// </summary>
public sealed class ai : CourseRunner
{
    /// <summary>Below this height a fallen runner can never come back; it is switched off rather than simulated forever.</summary>
    public float removeBelow = -60f;

    private bool respawned;

    protected override float StandUpDelay => 1f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Waiting(dt) || controller == null) return;
        if (Transform.Position.Y < removeBelow)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (controller.IsGrounded)
        {
            moveVector = Transform.Forward;
            anim?.SetBool(RunningParameter, true);
            GroundStart();
            // The player's jump key (Space, or the gamepad's X standing in for it).
            if (World.Input.GetButtonDown("Jump") || shouldJump) verticalVelocity = jumpFroce;
        }
        else Airborne(dt);
        MoveAndCheckAir(dt);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (gm == null) return;
        string tag = other.ObjectTag;
        if (tag == Tags.Finish && !gm.GameOver)
        {
            if (anim != null) anim.Enabled = false;
            gm.GameOver = true;
            gm.restartui();
            // Get-ups still pending from a jump would switch the animator back on after the win.
            DropStandUps();
            Enabled = false;
        }
        if (tag == Tags.Kill && !respawned)
        {
            respawned = true;
            gm.AIrespawn(gm.spawnpoint, gm.ai1);
        }
    }
}
