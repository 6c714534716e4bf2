using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

// The mode's class names are kept as the scenes know them, lower case included.
#pragma warning disable CS8981

/// <summary>Keeps the camera at the offset it had from the runner when it started; the manager points it at each respawned runner.</summary>
public sealed class camerafollow : Behaviour
{
    public SceneObject? player;
    private Vector3 offset;

    protected override void Start()
    {
        if (player != null) offset = Transform.Position - player.Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (player == null) return;
        Transform.Position = player.Transform.Position + offset;
    }
}
