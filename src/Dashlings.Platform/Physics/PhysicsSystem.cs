using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;
using JWorld = Jitter2.World;

namespace Dashlings.Platform;

/// <summary>
/// The physics engine service on Jitter2: bodies, colliders, triggers, ray casts and the capsule mover's
/// sweeps. Steps single-threaded after the behaviours' FixedUpdate, then writes dynamic bodies back to
/// their transforms and sends trigger notifications (enter on the first step of an overlap, stay on each
/// later step, exit when it ends or a collider is disabled, hidden or destroyed) to both objects, and to
/// a collider's body object when that is a parent. Pairs need a trigger and something that is not a
/// plain static collider; a trigger ignores colliders on its own object, its parents and its children.
/// </summary>
public sealed partial class PhysicsSystem : WorldSystem
{
    private readonly JWorld jworld;
    // By shape id: no identity hash to make for each of a road's thousands of triangles.
    private readonly Dictionary<ulong, Collider> colliderOf = new();
    private readonly List<PhysicsBody> bodies = new();
    // The bodies that are not plain static colliders nor parked: the only ones a static trigger can meet.
    private readonly List<PhysicsBody> movers = new();
    private readonly List<RigidBody> pendingBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly List<Skeleton> skeletons = new();
    private readonly List<Collider> scratchColliders = new();

    private bool pending;
    private int nextColliderId = 1;
    private int stepFailures;

    public PhysicsSystem()
    {
        jworld = new JWorld();
        jworld.Gravity = new JVector(0f, -9.81f, 0f);
        // Two substeps keep limp bodies' joints together when they hit the ground (about half the stretch of one).
        jworld.SubstepCount = 2;
        // Jitter2 finds its contacts in the order of its pair table, which hashes with the process's random
        // HashCode seed: solved in that order, two runs of one seed part within a few hundred steps. Solved
        // island by island in shape-id order, they repeat exactly, for about the same time a step.
        jworld.SolveMode = Jitter2.SolveMode.Deterministic;
        PresizeSolveOrder();
        PresizeIslandSearch();
        jworld.BroadPhaseFilter = new PairFilter(this);
        // Only a pair with a dynamic body can ever make a contact; keeping the others (a runner's animated
        // bones against every road triangle under them) out of the pair set saves testing them every step.
        jworld.DynamicTree.Filter = MayTouch;
        // Generated track meshes are many triangles: keep bodies from catching on their inner edges.
        jworld.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        rayPre = RayPre;
        rayPost = RayPost;
        WarmUp();
        SizePairTable(PairTableSlots);
    }

    // A scene's objects are gone: the next one starts with the small pair table unless it reserves more.
    protected internal override void SceneUnloaded() => SizePairTable(PairTableSlots);

    /// <summary>Runs before other services in the physics-step phase.</summary>
    public override int Order => -100;

    // ---------------------------------------------------------------- settings

    public Vector3 Gravity
    {
        get => N(jworld.Gravity);
        set
        {
            if (!IsFinite(value)) { World.Log.Error("physics: gravity " + value + " is not finite; kept " + Gravity); return; }
            jworld.Gravity = J(value);
            foreach (var b in bodies) if (b.IsDynamic) b.Body.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body that would travel further than this in one step jumps there instead.</summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>Solver substeps per physics step (1 = off). Default 2.</summary>
    public int SubstepCount
    {
        get => jworld.SubstepCount;
        set => jworld.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Let bodies at rest sleep (Jitter2's deactivation). Default true.</summary>
    public bool AllowSleeping
    {
        get => jworld.AllowDeactivation;
        set => jworld.AllowDeactivation = value;
    }

    internal JWorld JitterWorld => jworld;
    internal DynamicTree Tree => jworld.DynamicTree;
    public int BodyCount => bodies.Count;
}
