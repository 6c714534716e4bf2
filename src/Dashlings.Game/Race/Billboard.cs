/*
 * Looks up the main camera once in Awake and turns the prop to it each frame, with Y as up; if the
 * camera is missing or gone, the last rotation stays.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Keeps a flat prop turned toward the main camera.</summary>
public sealed class Billboard : Behaviour
{
    public Transform? cameraTransform;

    protected override void Awake()
    {
        var cam = Camera.Main(World);
        cameraTransform = cam != null ? cam.Transform : null;
    }

    protected override void Update()
    {
        if (cameraTransform == null || cameraTransform.SceneObject == null) return;
        Transform.LookAt(cameraTransform.Position, System.Numerics.Vector3.UnitY);
    }
}
