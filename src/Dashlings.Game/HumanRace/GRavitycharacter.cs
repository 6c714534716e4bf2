using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>A capsule-mover object that falls at the gravity vector's speed while it is in the air and stands still on the ground.</summary>
public sealed class GRavitycharacter : Behaviour
{
    private Vector3 moveVector;
    private CapsuleMover? controller;

    protected override void Start() => controller = GetBehaviour<CapsuleMover>();

    protected override void Update()
    {
        if (controller == null) return;
        moveVector = Vector3.Zero;
        if (!controller.IsGrounded) moveVector += World.GetSystem<PhysicsSystem>().Gravity;
        controller.Move(moveVector * Time.DeltaTime);
    }
}
