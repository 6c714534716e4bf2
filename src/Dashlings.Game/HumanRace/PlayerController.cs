using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// An always-running capsule-mover runner: a tap jumps, a "SuperForce" surface underfoot makes the
/// next grounded frame a super jump, "Jump" walls touched in the air turn the runner and, with a
/// tap in that frame, throw it off along the wall's normal; "Sliding" walls only turn it.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private Vector3 moveVector;
    private Vector3 lastMove;
    public float speed = 8f;
    public float jumpFroce = 8f;
    public float gravity = 25f;
    public float verticalVelocity;
    public float superJumpForce;
    private CapsuleMover? controller;
    public SceneObject? playerDummy;
    public DustTrail? runEffect;
    public bool superJumpEnable;
    public int lapsCount, checkPoints, rank;
    public float distanceTravalled, temp, extraDistance;
    public Transform? checkPointTransform;

    protected override void Start() => controller = GetBehaviour<CapsuleMover>();

    /// <summary>The Space key (or the gamepad's jump) or the pointer went down this frame.</summary>
    private bool Tapped => World.Input.GetButtonDown("Jump") || World.Input.PointerPressed;

    protected override void Update()
    {
        if (controller == null) return;
        float dt = Time.DeltaTime;
        moveVector = Transform.Forward;
        if (controller.IsGrounded)
        {
            verticalVelocity = -1f;
            if (Tapped) verticalVelocity = jumpFroce;
            if (superJumpEnable) verticalVelocity = superJumpForce;
        }
        else
        {
            if (runEffect != null) runEffect.SceneObject.SetActive(false);
            superJumpEnable = false;
            moveVector = lastMove;
            verticalVelocity -= gravity * dt;
        }
        moveVector.Y = 0f;
        moveVector = moveVector.LengthSquared() > 0f ? Vector3.Normalize(moveVector) * speed : Vector3.Zero;
        moveVector.Y = verticalVelocity;
        // The hits of this move may change moveVector and verticalVelocity; what they leave is the last move.
        controller.Move(moveVector * dt);
        lastMove = moveVector;
    }

    protected override void OnCapsuleHit(CapsuleHit hit)
    {
        if (controller == null || !ReferenceEquals(hit.Mover, controller)) return;
        string tag = hit.Collider.ObjectTag;
        if (controller.IsGrounded)
        {
            if (tag.Contains(Tags.SuperForce, StringComparison.Ordinal)) superJumpEnable = true;
        }
        else if (tag.Contains(Tags.JumpWall, StringComparison.Ordinal))
        {
            ChangeDirectionBasedOnJump(hit);
            if (Tapped)
            {
                verticalVelocity = jumpFroce;
                moveVector = hit.Normal;
            }
        }
        else if (tag.Contains(Tags.Sliding, StringComparison.Ordinal)) ChangeDirectionBasedOnJump(hit);
    }

    /// <summary>Faces the runner by the wall: a heading of 90° times the x part of the wall's unit normal.</summary>
    public void ChangeDirectionBasedOnJump(CapsuleHit hit)
    {
        var n = hit.Normal.LengthSquared() > 0f ? Vector3.Normalize(hit.Normal) : Vector3.Zero;
        Transform.EulerAngles = new Vector3(0f, 90f * n.X, 0f);
    }
}
