using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>Spins its object in its own frame at a constant rate (degrees a second per axis).</summary>
public sealed class SS_move : Behaviour
{
    public Vector3 RotationSpeed;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The engine's Euler order is z, then x, then y.
        Transform.Rotate(RotationSpeed * dt);
    }
}
