using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// A capsule-mover character that walks along the world's axes by "Horizontal" and "Vertical"
/// (its heading plays no part) and jumps while "Jump" is held on the ground. Its animator goes off
/// the first time it leaves the ground.
/// </summary>
public sealed class Dumm : Behaviour
{
    public CapsuleMover? controller;
    public float gravity = 20f;
    public float verticalVelocity;
    public float jumpForce = 12f;
    public float moveSpeed = 8f;
    public SceneObject[] ragdol = Array.Empty<SceneObject>();
    private Animator? anim;
    public SceneObject? aa;

    protected override void Start()
    {
        controller = GetBehaviour<CapsuleMover>();
        anim = GetBehaviour<Animator>();
        aa = World.FindWithTag(Tags.Coll);
    }

    protected override void Update()
    {
        if (controller == null) return;
        var input = World.Input;
        float dt = Time.DeltaTime;
        World.Log.Info(controller.IsGrounded ? "True" : "False");
        if (controller.IsGrounded)
        {
            verticalVelocity = -(gravity * dt);
            if (input.GetButton("Jump")) verticalVelocity = jumpForce;
            // The "w" key; the other run keys and the gamepad's A are the same key on a desk.
            if (anim != null) anim.SetBool("Running", input.GetButton("Run") || input.PointerHeld);
        }
        else verticalVelocity -= gravity * dt;
        // Along the world's right (the engine's -X) and forward axes.
        var walk = (MathUtil.Right * input.GetAxis("Horizontal") + MathUtil.Forward * input.GetAxis("Vertical")) * moveSpeed;
        controller.Move(new Vector3(walk.X, verticalVelocity, walk.Z) * dt);
        if (!controller.IsGrounded && anim != null) anim.Enabled = false;
    }

    /// <summary>Shows or hides <see cref="aa"/> and makes every body of <see cref="ragdol"/> kinematic, or not, by <paramref name="on"/>.</summary>
    public void Iskinematicoff(bool on)
    {
        if (aa != null) aa.SetActive(on);
        for (int i = 0; i < ragdol.Length; i++)
        {
            var body = ragdol[i] != null ? ragdol[i].GetBehaviour<RigidBody>() : null;
            if (body != null) body.IsKinematic = on;
        }
    }
}
