using System.Globalization;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Figures;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Levels;
using Dashlings.Game.Levels.CoursePieces;
using Dashlings.Game.Screens;
using Dashlings.Game.Sounds;

namespace Dashlings.Game.Scenes;

/// <summary>
/// An obstacle-race level: the course file's pieces, the manager, the player's and the computer
/// runners, the follow camera and the level screen. The level waits for a first tap.
/// </summary>
public static class CourseScene
{
    private static AnimatorController? controller;

    static CourseScene() => StaticState.Register(() => controller = null);

    public static string FileOf(int level) => "course" + level.ToString("00", CultureInfo.InvariantCulture) + ".json";

    public static Action<World> For(string courseFile) => world => Build(world, courseFile);

    public static void Build(World world, string courseFile)
    {
        if (!CourseBuilder.TryBuild(world, CourseFile.PathOf(courseFile), out var built, out var error))
        {
            world.Log.Error("course " + courseFile + " cannot be played: " + error);
            world.LoadScene(0);
            return;
        }
        var course = built.Course;
        GameServices.Add(world);
        Icons.GameIcons.WarmUp();
        Skins.SkinList.Load(world);
        SoundRig.Create(world);
        controller ??= CourseRunnerTemplates.CreateController();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddBehaviour<DirectionalLight>(l => l.Ambient = new Color(0.6f, 0.63f, 0.72f));

        world.CreateObject("Bounds").Tag = Tags.Coll;
        var spawn = world.CreateObject("Spawn Point");
        spawn.Transform.Position = Feet(course.Spawn);

        var playerTemplate = CourseRunnerTemplates.Player(controller, CourseCube.Burst);
        var computerTemplate = CourseRunnerTemplates.Computer(controller, CourseCube.Burst, course.VoidHeight - 40f);

        var gm = world.CreateObject("Game Manager").AddBehaviour<Gamemanager>(g =>
        {
            g.spawnpoint = spawn.Transform;
            g.player = playerTemplate;
            g.ai1 = computerTemplate;
        });

        var player = world.Instantiate(playerTemplate, Feet(course.Player.At), CourseFile.HeadingRotation(course.Player.Heading));
        var runners = new List<SceneObject> { player };
        foreach (var r in course.Runners)
            runners.Add(world.Instantiate(computerTemplate, Feet(r.At), CourseFile.HeadingRotation(r.Heading)));
        gm.players = runners.ToArray();
        if (runners.Count > 1) gm.ai2 = runners[1];
        PrepareCopies(world, course, playerTemplate, computerTemplate);

        var cam = world.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        var look = player.Transform.Position + new Vector3(0f, 1.3f, 0f) + player.Transform.Forward * 5f;
        cam.Transform.Position = player.Transform.Position + course.CameraOffset;
        cam.Transform.LookAt(look);
        cam.AddBehaviour<Camera>(c =>
        {
            c.Sky = true;
            c.BackgroundColor = course.SkyTop;
            c.HorizonColor = course.SkyHorizon;
            c.FieldOfView = 60f;
            c.FogStart = 60f;
            c.FogEnd = 220f;
        });
        cam.AddBehaviour<camerafollow>(f => f.player = player);

        var hud = CourseHud.Build(world, gm);
        var pause = PausePanel.Build(world, hud.Buttons, 36f);
        pause.Menu.canPause = () => !gm.GameOver && !hud.Ui.ActiveSelf;
        pause.Menu.restartLevel = gm.restart;
        gm.ui = hud.Ui;
        gm.lf = hud.Lf;
        gm.lfAds = hud.LfAds;
        gm.win = hud.Win;
        gm.bonusVideo = hud.BonusVideo;
        var status = hud.Canvas.SceneObject.GetBehaviour<CourseStatus>();
        if (status != null)
        {
            status.start = course.Spawn;
            status.finish = built.FinishCentre;
        }

        if (world.GetSystem<GameOptions>().Autoplay)
            world.CreateObject("Autoplayer").AddBehaviour<CourseAutoplayer>(a => a.route = Route(course, built.FinishCentre));
        // Every level waits for a first tap before anything moves.
        gm.taptostartpause();
    }

    /// <summary>Respawned runners prepared per placed runner, for the falls of a level.</summary>
    public const int RespawnsPrepared = 3;

    // What the level makes in the middle of play is built now, asleep, so that making it then
    // allocates nothing: a burst for every crate (each breaks once) and a few runners for the falls.
    // Copies lie out of the world until taken, so they cost the physics nothing.
    private static void PrepareCopies(World world, CourseDefinition course, Template player, Template computer)
    {
        int crates = 0;
        foreach (var p in course.Pieces) if (p.Kind is CourseCube) crates++;
        if (crates > 0) world.Prepare(CourseCube.Burst, crates);
        world.Prepare(player, RespawnsPrepared);
        if (course.Runners.Count > 0) world.Prepare(computer, RespawnsPrepared * course.Runners.Count);
    }

    // A runner is set down just above its ground, so its first probe finds it standing.
    private static Vector3 Feet(Vector3 at) => at + new Vector3(0f, 0.02f, 0f);

    private static Vector3[] Route(CourseDefinition course, Vector3 finish) => [.. course.Route, finish];
}
