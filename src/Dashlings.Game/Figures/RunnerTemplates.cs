using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>What every runner template shares: the animator controller and the fall sound.</summary>
public sealed class RunnerAssets
{
    public AnimatorController Controller { get; }
    public AudioClip? FallSound { get; }

    public RunnerAssets(AnimatorController controller, AudioClip? fallSound)
    {
        Controller = controller;
        FallSound = fallSound;
    }

    /// <summary>A fresh runner controller and the given fall sound.</summary>
    public static RunnerAssets Create(AudioClip? fallSound) => new(RunnerAnimations.CreateController(), fallSound);
}

/// <summary>
/// The runner templates: the player's runner, a computer runner and a bonus crowd runner. Each is a
/// figure with its limp-body skeleton, a kinematic root body with a trigger capsule (so obstacles, action
/// triggers, the finish line and camera events see the runner's own object), the animator, the fall
/// sound, the skin and the driver.
/// </summary>
public static class RunnerTemplates
{
    public const float TriggerRadius = 0.35f;
    public const float TriggerHeight = 1.8f;
    /// <summary>Computer runners stop when a hazard is this close ahead.</summary>
    public const float SightDistance = 3.5f;
    /// <summary>Where computer runners look from: knee and chest height, just in front of the body.</summary>
    // An array, not a read-only list: the list type a collection expression makes is compiled at its first use.
    public static readonly Vector3[] RayOrigins = [new(0, 0.45f, 0.2f), new(0, 1.2f, 0.2f)];

    public static Template Player(RunnerAssets assets) => new(Tags.Player, w =>
    {
        var root = Runner(w, Tags.Player, Tags.Player, assets, randomSkin: false);
        root.AddBehaviour<PlayerInput>();
        return root;
    });

    public static Template Enemy(RunnerAssets assets) => new(Tags.Enemy, w =>
    {
        var root = Runner(w, Tags.Enemy, Tags.Enemy, assets, randomSkin: true);
        var rays = new Transform[RayOrigins.Length];
        for (int i = 0; i < rays.Length; i++)
        {
            var o = w.CreateObject("Sight " + (i + 1), root.Transform);
            o.Transform.LocalPosition = RayOrigins[i];
            rays[i] = o.Transform;
        }
        var ai = root.AddBehaviour<AIInput>();
        ai.sightDistance = SightDistance;
        ai.rayOrigins = rays;
        ai.obstacleLayer = PhysicsLayers.ObstacleMask;
        root.AddBehaviour<RandomName>();
        return root;
    });

    /// <summary>A bonus crowd runner. Tagged "Player": the finish line reports only player and enemy tags.</summary>
    public static Template Crowd(RunnerAssets assets) => new("Crowd Runner", w =>
    {
        var root = Runner(w, "Crowd Runner", Tags.Player, assets, randomSkin: false);
        root.AddBehaviour<BonusCharacter>();
        root.AddBehaviour<FallenRest>();
        return root;
    });

    // Plain AddBehaviour and field sets: inside a template every creation call waits until the whole tree exists.
    private static SceneObject Runner(World w, string name, string tag, RunnerAssets assets, bool randomSkin)
    {
        var root = w.CreateObject(name);
        root.Tag = tag;
        root.Layer = PhysicsLayers.Runner;

        var figure = FigureBuilder.Build(w, root);

        var body = root.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddBehaviour<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;
        trigger.Height = TriggerHeight;
        trigger.Center = new Vector3(0, TriggerHeight / 2f, 0);
        var pin = root.AddBehaviour<RunnerRootBody>();
        pin.body = body;

        var animator = root.AddBehaviour<Animator>();
        animator.Controller = assets.Controller;

        var audio = root.AddBehaviour<AudioSource>();
        audio.Clip = assets.FallSound;
        root.AddBehaviour<Sounds.SfxRoute>();

        var skin = root.AddBehaviour<CharacterSkin>();
        skin.randomSkin = randomSkin;

        var runner = root.AddBehaviour<CharacterController>();
        runner.hips = figure.Hips;
        return root;
    }
}
