using System.Numerics;
using Dashlings.Game.Figures;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Levels;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// Obstacle-race fixtures: a world with the game's physics layers and fake input, scenes at the
/// mode's indices, a manager with bare panels, floors, tagged volumes and real runners.
/// </summary>
internal sealed class CourseKit : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly FakeInput Input = new();
    public readonly LogCapture Log;
    public readonly DiskSettings Settings;
    private static AnimatorController? controller;

    public CourseKit(int seed = 7)
    {
        StaticState.ResetAll();
        World = new World(seed);
        World.Log.WriteToStdErr = false;
        Log = new LogCapture(World.Log);
        World.InputSource = Input;
        Settings = new DiskSettings(World);
        PhysicsLayers.Configure(World.GetSystem<PhysicsSystem>());
    }

    public void Dispose() => Settings.Dispose();

    public static AnimatorController Controller => controller ??= CourseRunnerTemplates.CreateController();

    /// <summary>Scenes 0 to 29, empty except the given ones; a scene's builder runs when it loads.</summary>
    public void UseScenes(params (int Index, Action<World> Build)[] built)
    {
        var list = new SceneList();
        for (int i = 0; i <= 28; i++)
        {
            Action<World> build = static _ => { };
            foreach (var (index, b) in built) if (index == i) build = b;
            list.Add(i, i >= 18 ? (i - 17).ToString(System.Globalization.CultureInfo.InvariantCulture) : "Scene " + i, build);
        }
        World.Scenes = list;
    }

    /// <summary>Loads scene <paramref name="index"/> holding a manager with bare panels (all hidden) and a spawn point.</summary>
    public Gamemanager Level(int index = 18, Action<World>? more = null)
    {
        Gamemanager? gm = null;
        UseScenes((index, w =>
        {
            gm = w.CreateObject("Game Manager").AddBehaviour<Gamemanager>();
            gm.ui = Hidden(w, "ui");
            gm.lf = Hidden(w, "lf");
            gm.lfAds = Hidden(w, "lfAds");
            gm.bonusVideo = Hidden(w, "bonusVideo");
            var spawn = w.CreateObject("Spawn Point");
            spawn.Transform.Position = new Vector3(0f, 0.02f, 0f);
            spawn.Transform.Rotation = MathUtil.Euler(0f, 70f, 0f);
            gm.spawnpoint = spawn.Transform;
            gm.player = Player();
            gm.ai1 = Computer();
            more?.Invoke(w);
        }));
        World.LoadSceneNow(index);
        World.Step(Dt);
        return gm!;
    }

    private static SceneObject Hidden(World w, string name)
    {
        var o = w.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    public static Template Player() => CourseRunnerTemplates.Player(Controller, null);
    public static Template Computer() => CourseRunnerTemplates.Computer(Controller, null, -60f);

    /// <summary>A still slab whose top is at height 0, centred on <paramref name="centre"/>.</summary>
    public static SceneObject Floor(World w, Vector3 centre, Vector3 size, string? tag = null)
    {
        var o = w.CreateObject("Floor");
        o.Transform.Position = centre - new Vector3(0f, size.Y * 0.5f, 0f);
        if (tag != null) o.Tag = tag;
        o.AddBehaviour<BoxCollider>(c => c.Size = size);
        return o;
    }

    /// <summary>A trigger volume on the markers layer, as the course builder makes them.</summary>
    public static SceneObject Volume(World w, string tag, Vector3 centre, Vector3 size)
    {
        var o = w.CreateObject("Volume " + tag);
        o.Tag = tag;
        o.Layer = PhysicsLayers.Markers;
        o.Transform.Position = centre;
        o.AddBehaviour<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        return o;
    }

    /// <summary>A click at the centre of a control, then one frame.</summary>
    public void Click(UiElement control)
    {
        var r = control.AnchoredRect!.ScaledRect;
        Input.Click(World.GetSystem<UiSystem>().CanvasToPointer(r.Center));
        World.Step(Dt);
    }

    public void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Dt) World.Step(Dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns the seconds it took, or -1.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        for (float t = 0; t < maxSeconds; t += Dt)
        {
            if (done()) return t;
            World.Step(Dt);
        }
        return done() ? maxSeconds : -1f;
    }
}
