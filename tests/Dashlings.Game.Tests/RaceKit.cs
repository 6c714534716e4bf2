using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>The smallest race fixtures: straight lanes, bare runners, a race manager, contacts through the physics.</summary>
internal static class RaceKit
{
    public const float Dt = 0.02f;
    public const float LaneLength = 30f;

    public static World NewWorld(int seed = 7)
    {
        StaticState.ResetAll();
        var w = new World(seed);
        w.Log.WriteToStdErr = false;
        return w;
    }

    /// <summary>A straight lane from <paramref name="from"/> along <paramref name="direction"/>.</summary>
    public static TrackPath Lane(World w, string name, Vector3 from, Vector3? direction = null, float length = LaneLength)
    {
        var d = Vector3.Normalize(direction ?? Vector3.UnitZ);
        var p = w.CreateObject(name).AddBehaviour<TrackPath>();
        p.SetPoints(new[] { from, from + d * (length / 2f), from + d * length }, false);
        return p;
    }

    /// <summary>Parallel lanes along +Z, 2 apart.</summary>
    public static List<TrackPath> Lanes(World w, int count)
    {
        var list = new List<TrackPath>();
        for (int i = 0; i < count; i++) list.Add(Lane(w, "Lane " + (i + 1), new Vector3(2f * i, 0f, 0f)));
        return list;
    }

    /// <summary>
    /// A bare runner: a kinematic root body with a trigger capsule (so it meets triggers as the real
    /// runners do), the runner itself, and whatever <paramref name="extra"/> adds (a driver).
    /// </summary>
    public static Template Runner(string name, string tag, Action<SceneObject>? extra = null) => new(name, w =>
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        AddRunnerTrigger(o);
        o.AddBehaviour<CharacterController>();
        extra?.Invoke(o);
        return o;
    });

    /// <summary>A runner's root body: kinematic, without gravity, carrying its trigger capsule.</summary>
    public static void AddRunnerTrigger(SceneObject o)
    {
        var body = o.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var c = o.AddBehaviour<CapsuleCollider>();
        c.IsTrigger = true;
        c.Radius = 0.35f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
    }

    public static Template Player(bool withInput = false) =>
        Runner("Player", "Player", withInput ? o => o.AddBehaviour<PlayerInput>() : null);

    public static Template Enemy(bool withInput = false) =>
        Runner("Enemy", "Enemy", withInput ? o => o.AddBehaviour<AIInput>() : null);

    public static Template CrowdRunner() => Runner("Crowd Runner", "Player", o => o.AddBehaviour<BonusCharacter>());

    /// <summary>A crowd template of <paramref name="count"/> runners, 1.5 apart across and 2 apart along the lane.</summary>
    public static Template Crowd(int count, Template? runner = null) => new("Bonus Crowd", w =>
    {
        var o = w.CreateObject("Bonus Crowd");
        var spawns = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var s = w.CreateObject("Spawn " + i, o.Transform);
            s.Transform.LocalPosition = SpawnOffset(i);
            spawns[i] = s.Transform;
        }
        var c = o.AddBehaviour<BonusCharacterController>();
        c.characters = count;
        c.bonusCharacterPrefab = runner ?? CrowdRunner();
        c.spawnPoints = spawns;
        return o;
    });

    public static Vector3 SpawnOffset(int i) => new((i % 5 - 2) * 1.5f, 0f, 2f + (i / 5) * 2f);

    public static GameManager Manager(World w, LevelType type = LevelType.Race, Template? player = null, Template? enemy = null, Template? crowd = null) =>
        w.CreateObject("Game Manager").AddBehaviour<GameManager>(gm =>
        {
            gm.levelType = type;
            gm.playerPrefab = player ?? Player();
            gm.enemyPrefab = enemy ?? Enemy();
            gm.playerBonusPrefab = crowd;
        });

    /// <summary>A race of <paramref name="lanes"/> lanes, stepped once so the runners stand on their lanes.</summary>
    public static GameManager StartRace(World w, int lanes, Template? player = null, Template? enemy = null)
    {
        Lanes(w, lanes);
        var gm = Manager(w, LevelType.Race, player, enemy);
        w.Step(Dt);
        return gm;
    }

    public static CharacterController RunnerAt(this GameManager gm, int index) => gm.players[index].GetBehaviour<CharacterController>()!;

    public static void StepFor(World w, float seconds, float dt = Dt)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    /// <summary>Steps until the clock reads at least <paramref name="time"/>.</summary>
    public static void StepUntil(World w, double time, float dt = Dt)
    {
        while (w.Clock.Time < time - 1e-6) w.Step(dt);
    }

    /// <summary>Steps past the countdown into the race.</summary>
    public static void ToGameplay(World w, GameManager gm)
    {
        for (int i = 0; i < 400 && gm.gameState != GameState.Gameplay; i++) w.Step(Dt);
        Assert.Equal(GameState.Gameplay, gm.gameState);
    }

    /// <summary>
    /// A trigger box tagged <paramref name="tag"/> appears around <paramref name="target"/> for one physics
    /// step and goes again: one contact, sent through the physics like any other.
    /// </summary>
    public static SceneObject Touch(World w, SceneObject target, string tag, float size = 3f, Action<SceneObject>? setup = null, bool keep = false)
    {
        var o = w.CreateObject(tag + " Box");
        o.Tag = tag;
        o.Transform.Position = target.Transform.Position + new Vector3(0f, 0.9f, 0f);
        w.Construct(() =>
        {
            var box = o.AddBehaviour<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(size, size, size);
            setup?.Invoke(o);
        });
        w.Step(Dt);
        if (!keep) w.Destroy(o);
        return o;
    }

    /// <summary>A kinematic body with a trigger capsule, tagged <paramref name="tag"/>, standing at <paramref name="at"/> for one step.</summary>
    public static void Visit(World w, string tag, Vector3 at)
    {
        var o = w.CreateObject(tag + " Visitor");
        o.Tag = tag;
        o.Transform.Position = at;
        w.Construct(() => AddRunnerTrigger(o));
        w.Step(Dt);
        w.Destroy(o);
        w.Step(Dt);
    }
}
