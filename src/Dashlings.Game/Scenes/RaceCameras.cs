using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Scenes;

/// <summary>The four race camera angles: three tracking cameras ("Back", "Side", "Top") and the fixed "Win" camera at the finish.</summary>
public static class RaceCameras
{
    public static VirtualCamera[] Build(World world, LevelBuildResult level, bool bonus)
    {
        var root = world.CreateObject("Cameras");
        // Far and wide enough that rivals level with the player stay whole at a portrait window's edges.
        var back = Make(world, root, "Back", bonus ? new Vector3(0f, 7.5f, -11f) : new Vector3(0f, 4.6f, -9f), bonus ? 50f : 60f);
        // Aimed at the runner's chest rather than its feet: the runner stands below the HUD panel, a jump's
        // top stays in sight, and more of the track ahead shows.
        if (!bonus) back.LookAtOffset = new Vector3(0f, 1.3f, 0f);
        // From the side and behind, aimed a little ahead: a portrait window is narrow, so the track ahead
        // shows in depth rather than across.
        var side = Make(world, root, "Side", bonus ? new Vector3(-12f, 7f, -6f) : new Vector3(-6.5f, 4.4f, -3.6f), 55f);
        side.LookAtOffset = bonus ? new Vector3(0f, 0f, 3f) : new Vector3(0f, 1f, 1.6f);
        var top = Make(world, root, "Top", bonus ? new Vector3(0f, 18f, -5f) : new Vector3(0f, 12f, -3.5f), 55f);

        var lookAt = world.CreateObject("Win Target", root.Transform);
        lookAt.Transform.Position = level.WinCameraLookAt;
        var win = world.CreateObject("Win", root.Transform);
        win.Transform.Position = level.WinCameraPosition;
        win.Transform.LookAt(level.WinCameraLookAt);
        var winCam = win.AddBehaviour<VirtualCamera>(c =>
        {
            c.LookAt = lookAt.Transform;
            c.FieldOfView = 45f;
            c.Damping = 0.2f;
        });
        return new[] { back, side, top, winCam };
    }

    private static VirtualCamera Make(World world, SceneObject root, string name, Vector3 offset, float fov)
    {
        var o = world.CreateObject(name, root.Transform);
        o.Transform.Position = offset;
        return o.AddBehaviour<VirtualCamera>(c =>
        {
            c.FollowOffset = offset;
            c.OffsetSpace = OffsetSpace.TargetYaw;
            c.Damping = 0.12f;
            c.FieldOfView = fov;
        });
    }
}
