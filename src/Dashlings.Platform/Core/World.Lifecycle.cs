/*
 * Drives each behaviour through its creation, enable and disable calls. Attach registers a new
 * behaviour and wakes it at once, unless a Construct build is running or its object is inactive;
 * Construct or a later ActivateTree then does it. The awoken and enabledCalled flags keep these
 * calls from repeating, whichever path arrives first. Exceptions from the calls are logged, so one
 * failing behaviour does not stop a tree walk.
 */
namespace Dashlings.Platform;

// Creation, enable, disable calls of behaviours, and what showing or hiding a tree wakes.
public sealed partial class World
{
    private int behaviourCounter;
    /// <summary>
    /// Static, so worlds share it, hence the lock in HooksOf; the reflection runs once per type.
    /// </summary>
    private static readonly Dictionary<Type, HookMask> hookCache = new();

    internal void Attach(SceneObject o, Behaviour b)
    {
        if (o.destroyed) throw new InvalidOperationException("cannot add a behaviour to a destroyed object");
        b.SceneObject = o;
        b.order = behaviourCounter++;
        b.hooks = HooksOf(b.GetType());
        o.behaviours.Add(b);
        if (walking > 0) addedDuringWalk.Add(b); else Enlist(b);
        // During a build even an active object's behaviour is only recorded, so its creation call
        // finds fields set after it was added, as ToastOverlay.Create does with Canvas.
        if (constructScopes.Count > 0) constructScopes[^1].Add(b);
        else if (o.ActiveInHierarchy) DoAwake(b);
    }

    private static HookMask HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            // Finds overrides inherited from an intermediate class too. ToastOverlay overrides
            // only Update, so its mask is just HookMask.Update.
            bool Over(string name) => t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.DeclaringType != typeof(Behaviour);
            if (Over(nameof(Behaviour.Update))) m |= HookMask.Update;
            if (Over(nameof(Behaviour.FixedUpdate))) m |= HookMask.FixedUpdate;
            if (Over(nameof(Behaviour.LateUpdate))) m |= HookMask.LateUpdate;
            if (Over(nameof(Behaviour.OnApplicationFocus))) m |= HookMask.Focus;
            if (Over(nameof(Behaviour.OnTriggerEnter))) m |= HookMask.TriggerEnter;
            if (Over(nameof(Behaviour.OnTriggerStay))) m |= HookMask.TriggerStay;
            if (Over(nameof(Behaviour.OnTriggerExit))) m |= HookMask.TriggerExit;
            if (Over(nameof(Behaviour.OnCapsuleHit))) m |= HookMask.CapsuleHit;
            hookCache[t] = m;
            return m;
        }
    }

    private void DoAwake(Behaviour b)
    {
        // Set before the call, so showing the tree from inside Awake cannot run Awake again; a
        // creation call that throws is not retried either.
        b.awoken = true;
        try { b.Awake(); }
        catch (Exception e) { Log.Error("creation call of " + b + " failed: " + e); }
        // Checked afresh because Awake may have destroyed, disabled or hidden its own behaviour.
        if (!b.destroyed && b.Enabled && b.SceneObject.ActiveInHierarchy) DoEnable(b);
    }

    private void DoEnable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { Log.Error("enable call of " + b + " failed: " + e); }
        // Enabled, disabled and enabled again before its start, a behaviour gets two enable calls
        // but one entry here.
        if (!b.started && !b.queuedStart && !b.destroyed) { b.queuedStart = true; pendingStarts.Add(b); }
    }

    private void DoDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Log.Error("disable call of " + b + " failed: " + e); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Nothing is lost by returning: DoAwake and ActivateTree read Enabled themselves when the
        // time comes.
        if (!b.awoken || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) DoEnable(b); else DoDisable(b);
    }

    internal void OnReparented(SceneObject o) { }

    internal void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        if (nowActive) ActivateTree(root); else DeactivateTree(root);
    }

    // Copies of behaviour and child lists for walks whose calls may change them, reused so that
    // showing or hiding a panel allocates nothing; a few are made ahead for a tree's depth.
    private readonly Stack<List<Behaviour>> behaviourCopies = new(WarmCopies<Behaviour>());
    private readonly Stack<List<Transform>> childCopies = new(WarmCopies<Transform>());

    private static IEnumerable<List<T>> WarmCopies<T>()
    {
        // A walk holds one child list per level while it descends, so a tree deeper than 12 makes
        // further lists, which Return then keeps.
        for (int i = 0; i < 12; i++) yield return new List<T>(16);
    }

    private List<Behaviour> CopyOf(List<Behaviour> source)
    {
        var l = behaviourCopies.Count > 0 ? behaviourCopies.Pop() : new List<Behaviour>(16);
        l.AddRange(source);
        return l;
    }

    private List<Transform> CopyOf(List<Transform> source)
    {
        var l = childCopies.Count > 0 ? childCopies.Pop() : new List<Transform>(16);
        l.AddRange(source);
        return l;
    }

    /// <summary>
    /// Must be emptied, since CopyOf appends; it also keeps the pool from holding on to destroyed
    /// objects.
    /// </summary>
    private void Return(List<Behaviour> l) { l.Clear(); behaviourCopies.Push(l); }
    private void Return(List<Transform> l) { l.Clear(); childCopies.Push(l); }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.destroyed) return;
        // Copy: creation calls may add behaviours to this very object.
        var list = CopyOf(o.behaviours);
        try
        {
            foreach (var b in list)
            {
                if (b.destroyed) continue;
                // Construct wakes these after the build; those already awake still get their
                // enable call below.
                if (constructScopes.Count > 0 && !b.awoken) continue;
                if (!b.awoken) DoAwake(b);
                else if (b.Enabled) DoEnable(b);
            }
        }
        finally { Return(list); }
        // Copied only now, so children added by the calls above are walked too.
        var kids = CopyOf(o.Transform.children);
        try
        {
            foreach (var c in kids) ActivateTree(c.SceneObject);
        }
        finally { Return(kids); }
    }

    private void DeactivateTree(SceneObject o)
    {
        var list = CopyOf(o.behaviours);
        try
        {
            foreach (var b in list) if (!b.destroyed) DoDisable(b);
        }
        finally { Return(list); }
        Routines.StopAllOf(o);
        var kids = CopyOf(o.Transform.children);
        try
        {
            // A child switched off itself was already inactive, so its subtree has nothing to
            // disable.
            foreach (var c in kids)
                if (c.SceneObject.ActiveSelf) DeactivateTree(c.SceneObject);
        }
        finally { Return(kids); }
    }
}
