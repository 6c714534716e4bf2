using Jitter2.Collision.Shapes;

namespace Dashlings.Platform;

/// <summary>
/// Base of the physics colliders. A trigger detects overlaps and does not push. The shape takes the
/// object's lossy scale when it is built; call <see cref="Refresh"/> after changing the scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    internal PhysicsSystem? system;
    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new();
    internal int id;
    internal bool queued;
    internal bool rebuild;
    // Its shapes were built with a prepared copy and wait on a shelved body for the copy to wake.
    internal bool shelved;
    // Where the physics service lists the collider for layer-masked ray casts, and how many shapes it counted.
    internal int filedLayer = -1;
    internal int filedShapes;

    private protected Collider() { }

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Changed(); }
    }

    public int Layer => SceneObject.Layer;
    public string ObjectTag => SceneObject.Tag;

    /// <summary>The body this collider's shapes are on, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => body?.Owner;

    /// <summary>Rebuilds the shape from the current settings and the object's current scale.</summary>
    public void Refresh() => Changed();

    private protected void Changed()
    {
        if (system is not null && IsActiveAndEnabled) system.ColliderChanged(this);
    }

    private protected void LogError(string message) => World.Log.Error("physics: " + this + ": " + message);

    internal sealed override void Prepared() => World.GetSystem<PhysicsSystem>();

    protected internal sealed override void Awake()
    {
        system = World.GetSystem<PhysicsSystem>();
        if (SceneObject.Layer is < 0 or > 31)
            LogError("layer " + SceneObject.Layer + " is outside 0..31; it is used modulo 32");
    }

    protected internal sealed override void OnEnable() => system!.ColliderEnabled(this);
    protected internal sealed override void OnDisable() => system!.ColliderDisabled(this);

    /// <summary>Adds this collider's shapes, placed in its body's frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);
}
