namespace Dashlings.Game.Race;

/// <summary>
/// Whether an obstacle contact knocks a runner down, shared by the drivers. Another hit while
/// down starts the count over, once per fall: hazards sweep the same spot over and over, and
/// restarting at every sweep kept runners down for good.
/// </summary>
internal struct KnockdownGate
{
    private bool hitWhileDown;

    public bool Accept(CharacterController runner)
    {
        if (runner.movementType != CharacterController.MovementType.FreeFall)
        {
            hitWhileDown = false;
            return true;
        }
        if (hitWhileDown) return false;
        hitWhileDown = true;
        return true;
    }
}
