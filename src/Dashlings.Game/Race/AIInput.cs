/*
 * Steers one computer runner through its CharacterController. Each frame Update casts rays from
 * rayOrigins and passes the result to Move, which asks the controller to run when the way is clear
 * and to stop when a ray hits. Awake must have found the controller and the physics system for
 * this to work. The race's start event sets canRun after a random delay. Trigger contacts go to a
 * Knockdown, which reaches this driver's invulnerability through IKnockdownDriver.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>A computer runner's driver: runs whenever its look-ahead rays see no obstacle.</summary>
public sealed class AIInput : Behaviour, IKnockdownDriver
{
    public CharacterController? characterController;
    public float sightDistance = 3f;
    public Transform[] rayOrigins = Array.Empty<Transform>();
    public int obstacleLayer;
    public bool canRun;
    public bool invulnerability;

    private Knockdown? knockdown;
    private StartAction? startAction;
    private Action? activateAction;
    private PhysicsSystem? physics;

    protected override void Awake()
    {
        characterController = GetBehaviour<CharacterController>();
        // Made with the scene: the first fall allocates nothing.
        knockdown = new Knockdown(this, this);
        // Spreads the field: a runner with a top speed of 5 ends up between 4 and 5. It multiplies
        // the current value, so it belongs in Awake, which runs once.
        if (characterController != null) characterController.maxSpeed *= World.Random.Range(0.8f, 1.0f);
        physics = World.GetSystem<PhysicsSystem>();
    }

    protected override void OnEnable()
    {
        // The delegate is kept, so enabling again allocates nothing and OnDisable removes the same
        // one.
        startAction ??= StartRunning;
        GameManager.OnStart += startAction;
    }

    protected override void OnDisable() => GameManager.OnStart -= startAction;

    public void StartRunning()
    {
        activateAction ??= ActivateCanRun;
        Invoke(activateAction, World.Random.Range(0.1f, 0.8f));
    }

    public void ActivateCanRun() => canRun = true;

    protected override void Update() => Move(!ObstacleInSight());

    public void Move(bool value)
    {
        var gm = GameManager.instance;
        // Outside Gameplay the runner's speed is left as it is, neither raised nor stopped.
        if (gm == null || gm.gameState != GameState.Gameplay || characterController == null) return;
        if (value) characterController.Move();
        else characterController.Stop();
    }

    public bool ObstacleInSight()
    {
        // Without physics the way counts as clear, so the runner runs.
        if (physics == null) return false;
        for (int i = 0; i < rayOrigins.Length; i++)
        {
            var o = rayOrigins[i];
            if (o == null) continue;
            var from = o.Position;
            var forward = o.Forward;
            bool hit = physics.Raycast(from, forward, sightDistance, obstacleLayer, out _);
            if (World.DebugDraw.Enabled) World.DebugDraw.Line(from, from + forward * sightDistance, hit ? new Color(1f, 0.3f, 0.1f) : new Color(1f, 0.9f, 0.1f));
            // One hit decides, so the remaining rays are neither cast nor drawn in that frame.
            if (hit) return true;
        }
        return false;
    }

    /// <summary>Nothing calls this; kept as a hook for level events.</summary>
    public void WinActions()
    {
        World.Log.Info(SceneObject.Name + " won!");
        characterController?.Dance();
    }

    protected override void OnTriggerEnter(Collider other) => knockdown?.Touch(other, characterController);

    bool IKnockdownDriver.Immune { get => invulnerability; set => invulnerability = value; }
    void IKnockdownDriver.KnockedDown() { }
    void IKnockdownDriver.BackOnTrack() { }
}
