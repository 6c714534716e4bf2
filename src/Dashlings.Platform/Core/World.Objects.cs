using System.Numerics;

namespace Dashlings.Platform;

// Creating objects, copying templates, destroying.
public sealed partial class World
{
    private readonly List<List<Behaviour>> constructScopes = new();
    // Room for a burst of effects timed out together (a crate's shards, a dying runner) without growing mid-race.
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new(64);
    private bool needsCompaction;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name) { sceneGeneration = sceneGeneration };
        objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with creation calls held back; when it returns, every behaviour
    /// added meanwhile gets its creation call (if its object is active), in the order they were added.
    /// </summary>
    public void Construct(Action build)
    {
        // Nested inside another build (a template that adds set-up behaviours or copies other
        // templates): the outer build wakes everything once the whole tree exists.
        if (constructScopes.Count > 0) { build(); return; }
        var scope = new List<Behaviour>();
        constructScopes.Add(scope);
        try { build(); }
        finally { constructScopes.RemoveAt(constructScopes.Count - 1); }
        foreach (var b in scope)
            if (!b.destroyed && !b.awoken && b.SceneObject.ActiveInHierarchy) DoAwake(b);
    }

    /// <summary>Creates a copy of a template, optionally under a parent, at a position and rotation.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        TakePrepared(template, parent, position, rotation) ?? Build(template, parent, position, rotation);

    // Apart from Instantiate: the captured arguments would make a closure on every call, a taken copy's too.
    private SceneObject Build(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject root = null!;
        Construct(() =>
        {
            root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        });
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Instantiate(template, null, position, rotation);

    private readonly Dictionary<Template, Stack<(SceneObject Root, bool Active)>> prepared = new();
    private SceneObject? preparedHolder;
    private readonly List<Behaviour> preparedScratch = new();

    /// <summary>
    /// Builds <paramref name="count"/> copies of a template now, asleep in the loaded scene, for the
    /// next instantiations of it to take: building during play allocates, taking does not. A taken
    /// copy wakes when it is placed, as a new one would; copies not taken go with the scene.
    /// </summary>
    public void Prepare(Template template, int count)
    {
        if (preparedHolder == null)
        {
            // The last holder went with its scene, and its copies with it.
            prepared.Clear();
            preparedHolder = CreateObject("Prepared Copies");
            preparedHolder.SetActive(false);
        }
        if (!prepared.TryGetValue(template, out var stack)) prepared[template] = stack = new Stack<(SceneObject, bool)>(count);
        var holder = preparedHolder.Transform;
        for (int i = 0; i < count; i++)
        {
            SceneObject root = null!;
            Construct(() =>
            {
                root = template.Build(this);
                root.Transform.SetParent(holder, false);
            });
            root.GetBehavioursInChildren(preparedScratch, includeInactive: true);
            foreach (var b in preparedScratch) b.Prepared();
            preparedScratch.Clear();
            // The services get ready what the copy will need of them once woken.
            foreach (var s in walk) s.CopyPrepared(root);
            stack.Push((root, root.ActiveSelf));
        }
    }

    private SceneObject? TakePrepared(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (prepared.Count == 0) return null;
        if (preparedHolder == null) { prepared.Clear(); return null; }
        if (!prepared.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var (root, active) = stack.Pop();
            if (root.destroyed) continue;
            // Placed while inactive, so that it wakes in its new place, as a new copy would.
            root.SetActive(false);
            root.Transform.SetParent(parent);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            root.SetActive(active);
            return root;
        }
        return null;
    }

    public void DontDestroyOnLoad(SceneObject o) => o.Transform.Root.SceneObject.persistent = true;

    /// <summary>Destroys an object (with its children) or a behaviour now: it reads as absent at once.</summary>
    public void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o when !o.destroyed: DestroyObject(o); break;
            case Behaviour b when !b.destroyed: DestroyBehaviour(b); break;
        }
    }

    public void Destroy(EngineObject? target, float delay)
    {
        if (target is null) return;
        if (delay <= 0f) { Destroy(target); return; }
        delayedDestroys.Add((target, Clock.Time + delay));
    }

    private void DestroyObject(SceneObject o)
    {
        // Without copies: each child leaves its parent's list as it goes, so the first is always the next.
        var children = o.Transform.children;
        for (int guard = children.Count; guard > 0 && children.Count > 0; guard--)
            DestroyObject(children[0].SceneObject);
        int count = o.behaviours.Count;
        for (int i = 0; i < count && i < o.behaviours.Count; i++)
            if (!o.behaviours[i].destroyed) DestroyBehaviour(o.behaviours[i]);
        o.destroyed = true;
        Routines.StopAllOf(o);
        o.Transform.Parent?.children.Remove(o.Transform);
        needsCompaction = true;
    }

    private void DestroyBehaviour(Behaviour b)
    {
        DoDisable(b);
        if (b.awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Log.Error("destroy call of " + b + " failed: " + e); }
        }
        b.destroyed = true;
        Routines.StopAll(b);
        foreach (var s in walk) s.BehaviourRemoved(b);
        needsCompaction = true;
    }

    private void TickDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (Clock.Time + 1e-9 < delayedDestroys[i].Due) continue;
            var t = delayedDestroys[i].Target;
            delayedDestroys.RemoveAt(i);
            Destroy(t);
        }
    }

    private void Compact()
    {
        needsCompaction = false;
        behaviours.RemoveAll(static b => b.destroyed);
        DropDestroyedCallers();
        objects.RemoveAll(static o => o.destroyed);
        foreach (var o in objects) if (o.behaviours.Count > 0) o.behaviours.RemoveAll(static b => b.destroyed);
    }
}
