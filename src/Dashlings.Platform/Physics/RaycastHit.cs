using System.Numerics;

namespace Dashlings.Platform;

/// <summary>The nearest hit of a ray cast. <see cref="Collider"/> is only set when the cast returned true.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
