/*
 * Turns a level file into a running race or bonus world. The level is built first, because the sky
 * colours, camera positions, level type and crowd spawn points used further down all come from its
 * result; a level that fails to build leads to scene 0 instead. The runner assets are the state
 * this class keeps between builds: the first build to get that far makes them, later ones reuse
 * them for the game manager's runner templates, and the StaticState callback clears them.
 */
using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Figures;
using Dashlings.Game.Levels;
using Dashlings.Game.Screens;
using Dashlings.Game.Race;

namespace Dashlings.Game.Scenes;

/// <summary>A race or bonus level: the level file's track and props, the race manager, cameras, HUD and runners.</summary>
public static class RaceScene
{
    private static RunnerAssets? assets;

    static RaceScene() => StaticState.Register(() => assets = null);

    /// <summary>
    /// Binds the file name now and builds later: nothing is read until the returned action is given
    /// a world.
    /// </summary>
    public static Action<World> For(string levelFile) => world => Build(world, levelFile);

    public static void Build(World world, string levelFile)
    {
        // The return is needed as well as LoadScene: without it the method would go on to build
        // cameras and a manager from a level that failed.
        if (!LevelBuilder.TryBuild(world, LevelFile.PathOf(levelFile), out var level, out var error))
        {
            world.Log.Error("level " + levelFile + " cannot be played: " + error);
            world.LoadScene(0);
            return;
        }
        GameServices.Add(world);
        assets ??= RunnerAssets.Create(SoundBank.Fall);
        Icons.GameIcons.WarmUp();
        // Parsed once and kept: the first runner would otherwise read and draw them in the race's first frame.
        Skins.SkinList.Load(world);

        var camera = world.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0, 5, -8);
        camera.AddBehaviour<Camera>(c =>
        {
            c.Sky = true;
            c.BackgroundColor = level.SkyTop;
            c.HorizonColor = level.SkyHorizon;
            c.FieldOfView = 55f;
            c.FogStart = 45f;
            c.FogEnd = 170f;
        });
        camera.AddBehaviour<CameraBrain>();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, 35f, 0f);
        sun.AddBehaviour<DirectionalLight>(l =>
        {
            l.Ambient = new Color(0.58f, 0.62f, 0.70f);
            // The sun shines along the course; at the finish the camera faces the runners, and this lights their fronts.
            l.CameraFill = 0.45f;
        });

        bool bonus = level.Type == LevelType.Bonus;
        TargetGroup? group = null;
        if (bonus) group = world.CreateObject("Crowd Group").AddBehaviour<TargetGroup>();

        // Built ahead of the controller, which takes the array in the order Back, Side, Top, Win.
        var cams = RaceCameras.Build(world, level, bonus);
        world.CreateObject("Camera Controller").AddBehaviour<CameraController>(c =>
        {
            c.cameras = cams;
            c.cameraAngle = level.StartCameraAngle;
        });

        // Stays null outside bonus levels, so an ordinary race gets no crowd template.
        var crowdTemplate = bonus ? CrowdTemplate(level) : null;
        world.CreateObject("Game Manager").AddBehaviour<GameManager>(gm =>
        {
            gm.levelType = level.Type;
            gm.playerPrefab = RunnerTemplates.Player(assets);
            gm.enemyPrefab = RunnerTemplates.Enemy(assets);
            gm.playerBonusPrefab = crowdTemplate;
            gm.soundManager = SoundRig.Template;
        });

        RaceHud.Build(world, level.Type);
        if (world.GetSystem<GameOptions>().Autoplay) world.CreateObject("Autoplayer").AddBehaviour<Autoplayer>();
        world.CreateObject("Debug Overlay").AddBehaviour<DebugOverlay>();
    }

    private static Template CrowdTemplate(LevelBuildResult level)
    {
        // Made outside the lambda, so crowds built from this template share one runner template.
        var runner = RunnerTemplates.Crowd(assets!);
        var spawns = level.SpawnPointList;
        return new Template("Bonus Crowd", w =>
        {
            var o = w.CreateObject("Bonus Crowd");
            var c = o.AddBehaviour<BonusCharacterController>();
            // Capped so that no character lacks a spawn point: a level without a crowd entry asks
            // for 20, and with 12 points gets 12.
            c.characters = Math.Min(level.Level.Crowd?.Count ?? 20, spawns.Count);
            c.bonusCharacterPrefab = runner;
            c.spawnPoints = spawns.ToArray();
            return o;
        });
    }
}
