using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// A contact found by a capsule mover during a move. Both objects receive the same value: the mover's
/// object and the object of <see cref="Collider"/>.
/// </summary>
/// <param name="Collider">What the capsule touched.</param>
/// <param name="Point">Contact point on that collider, world space.</param>
/// <param name="Normal">Surface normal of that collider at the contact, pointing toward the capsule.</param>
/// <param name="MoveDirection">Unit direction the capsule was moving in when it touched.</param>
/// <param name="Mover">The capsule that moved.</param>
public readonly record struct CapsuleHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, CapsuleMover Mover);
