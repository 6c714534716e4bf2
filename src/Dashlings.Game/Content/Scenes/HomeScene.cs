/*
 * Populates the home menu's world with a tagged camera, a colour-transition backdrop and an angled
 * directional light.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Content.Scenes;

/// <summary>The home menu.</summary>
public static class HomeScene
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2.2f, -7f);
        // Needs the position set first, since the aim depends on it: dropping 1 unit over 7 tilts
        // the view about 8 degrees down.
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0));
        cam.AddBehaviour<Camera>(c => { c.Sky = false; c.FieldOfView = 45f; });

        var backdrop = world.CreateObject("Backdrop");
        backdrop.AddBehaviour<CameraColorTransition>();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddBehaviour<DirectionalLight>();
    }
}
