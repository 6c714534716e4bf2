using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// A tank-style controller: "Vertical" drives along the object's own forward axis, moving the
/// object itself (walls do not stop it), "Horizontal" turns it; "Base" zones set a flag.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    private Animator? anim1;
#pragma warning disable CS0169 // kept with the controller's other settings; nothing reads them
    private Vector3 moveVector;
    private CapsuleMover? chrtcontrl;
    public float moveSpeed = 10f;
    public float turnSpeed = 50f;
    public float speed;
    public float gravity = 10f;
    public float JumpHeight = 2f;
    public float jumpFroce = 8f;
    public bool shouldJump;
    public float verticalvelocity;
    private Vector3 motion;
    private bool isgrounded;
    private Vector3 moveDirection;
#pragma warning restore CS0169

    /// <summary>Inside a "Base" zone.</summary>
    public bool InBase => isgrounded;

    protected override void Start()
    {
        anim1 = GetBehaviour<Animator>();
        chrtcontrl = GetBehaviour<CapsuleMover>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var input = World.Input;
        float v = input.GetAxis("Vertical") * moveSpeed * dt;
        float h = input.GetAxis("Horizontal") * turnSpeed * dt;
        Transform.Position += Transform.Forward * v;
        // A positive "Horizontal" turns toward the object's right; the engine's right is -X, so the yaw is negative.
        Transform.Rotate(new Vector3(0f, -h, 0f));
        if (anim1 != null) anim1.SetBool("Running", v != 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.ObjectTag != Tags.Base) return;
        World.Log.Info(isgrounded ? "True" : "False");
        isgrounded = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.ObjectTag == Tags.Base) isgrounded = false;
    }
}
