using Dashlings.Platform;

namespace Dashlings.Game;

// The game's physics vocabulary: every layer, every tag and which layers meet. A new layer or tag goes
// here and nowhere else; code names them through these constants, never by number or string.

/// <summary>The game's physics layers (0 to 7 are the engine's own) and which of them meet.</summary>
public static class PhysicsLayers
{
    /// <summary>A runner's root: its trigger capsule, the one that meets hazards, markers and the finish.</summary>
    public const int Runner = 8;
    /// <summary>Every hazard's collider; computer runners look ahead for it.</summary>
    public const int Obstacle = 9;
    /// <summary>The bone bodies of a runner's limp body; obstacle rays and look-ahead rays leave it out.</summary>
    public const int Ragdoll = 10;
    /// <summary>The road surfaces of a level.</summary>
    public const int Track = 11;
    /// <summary>Triggers that only watch for runners: the finish line, jump and ladder triggers, camera events.</summary>
    public const int Markers = 12;

    /// <summary>The ray mask that finds hazards alone.</summary>
    public const int ObstacleMask = 1 << Obstacle;

    /// <summary>What an obstacle-race runner's capsule runs into: everything but other runners, bones and markers.</summary>
    public const int CourseMoverMask = ~((1 << Runner) | (1 << Ragdoll) | (1 << Markers));

    public static void Configure(PhysicsSystem physics)
    {
        // A runner's root carries only its trigger capsule, which looks for hazards, the finish and the
        // jump, ladder and camera triggers: never for the road under it, other runners or anyone's bones.
        physics.IgnoreLayerCollision(Runner, Track);
        physics.IgnoreLayerCollision(Runner, Runner);
        physics.IgnoreLayerCollision(Runner, Ragdoll);
        // Markers react to runners' roots alone; limp or dancing bones next to one are no news to it.
        // Hazards too: a runner falls through its own trigger meeting one, while the road, the scenery, the
        // bones and other hazards inside a hazard's box are nobody's news (and a moving hazard walked the
        // broad phase's boxes around the road every step to find them).
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer == Runner) continue;
            physics.IgnoreLayerCollision(Markers, layer);
            physics.IgnoreLayerCollision(Obstacle, layer);
        }
    }
}

/// <summary>The tags objects carry; triggers tell what touched them by these.</summary>
public static class Tags
{
    /// <summary>The player's runner, and every bonus crowd runner (the finish reports only player and enemy tags).</summary>
    public const string Player = "Player";
    /// <summary>A computer runner.</summary>
    public const string Enemy = "Enemy";
    /// <summary>A hazard: a runner touching it falls.</summary>
    public const string Obstacle = "Obstacle";
    /// <summary>The finish line's trigger.</summary>
    public const string Finish = "Finish";
    // The obstacle race: hits test these by substring (a pad tagged "jump pad" still launches),
    // triggers by exact match.
    /// <summary>A jump pad: a runner standing on it is thrown up.</summary>
    public const string Jump = "jump";
    /// <summary>A crate a runner smashes by touching it.</summary>
    public const string Cube = "CUBE";
    /// <summary>A volume that puts a runner back at the spawn point.</summary>
    public const string Kill = "kill";
    /// <summary>A speed strip's volume.</summary>
    public const string Speed = "speed";
    /// <summary>The one object the obstacle-race runners (and the walker) fetch on start and otherwise leave alone.</summary>
    public const string Coll = "coll";
    /// <summary>The camera that draws the scene.</summary>
    public const string MainCamera = Camera.MainCameraTag;

    // The prototype controllers' surfaces and zones (their tests are substring tests on the tag, letter case kept).
    /// <summary>Underfoot: the runner's next grounded frame is a super jump.</summary>
    public const string SuperForce = "SuperForce";
    /// <summary>A wall the runner turns by, and jumps off with a tap (not the obstacle race's "jump" pad: letter case counts).</summary>
    public const string JumpWall = "Jump";
    /// <summary>A wall the runner only turns by.</summary>
    public const string Sliding = "Sliding";
    /// <summary>A zone that sets the tank controller's flag while it is inside.</summary>
    public const string Base = "Base";
}