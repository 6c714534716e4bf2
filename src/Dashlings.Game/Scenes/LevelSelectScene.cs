using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Screens;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Scenes;

/// <summary>The track race level selection.</summary>
public static class LevelSelectScene
{
    public static void Build(World world) => Build(world, static w => LevelSelectScreen.Build(w));

    /// <summary>A menu over the drifting backdrop: the services, a camera, the sound hub and the screen <paramref name="screen"/> builds.</summary>
    public static void Build(World world, Action<World> screen)
    {
        // A level left paused (restarted, then abandoned) must not leave the menus frozen.
        world.Clock.TimeScale = 1f;
        GameServices.Add(world);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, 2.2f, -7f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0));
        cam.AddBehaviour<Camera>(c => { c.Sky = false; });
        world.CreateObject("Backdrop").AddBehaviour<CameraColorTransition>();
        SoundRig.Create(world);
        screen(world);
    }
}
