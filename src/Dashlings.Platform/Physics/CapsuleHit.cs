using System.Numerics;

namespace Dashlings.Platform;

/// <summary>A contact found by the capsule mover during a move.</summary>
public readonly record struct CapsuleHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection);
