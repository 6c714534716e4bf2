using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>
/// The built-in player of unattended runs: holds to run and lets go while an obstacle is close
/// ahead of the player's runner (or of the crowd's leader in a bonus level).
/// </summary>
public sealed class Autoplayer : Behaviour
{
    public float lookAhead = 2.6f;
    public int obstacleLayer = 1 << 9;
    public PlayerInputUI? input;

    private PhysicsSystem? physics;
    private bool holding;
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
        var runner = Lead(gm);
        bool hold = runner != null && !ObstacleAhead(runner);
        if (hold == holding) return;
        holding = hold;
        input.Move(hold);
    }

    private CharacterController? Lead(GameManager gm)
    {
        if (gm.levelType == LevelType.Bonus)
        {
            var crowd = BonusCharacterController.instance;
            if (crowd == null || crowd.bonusCharacters.Count == 0) return null;
            // The front runner sees hazards first; the crowd stops together.
            CharacterController? best = null;
            foreach (var b in crowd.bonusCharacters)
            {
                var cc = b.characterController;
                if (cc == null) continue;
                if (best == null || cc.distanceTravelled + cc.offset.Z > best.distanceTravelled + best.offset.Z) best = cc;
            }
            return best;
        }
        var pi = input?.playerInput ?? World.FindObjectOfType<PlayerInput>();
        return pi?.characterController;
    }

    private bool ObstacleAhead(CharacterController runner)
    {
        if (physics == null || runner.movementType != CharacterController.MovementType.OnTrack) return false;
        var t = runner.Transform;
        var forward = t.Forward;
        for (int i = 0; i < rayHeights.Length; i++)
        {
            var from = t.Position + rayHeights[i] + forward * 0.4f;
            if (physics.Raycast(from, forward, lookAhead, obstacleLayer, out _)) return true;
        }
        return false;
    }
}
