/*
 * Turns the part through its rigid body, starting each frame from its current rotation; with no
 * part set it does nothing.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Spins a hazard's physical part about the vertical axis.</summary>
public sealed class Rotating : Behaviour
{
    public RigidBody? rotatingPart;
    public float speed = 40f;
    public Vector3 rotVector;
    public Quaternion newRotation = Quaternion.Identity;

    protected override void Update()
    {
        if (rotatingPart == null) return;
        var current = rotatingPart.Transform.Rotation;
        // The step scales with frame time: speed 40 over a 0.05 s frame adds 2 degrees of yaw.
        rotVector = MathUtil.ToEuler(current) + new Vector3(0f, 1f, 0f) * speed * Time.DeltaTime;
        newRotation = MathUtil.Euler(rotVector);
        rotatingPart.MoveRotation(newRotation);
    }
}
