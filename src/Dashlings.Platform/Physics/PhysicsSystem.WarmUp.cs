using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Dashlings.Platform;

// Start-up work that moves Jitter2's first-use growth out of the race.
public sealed partial class PhysicsSystem
{
    /// <summary>Contacts a crowd level may hold at once: the solver's arbiter pool starts this big.</summary>
    private const int PooledArbiters = 1024;
    private static int warmedUp;

    // The first contact ever made on a thread sets up the narrow phase's working buffers (some 35 KB),
    // and each new contact takes an arbiter from a pool that starts empty: both are done now, before
    // the scene runs, instead of when the first runner falls. Only the first world of a process pays
    // for it (some 13 ms): the game runs one world; a later one (tests make many) grows its pools on
    // first use, for a little garbage.
    private void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        var a = new SphereShape(0.5f);
        var b = new BoxShape(1f);
        var q = JQuaternion.Identity;
        var pa = JVector.Zero;
        var pb = new JVector(0.9f, 0f, 0f);
        NarrowPhase.MprEpa(a, b, q, q, pa, pb, out _, out _, out _, out _);
        NarrowPhase.Overlap(a, b, q, q, pa, pb);
        var one = jworld.CreateRigidBody();
        var two = jworld.CreateRigidBody();
        var made = new Arbiter[PooledArbiters];
        var (first, _) = JWorld.RequestId(2 * PooledArbiters);
        for (int i = 0; i < made.Length; i++)
            jworld.GetOrCreateArbiter(first + (ulong)(2 * i), first + (ulong)(2 * i + 1), one, two, out made[i]);
        foreach (var arbiter in made) jworld.Remove(arbiter);
        jworld.Remove(one);
        jworld.Remove(two);
        WarmUpPile();
    }

    /// <summary>Bodies the warm-up pile drops: about as many as a crowd level's fallen runners touch at once.</summary>
    private const int WarmUpBodies = 160;

    // The world's own bookkeeping (island sets, contact lists, pair tables) grows the first time a pile of
    // bodies forms; a throw-away pile at start-up makes that growth happen here rather than mid-race.
    private void WarmUpPile()
    {
        var floor = jworld.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var pile = new JRigidBody[WarmUpBodies];
        for (int i = 0; i < pile.Length; i++)
        {
            var b = jworld.CreateRigidBody();
            b.AddShape(new BoxShape(0.3f));
            b.Position = new JVector(i % 8 * 0.32f, 0.16f + i / 64 * 0.31f, i / 8 % 8 * 0.32f);
            Presize(b, BodyContacts, IslandBodies);
            pile[i] = b;
        }
        Presize(floor, GroundContacts, 1);
        for (int i = 0; i < 8; i++) jworld.Step(1f / 50f, false);
        // Then the pile breaks up, so that splitting a big island has happened once too.
        for (int i = 0; i < pile.Length; i++) pile[i].Position = new JVector(100f + 3f * i, 50f, 0f);
        for (int i = 0; i < 3; i++) jworld.Step(1f / 50f, false);
        foreach (var b in pile) jworld.Remove(b);
        jworld.Remove(floor);
        SpareIslands();
    }

    /// <summary>Islands kept in Jitter2's pool beyond the pile's: a crowd level's bodies, and the islands its piles split into.</summary>
    private const int SpareIslandCount = 640;
    private const int SpareIslandBodies = 32;

    // Every body made takes an island from the pool and every split of a pile takes one more; an empty
    // pool makes a new one each time. Bodies made and removed at once leave their islands there.
    private void SpareIslands()
    {
        var spare = new JRigidBody[SpareIslandCount];
        for (int i = 0; i < spare.Length; i++)
        {
            spare[i] = jworld.CreateRigidBody();
            Presize(spare[i], 0, SpareIslandBodies);
        }
        foreach (var b in spare) jworld.Remove(b);
    }
}
