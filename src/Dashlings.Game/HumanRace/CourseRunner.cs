using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Promo;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// The movement model the player's and the computer runners share: a capsule mover that runs
/// along the runner's heading on the ground, keeps its last ground velocity in the air under its
/// own gravity, goes limp on every frame that ends in the air and gets up a fixed time later;
/// jump pads launch it, cubes break on touch.
/// </summary>
public abstract class CourseRunner : Behaviour
{
    protected Gamemanager? gm;
    protected Vector3 moveVector;
    protected Vector3 lastMove;
    public float speed = 8f;
    public float jumpFroce = 8f;
    public float gravity = 25f;
    public float verticalVelocity;
    protected CapsuleMover? controller;
    protected Animator? anim;
    protected bool touchesground;
    public float turnSpeed = 50f;
    public SceneObject[] ragdol = Array.Empty<SceneObject>();
    public bool shouldJump;
    protected CapsuleCollider? cc;
    public Template? cubeeffect1;
    public SceneObject? aa;
    protected float time = 3.1f;

    /// <summary>The figure's hips, put back under the capsule when the runner gets up.</summary>
    public Transform? hips;
    /// <summary>Where each <see cref="ragdol"/> bone sits on its parent at rest; the get-up puts every bone back there.</summary>
    public Vector3[] ragdolRest = Array.Empty<Vector3>();
    /// <summary>The rest turn of each <see cref="ragdol"/> bone on its parent, in the same order.</summary>
    public Quaternion[] ragdolRestRotation = Array.Empty<Quaternion>();

    private RigidBody?[] bodies = Array.Empty<RigidBody?>();
    private PhysicsSystem? physics;
    private readonly StandUpQueue standUps = new();

    public const string RunningParameter = "Running";
    public const string StandUpTrigger = "standup";
    public const string WonTrigger = "won";

    /// <summary>Seconds from the first frame in the air to the get-up.</summary>
    protected abstract float StandUpDelay { get; }

    public CapsuleMover? Mover => controller;
    public Animator? RunnerAnimator => anim;
    public float StartDelayLeft => time;
    public int PendingStandUps => standUps.Count;
    public bool IsLimp { get; private set; }

    protected override void Start()
    {
        gm = World.FindObjectOfType<Gamemanager>();
        physics = World.GetSystem<PhysicsSystem>();
        cc = GetBehaviour<CapsuleCollider>();
        controller = GetBehaviour<CapsuleMover>();
        // The animator sits on the figure's model under the scaled root.
        anim = GetBehaviourInChildren<Animator>();
        aa = World.FindWithTag(Tags.Coll);
        GetBehaviour<Skins.CharacterSkin>()?.Init();
        if (bodies.Length != ragdol.Length) SetBones(ragdol);
    }

    /// <summary>The figure's bones and their bodies, found once (when the runner is built, not when a prepared copy wakes).</summary>
    public void SetBones(SceneObject[] bones)
    {
        ragdol = bones;
        bodies = new RigidBody?[bones.Length];
        for (int i = 0; i < bones.Length; i++) bodies[i] = bones[i] != null ? bones[i].GetBehaviour<RigidBody>() : null;
    }

    /// <summary>True while the start delay holds the runner; counts it down.</summary>
    protected bool Waiting(float dt)
    {
        if (time >= 0f && AdManager.IsStarted)
        {
            time -= dt;
            return true;
        }
        return false;
    }

    /// <summary>Steps 3 to 7 of a frame once the ground branch has set <see cref="moveVector"/> and the vertical speed.</summary>
    protected void Airborne(float dt)
    {
        shouldJump = false;
        moveVector = lastMove;
        verticalVelocity -= gravity * dt;
    }

    /// <returns>True when the move ended in the air.</returns>
    protected bool MoveAndCheckAir(float dt)
    {
        var h = new Vector3(moveVector.X, 0f, moveVector.Z);
        if (h.LengthSquared() > 0f) h = Vector3.Normalize(h) * speed;
        moveVector = new Vector3(h.X, verticalVelocity, h.Z);
        controller!.Move(moveVector * dt);
        lastMove = moveVector;
        if (controller.IsGrounded) return false;
        if (anim != null) anim.Enabled = false;
        Iskinematicoff(false);
        // The figure leaves the way the capsule goes (a jump's lift included) and flies its arc beside it.
        if (!IsLimp) Launch(moveVector);
        IsLimp = true;
        standUps.Push(Time.Time + StandUpDelay);
        return true;
    }

    protected void GroundStart()
    {
        verticalVelocity = -1f;
    }

    /// <summary>Kinematic bones follow the animation; otherwise they fall limp under gravity.</summary>
    public void Iskinematicoff(bool on)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            if (rb == null) continue;
            rb.IsKinematic = on;
            rb.UseGravity = !on;
        }
    }

    private void Launch(Vector3 velocity)
    {
        for (int i = 0; i < bodies.Length; i++)
            if (bodies[i] is { IsKinematic: false } rb) rb.Velocity = velocity;
    }

    /// <summary>
    /// A limp figure falls under the runner's own gravity rather than the world's gentler one, so it
    /// tumbles along the arc the capsule flies instead of sailing high above it.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!IsLimp || physics == null) return;
        float extra = gravity + physics.Gravity.Y;
        if (extra <= 0f) return;
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            if (rb != null && !rb.IsKinematic) rb.AddForce(new Vector3(0f, -extra * rb.Mass, 0f));
        }
    }

    /// <summary>Every request whose time has come gets the runner up: bones back on the animation, animator on, "standup".</summary>
    protected override void LateUpdate()
    {
        double now = Time.Time;
        while (standUps.TryTakeDue(now)) StandUp();
    }

    private void StandUp()
    {
        Iskinematicoff(true);
        IsLimp = false;
        if (hips != null) hips.LocalPosition = Vector3.Zero;
        // The figure gets up whole from its rest pose: the animation places few bones itself, and the
        // get-ups that come due one a frame after a long flight restart its blend from whatever pose it has.
        for (int i = 0; i < ragdol.Length; i++)
        {
            if (ragdol[i] == null) continue;
            var t = ragdol[i].Transform;
            if (i < ragdolRest.Length) t.LocalPosition = ragdolRest[i];
            if (i < ragdolRestRotation.Length) t.LocalRotation = ragdolRestRotation[i];
        }
        if (anim == null) return;
        anim.Enabled = true;
        anim.SetTrigger(StandUpTrigger);
    }

    /// <summary>Forgets the get-ups still pending (a runner that has finished stays as it is).</summary>
    protected void DropStandUps() => standUps.Clear();

    protected override void OnCapsuleHit(CapsuleHit hit)
    {
        if (!ReferenceEquals(hit.Mover, controller)) return;
        var other = hit.Collider.SceneObject;
        string tag = other.Tag;
        if (tag.Contains(Tags.Jump, StringComparison.Ordinal) && controller!.IsGrounded)
        {
            shouldJump = true;
            standUps.Push(Time.Time + StandUpDelay);
        }
        if (tag.Contains(Tags.Cube, StringComparison.Ordinal))
        {
            var t = other.Transform;
            var at = t.Position + new Vector3(0f, 0.3f, 0f);
            var rot = t.Rotation;
            World.Destroy(other);
            if (cubeeffect1 != null)
            {
                var fx = World.Instantiate(cubeeffect1, at, rot);
                World.Destroy(fx, 1f);
            }
        }
    }
}
