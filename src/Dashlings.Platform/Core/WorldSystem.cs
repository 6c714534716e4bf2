namespace Dashlings.Platform;

/// <summary>An engine service that takes part in the frame loop (physics, animation, cameras, UI).</summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    protected internal virtual void Attached() { }
    /// <summary>Right after input is read (UI events).</summary>
    protected internal virtual void AfterInput() { }
    /// <summary>After the behaviours' physics-step calls.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After the behaviours' per-frame calls.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After the after-frame calls: camera brain, anything that must see final poses.</summary>
    protected internal virtual void BeforeDraw() { }
    protected internal virtual void SceneUnloaded() { }
    internal protected virtual void BehaviourRemoved(Behaviour b) { }
    /// <summary>A copy was built asleep for a later instantiation to take (<see cref="World.Prepare"/>).</summary>
    protected internal virtual void CopyPrepared(SceneObject root) { }
}
