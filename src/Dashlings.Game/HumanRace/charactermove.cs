using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Promo;

namespace Dashlings.Game.HumanRace;

// The mode's class names are kept as the scenes know them, lower case included.
#pragma warning disable CS8981

/// <summary>
/// The player's runner of an obstacle-race level: runs while the pointer or W is held, turns
/// with a sideways drag while on the ground, jumps on pads and on Space, speeds up in speed
/// strips, tells the manager when it reaches the finish and is replaced at the spawn point after
/// a fall into a kill volume.
/// </summary>
public sealed class charactermove : CourseRunner
{
    public bool goFullSpeed;
    public SceneObject? ai1;
    public SceneObject? ai2;

    private bool respawned;

    protected override float StandUpDelay => 1.5f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Waiting(dt) || controller == null) return;
        var input = World.Input;
        if (controller.IsGrounded)
        {
            moveVector = Vector3.Zero;
            bool held = input.PointerHeld;
            // A positive "Mouse X" turns toward the runner's right; the engine's right is -X, so the yaw is negative.
            if (held) Transform.Rotate(new Vector3(0f, -input.GetAxis("Mouse X") * turnSpeed * dt, 0f));
            // Steering keys and the stick turn as a steady drag of one "Mouse X" unit would.
            float steer = input.GetAxis("Horizontal");
            if (steer != 0f) Transform.Rotate(new Vector3(0f, -steer * turnSpeed * dt, 0f));
            // W, Up, the gamepad's A or its right trigger: the held run key.
            if (input.GetKey(Key.W) || input.GetButton("Run") || held)
            {
                moveVector = Transform.Forward;
                anim?.SetBool(RunningParameter, true);
            }
            else
            {
                if (goFullSpeed) moveVector = Transform.Forward;
                anim?.SetBool(RunningParameter, false);
            }
            GroundStart();
            // Space, or the gamepad's X standing in for it.
            if (input.GetButtonDown("Jump") || shouldJump) verticalVelocity = jumpFroce;
        }
        else Airborne(dt);
        if (MoveAndCheckAir(dt)) AdManager.IsStarted = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (gm == null) return;
        string tag = other.ObjectTag;
        if (tag == Tags.Finish)
        {
            gm.levelcompletd();
            anim?.SetTrigger(WonTrigger);
        }
        // Two overlapping kill volumes must not bring two new runners for one fall.
        if (tag == Tags.Kill && !respawned)
        {
            respawned = true;
            gm.PLayerrespawn(gm.spawnpoint, gm.player);
            World.Destroy(SceneObject, 0.5f);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.ObjectTag != Tags.Speed) return;
        goFullSpeed = true;
        speed += 0.25f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.ObjectTag != Tags.Speed) return;
        goFullSpeed = false;
        speed = 2.5f;
    }
}
