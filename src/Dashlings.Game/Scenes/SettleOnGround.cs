using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Scenes;

/// <summary>
/// Sets a capsule mover standing on the ground under it before anything else moves it, so a
/// figure placed on the floor starts grounded rather than with one airborne frame.
/// </summary>
public sealed class SettleOnGround : Behaviour
{
    protected override void Start()
    {
        var mover = GetBehaviour<CapsuleMover>();
        if (mover != null) mover.Move(new Vector3(0f, -0.05f, 0f));
    }
}
