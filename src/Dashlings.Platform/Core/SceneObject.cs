namespace Dashlings.Platform;

/// <summary>An object of the scene: a name, a tag, a layer, a transform and its behaviours.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Behaviour> behaviours = new();
    private bool activeSelf = true;
    internal bool persistent;

    public World World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    private int layer;

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            World.FindSystem<PhysicsSystem>()?.LayerChanged(this);
        }
    }
    /// <summary>Scene generation this object was made in (persistent objects keep their first).</summary>
    internal int sceneGeneration;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => activeSelf;

    // This object's switch and all its ancestors', kept when either changes: nearly every call of the
    // frame asks it, and walking up the tree each time was a chase through memory.
    private bool hierarchyActive = true;

    public bool ActiveInHierarchy => !destroyed && hierarchyActive;

    /// <summary>Brings the cached activity of this subtree up to date after its switch or its parent changed.</summary>
    internal void RefreshHierarchyActive()
    {
        var p = Transform.Parent;
        bool now = activeSelf && (p is null || p.SceneObject.hierarchyActive);
        if (now == hierarchyActive) return;
        hierarchyActive = now;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.RefreshHierarchyActive();
    }

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        RefreshHierarchyActive();
        bool after = ActiveInHierarchy;
        if (before != after) World.OnHierarchyActiveChanged(this, after);
    }

    internal void ParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) World.OnHierarchyActiveChanged(this, now);
    }

    public T AddBehaviour<T>() where T : Behaviour, new()
    {
        var b = new T();
        World.Attach(this, b);
        return b;
    }

    /// <summary>Adds a behaviour and lets the caller set it up before its creation call runs.</summary>
    public T AddBehaviour<T>(Action<T> setup) where T : Behaviour, new()
    {
        T b = default!;
        World.Construct(() => { b = new T(); World.Attach(this, b); setup(b); });
        return b;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours) if (!b.destroyed && b is T t) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        var b = GetBehaviour<T>();
        behaviour = b!;
        return b != null;
    }

    /// <summary>First behaviour of type T on this object or below it, depth first; inactive objects included when asked.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in Transform.children)
        {
            var f = c.SceneObject.GetBehaviourInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var b in behaviours) if (!b.destroyed && b is T t) into.Add(t);
        foreach (var c in Transform.children) c.SceneObject.GetBehavioursInChildren(into, includeInactive);
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = true) where T : class
    {
        var l = new List<T>();
        GetBehavioursInChildren(l, includeInactive);
        return l;
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
