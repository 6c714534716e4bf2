/*
 * Moves one runner along a track path. Drivers call Move and Stop, which only set the wanted
 * speed; FixedUpdate eases currentSpeed toward it, adds to distanceTravelled and places the runner
 * from that distance plus its offset. Update measures the movement per frame in dir, which
 * FixedUpdate uses for facing. movementType gates all this: Fall switches to FreeFall and hands
 * the bones to physics, and Revive returns the runner to the distance it had reached. While
 * canBeControlled is false, as in a jump, Move and Stop do not change the speed.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Race;

/// <summary>
/// The runner: follows its track path at a speed its driver switches between full and stop,
/// eases toward it every physics step, faces the way it moves, falls limp and gets back up.
/// </summary>
public sealed class CharacterController : Behaviour
{
    public enum MovementType { OnTrack = 0, SpecialMoves = 1, FreeFall = 2 }

    public float maxSpeed = 5f;
    public float acceleration = 0.05f;
    public Transform? hips;
    public MovementType movementType = MovementType.OnTrack;
    /// <summary>
    /// Place relative to the path point: Z shifts along the path, X sideways. Y plays no part in
    /// placing the runner.
    /// </summary>
    public Vector3 offset;
    public float speed;
    public float currentSpeed;
    public float distanceTravelled;
    /// <summary>
    /// Factor on the distance covered, not on currentSpeed: at speed 5, a ladder's 0.4 gives 2
    /// units a second while the animation still gets the full ratio.
    /// </summary>
    public float speedLimit;
    public bool canBeControlled = true;
    /// <summary>
    /// Remembers a Stop that came while control was off, for CheckIfHadToStop to carry out.
    /// </summary>
    public bool triedToStop;
    public Vector3 currentPos;
    public Vector3 lastPos;
    public Vector3 dir;
    public RigidBody[] myRBs = Array.Empty<RigidBody>();
    public Animator? anim;
    public CharacterSkin? mySkinController;
    public TrackPath? trackPath;
    public EndOfPath endOfPath = EndOfPath.Stop;
    public AudioSource? audioSource;

    private Skeleton? skeleton;
    private bool isPlayer;
    private bool subscribedDance;
    // Cached so subscribing on every enable allocates nothing new after the first time.
    private GameOverAction? stopAction;
    private GameOverAction? danceAction;
    private Action? pathChanged;

    protected override void Awake()
    {
        var rbs = new List<RigidBody>();
        SceneObject.GetBehavioursInChildren(rbs);
        myRBs = rbs.ToArray();
        anim = SceneObject.GetBehaviourInChildren<Animator>();
        // A running figure's bones push nothing: the animation poses them until the fall.
        skeleton = SceneObject.GetBehaviourInChildren<Skeleton>();
        if (skeleton != null) skeleton.PosedWhileKinematic = true;
        mySkinController = GetBehaviour<CharacterSkin>();
        audioSource = GetBehaviour<AudioSource>();
        speedLimit = 1f;
        canBeControlled = true;
        isPlayer = SceneObject.Tag == Tags.Player;
        if (mySkinController != null) mySkinController.Init();
        var gm = GameManager.instance;
        if (gm != null && gm.levelType == LevelType.Race && UIManager.instance != null && mySkinController != null)
            UIManager.instance.InitTracker(this, mySkinController.skin, isPlayer ? 1.3f : 1.0f);
    }

    public bool IsPlayer => isPlayer;

    protected override void OnEnable()
    {
        stopAction ??= Stop;
        danceAction ??= Dance;
        GameManager.OnGameOver += stopAction;
        var gm = GameManager.instance;
        // Remembered so that OnDisable undoes exactly what was done here, even if the GameManager
        // has gone by then.
        subscribedDance = gm != null && gm.levelType == LevelType.Bonus;
        if (subscribedDance) GameManager.OnGameOver += danceAction;
    }

    protected override void OnDisable()
    {
        GameManager.OnGameOver -= stopAction;
        if (subscribedDance) GameManager.OnGameOver -= danceAction;
        subscribedDance = false;
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        trackPath = gm != null ? gm.GetAPath() : null;
        if (trackPath == null) return;
        endOfPath = EndOfPath.Stop;
        // Start on the path facing along it, so the first frames do not swing in from the template's pose.
        var rot = trackPath.RotationAtDistance(offset.Z, endOfPath);
        Transform.LocalPosition = trackPath.PointAtDistance(offset.Z, endOfPath) + Vector3.Transform(MathUtil.Right, rot) * offset.X;
        Transform.LocalRotation = rot;
        lastPos = currentPos = Transform.Position;
        pathChanged ??= OnPathChanged;
        trackPath.Changed += pathChanged;
    }

    protected override void OnDestroy()
    {
        if (trackPath != null && pathChanged != null) trackPath.Changed -= pathChanged;
    }

    private void OnPathChanged()
    {
        // The old distance may mean another place on a changed path, so it is taken anew from
        // where the runner stands.
        if (trackPath != null) distanceTravelled = trackPath.ClosestDistance(Transform.Position);
    }

    protected override void Update()
    {
        currentPos = Transform.Position;
        // Movement since the last frame, not a velocity; FixedUpdate uses only its direction.
        dir = currentPos - lastPos;
        lastPos = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (movementType != MovementType.OnTrack || trackPath == null) return;
        float a = Math.Clamp(acceleration, 0f, 1f);
        // Closes a fixed share of the gap at each step. With acceleration 0.05 and a wanted speed
        // of 5, it goes from 0 to 0.25, then 0.4875. The clamp keeps it from overshooting.
        currentSpeed += (speed - currentSpeed) * a;
        distanceTravelled += currentSpeed * speedLimit * Time.FixedDeltaTime;
        var p = trackPath.PointAtDistance(distanceTravelled + offset.Z, endOfPath);
        Transform.LocalPosition = p + Transform.Right * offset.X;
        // Height is dropped so that slopes and ladders do not tilt the runner.
        dir.Y = 0f;
        float len = dir.Length();
        // Below this length the direction is noise or a division by zero, so a standing runner
        // keeps its facing.
        var d = len > 1e-5f ? dir / len : Vector3.Zero;
        if (d != Vector3.Zero)
        {
            var f = Transform.Forward;
            // Turns a fifth of the way at each step, which smooths corners.
            Transform.Forward = f + (d - f) * 0.2f;
        }
        // Dance sets maxSpeed to 0, hence the guard against dividing by it.
        if (anim != null) anim.SetFloat("Speed", maxSpeed > 0f ? currentSpeed / maxSpeed : 0f);
    }

    public void Move()
    {
        if (canBeControlled) speed = maxSpeed;
    }

    public void Stop()
    {
        if (canBeControlled) speed = 0f;
        else triedToStop = true;
    }

    /// <summary>Falls limp with every bone thrown at <paramref name="knock"/> (units a second): a hit that shows.</summary>
    public void Fall(Vector3 knock)
    {
        // Must come first: it takes the bones out of kinematic mode, and only then can a velocity
        // carry them.
        Fall();
        foreach (var rb in myRBs) rb.Velocity = knock;
    }

    public void Fall()
    {
        if (audioSource != null) audioSource.Play();
        movementType = MovementType.FreeFall;
        // Pinned where they settle, the limp bones are ground for the next runner to land on.
        if (skeleton != null) skeleton.PosedWhileKinematic = false;
        foreach (var rb in myRBs)
        {
            rb.UseGravity = true;
            rb.IsKinematic = false;
        }
        // A running animator would go on posing the bones against the physics. distanceTravelled
        // is not reset, since Revive needs it.
        if (anim != null) anim.Enabled = false;
        speed = 0f;
        currentSpeed = 0f;
    }

    public void Revive()
    {
        movementType = MovementType.OnTrack;
        foreach (var rb in myRBs)
        {
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
        if (skeleton != null) skeleton.PosedWhileKinematic = true;
        if (trackPath != null)
        {
            // Puts the runner on the path itself, without its offset; the next FixedUpdate adds
            // that again.
            Transform.Position = trackPath.PointAtDistance(distanceTravelled, endOfPath);
            Transform.Rotation = trackPath.RotationAtDistance(distanceTravelled, endOfPath);
        }
        // The jump back from where the limp body lay is no movement to turn toward.
        lastPos = currentPos = Transform.Position;
        dir = Vector3.Zero;
        if (anim != null) anim.Enabled = true;
        // The fall moved the hips away from the root, so they are brought back to it.
        if (hips != null) hips.LocalPosition = Vector3.Zero;
    }

    public void Dance()
    {
        if (anim != null) anim.SetBool("isDancing", true);
        speed = 0f;
        currentSpeed = 0f;
        // With a top speed of 0, a later Move from the driver sets the speed to 0 and cannot end
        // the dance.
        maxSpeed = 0f;
    }

    public void SpeedLimit(float value) => speedLimit = value;

    public void SwitchControll(int value)
    {
        // Worked out before canBeControlled is overwritten: a landing is the change from no
        // control to control while on the track. Repeating the call with 1 shows no second burst.
        bool landed = value == 1 && !canBeControlled && movementType == MovementType.OnTrack;
        canBeControlled = value == 1;
        if (landed) Effects.Bursts.Emit(World, Effects.Bursts.Landing, Transform.Position + Vector3.UnitY * 0.05f);
    }

    public void CheckIfHadToStop()
    {
        if (!triedToStop) return;
        triedToStop = false;
        // Still without control, the request is put back and waits for a later call.
        if (canBeControlled) speed = 0f;
        else triedToStop = true;
    }

    /// <summary>
    /// Share of the path covered, 0.25 for 25 units of 100. It is not clamped and leaves out
    /// offset.Z; a missing or empty path gives 0.
    /// </summary>
    public float GetCurrentPosNormilized() =>
        trackPath == null || trackPath.Length <= 0f ? 0f : distanceTravelled / trackPath.Length;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.ObjectTag == Tags.Finish) Dance();
    }
}
