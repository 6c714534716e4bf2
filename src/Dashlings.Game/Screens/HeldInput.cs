using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Screens;

/// <summary>
/// While the finger stays on the hold area it keeps asking to run, so a runner that was knocked
/// down while the player held on sets off again once it is back on its path.
/// </summary>
public sealed class HeldInput : Behaviour
{
    public HoldArea? area;
    public PlayerInputUI? input;

    protected override void Update()
    {
        if (area != null && input != null && area.IsHeld) input.Move(true);
    }
}
