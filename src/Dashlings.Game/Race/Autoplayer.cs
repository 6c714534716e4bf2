using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>
/// The built-in player of unattended runs: holds to run and lets go while an obstacle is close
/// ahead of the player's runner (in a bonus level, ahead of any runner of the crowd).
/// </summary>
public sealed class Autoplayer : Behaviour
{
    public float lookAhead = 2.6f;
    public int obstacleLayer = PhysicsLayers.ObstacleMask;
    public PlayerInputUI? input;

    private PhysicsSystem? physics;
    private PlayerInput? player;
    private bool holding;
    private float waited;
    /// <summary>A crowd never waits longer than this: a spinner sweeps forever, so it has to be crossed.</summary>
    public float maxCrowdWait = 2.5f;
    private static readonly Vector3[] rayHeights = { new(0f, 0.35f, 0f), new(0f, 1.0f, 0f), new(0f, 1.6f, 0f) };

    public bool Holding => holding;

    protected override void Start()
    {
        physics = World.GetSystem<PhysicsSystem>();
        if (input == null) input = World.FindObjectOfType<PlayerInputUI>();
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm == null || input == null) return;
        if (gm.gameState != GameState.Gameplay)
        {
            if (holding) { holding = false; input.Move(false); }
            return;
        }
        bool hold = gm.levelType == LevelType.Bonus ? CrowdMayRun() : PlayerMayRun();
        // Only the edges: the hold itself keeps asking to run while it is down.
        if (hold == holding) return;
        holding = hold;
        input.Move(hold);
    }

    private bool PlayerMayRun()
    {
        if (player == null) player = World.FindObjectOfType<PlayerInput>();
        if (player == null || player.characterController == null) return false;
        // Just back on the track: the hazard it stands in cannot touch it, so it should get clear.
        if (player.invulnerability) return true;
        return !ObstacleAhead(player.characterController, rayHeights.Length);
    }

    private bool CrowdMayRun()
    {
        var crowd = BonusCharacterController.instance;
        if (crowd == null || crowd.bonusCharacters.Count == 0) return false;
        // The crowd moves as one: it waits while a hazard is close ahead of a good part of it,
        // accepting that a few runners at the edges may be caught.
        int blocked = 0, count = crowd.bonusCharacters.Count;
        foreach (var b in crowd.bonusCharacters)
        {
            var cc = b.characterController;
            if (cc != null && ObstacleAhead(cc, 2)) blocked++;
        }
        if (blocked * 4 < count) { waited = 0f; return true; }
        waited += Time.DeltaTime;
        return waited > maxCrowdWait;
    }

    private bool ObstacleAhead(CharacterController runner, int rays)
    {
        if (physics == null || runner.movementType != CharacterController.MovementType.OnTrack) return false;
        var t = runner.Transform;
        var forward = t.Forward;
        for (int i = 0; i < rays; i++)
        {
            var from = t.Position + rayHeights[i] + forward * 0.4f;
            if (physics.Raycast(from, forward, lookAhead, obstacleLayer, out _)) return true;
        }
        return false;
    }
}
