using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// One world per program run: objects, behaviours, the frame loop, the clock, the random source,
/// the log, scenes and the engine services.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> addedDuringWalk = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<WorldSystem> systems = new();
    private readonly List<List<Behaviour>> constructScopes = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private int walking;
    private int behaviourCounter;
    private bool needsCompaction;
    private SceneEntry? pendingScene;
    private int sceneGeneration;
    private static readonly Dictionary<Type, HookMask> hookCache = new();

    public Clock Clock { get; } = new();
    public RandomSource Random { get; }
    public Log Log { get; }
    public RoutineScheduler Routines { get; }
    public SceneList Scenes { get; set; } = new();
    public InputState Input { get; } = new();
    public StoredSettings Settings { get; set; }
    public ResourceStore Resources { get; set; }
    public IInputSource? InputSource { get; set; }
    /// <summary>Most physics steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";
    public bool HasFocus { get; private set; } = true;
    /// <summary>Raised after a scene has been built, with its index and name.</summary>
    public event Action<int, string>? SceneLoaded;

    private double fixedAccumulator;

    public World(int seed = 0, Log? log = null)
    {
        Log = log ?? new Log();
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Settings = StoredSettings.InMemory(Log);
        Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content", "Resources"), Log);
    }

    public IReadOnlyList<SceneObject> Objects => objects;
    public IReadOnlyList<Behaviour> AllBehaviours => behaviours;

    // ---------------------------------------------------------------- systems

    public T GetSystem<T>() where T : WorldSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        var n = new T { World = this };
        systems.Add(n);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        n.Attached();
        return n;
    }

    public T? FindSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- objects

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
    public SceneObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (TakePrepared(template, parent, position, rotation) is SceneObject taken) return taken;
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

    internal void Attach(SceneObject o, Behaviour b)
    {
        if (o.destroyed) throw new InvalidOperationException("cannot add a behaviour to a destroyed object");
        b.SceneObject = o;
        b.order = behaviourCounter++;
        b.hooks = HooksOf(b.GetType());
        o.behaviours.Add(b);
        if (walking > 0) addedDuringWalk.Add(b); else behaviours.Add(b);
        if (constructScopes.Count > 0) constructScopes[^1].Add(b);
        else if (o.ActiveInHierarchy) DoAwake(b);
    }

    private static HookMask HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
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
        b.awoken = true;
        try { b.Awake(); }
        catch (Exception e) { Log.Error("creation call of " + b + " failed: " + e); }
        if (!b.destroyed && b.Enabled && b.SceneObject.ActiveInHierarchy) DoEnable(b);
    }

    private void DoEnable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { Log.Error("enable call of " + b + " failed: " + e); }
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
                if (constructScopes.Count > 0 && !b.awoken) continue;
                if (!b.awoken) DoAwake(b);
                else if (b.Enabled) DoEnable(b);
            }
        }
        finally { Return(list); }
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
            foreach (var c in kids)
                if (c.SceneObject.ActiveSelf) DeactivateTree(c.SceneObject);
        }
        finally { Return(kids); }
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
        foreach (var c in o.Transform.children.ToArray()) DestroyObject(c.SceneObject);
        foreach (var b in o.behaviours.ToArray()) if (!b.destroyed) DestroyBehaviour(b);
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
        foreach (var s in systems) s.BehaviourRemoved(b);
        needsCompaction = true;
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first active and enabled behaviour of type T, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) return t;
        foreach (var b in addedDuringWalk)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) into.Add(t);
        foreach (var b in addedDuringWalk)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) into.Add(t);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindObjectsOfType(l, includeInactive);
        return l;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var l = new List<SceneObject>();
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) l.Add(o);
        return l;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene at the end of the frame. An unknown index logs an error and loads the home scene.</summary>
    public void LoadScene(int index)
    {
        var e = Scenes.Find(index);
        if (e == null)
        {
            Log.Error("no scene with index " + index + " in the scene list; loading the home scene");
            e = Scenes.Find(0);
        }
        pendingScene = e;
    }

    public void LoadScene(string name)
    {
        var e = Scenes.Find(name);
        if (e == null)
        {
            Log.Error("no scene named \"" + name + "\" in the scene list; loading the home scene");
            e = Scenes.Find(0);
        }
        pendingScene = e;
    }

    public bool SceneLoadPending => pendingScene != null;

    /// <summary>Replaces the scene now; hosts use it for the first scene.</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        RunPendingSceneLoad();
    }

    private void RunPendingSceneLoad()
    {
        var e = pendingScene;
        pendingScene = null;
        if (e == null) return;
        foreach (var o in objects.ToArray())
            if (!o.destroyed && o.Transform.Parent == null && !o.persistent) DestroyObject(o);
        foreach (var s in systems) s.SceneUnloaded();
        Compact();
        sceneGeneration++;
        ActiveSceneIndex = e.Index;
        ActiveSceneName = e.Name;
        Clock.TimeSinceSceneLoad = 0;
        Log.Info("scene loaded: " + e.Index + " \"" + e.Name + "\"");
        try { Construct(() => e.Build(this)); }
        catch (Exception ex)
        {
            Log.Error("building scene " + e.Index + " \"" + e.Name + "\" failed: " + ex);
            if (e.Index != 0)
            {
                foreach (var o in objects.ToArray())
                    if (!o.destroyed && o.Transform.Parent == null && !o.persistent) DestroyObject(o);
                Compact();
                pendingScene = Scenes.Find(0);
                RunPendingSceneLoad();
                return;
            }
        }
        SceneLoaded?.Invoke(e.Index, e.Name);
    }

    // ---------------------------------------------------------------- focus

    /// <summary>Tells every active behaviour that the application gained or lost focus.</summary>
    public void SetApplicationFocus(bool focus)
    {
        HasFocus = focus;
        walking++;
        try
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if ((b.hooks & HookMask.Focus) == 0 || !b.IsActiveAndEnabled) continue;
                try { b.OnApplicationFocus(focus); }
                catch (Exception e) { Log.Error("focus call of " + b + " failed: " + e); }
            }
        }
        finally { EndWalk(); }
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one whole frame: <see cref="Frame"/>, then <see cref="EndFrame"/>.</summary>
    public void Step(float dt)
    {
        Frame(dt);
        EndFrame();
    }

    /// <summary>Input, physics steps, per-frame calls, routines, after-frame calls, camera brain.</summary>
    public void Frame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = dt;
        c.UnscaledTime += dt;
        float scaled = dt * Math.Max(0f, c.TimeScale);
        c.frameDelta = scaled;
        c.DeltaTime = scaled;

        Input.BeginFrame(InputSource, c.UnscaledTime);
        foreach (var s in systems) s.AfterInput();

        RunPendingStarts();
        fixedAccumulator += scaled;
        int steps = 0;
        float fdt = c.FixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7 && fdt > 0)
        {
            if (steps >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= fdt;
            steps++;
            c.InFixedStep = true;
            c.DeltaTime = fdt;
            Walk(HookMask.FixedUpdate);
            foreach (var s in systems) s.FixedStep(fdt);
            c.InFixedStep = false;
            c.DeltaTime = scaled;
        }

        c.Time += scaled;
        c.TimeSinceSceneLoad += scaled;

        RunPendingStarts();
        Walk(HookMask.Update);
        foreach (var s in systems) s.AfterUpdate();

        walking++;
        try { Routines.Tick(); } finally { EndWalk(); }
        TickDelayedDestroys();

        Walk(HookMask.LateUpdate);
        foreach (var s in systems) s.BeforeDraw();
    }

    /// <summary>End of the frame: drop what was destroyed, run a pending scene load.</summary>
    public void EndFrame()
    {
        if (needsCompaction) Compact();
        if (pendingScene != null) RunPendingSceneLoad();
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        walking++;
        try
        {
            // Starts may enable more behaviours; those run in this same pass.
            for (int i = 0; i < pendingStarts.Count; i++)
            {
                var b = pendingStarts[i];
                b.queuedStart = false;
                if (b.started || b.destroyed) continue;
                if (!b.IsActiveAndEnabled) continue;
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { Log.Error("first-frame call of " + b + " failed: " + e); }
            }
            pendingStarts.Clear();
        }
        finally { EndWalk(); }
    }

    private void Walk(HookMask hook)
    {
        walking++;
        try
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if ((b.hooks & hook) == 0 || !b.started || !b.IsActiveAndEnabled) continue;
                try
                {
                    switch (hook)
                    {
                        case HookMask.Update: b.Update(); break;
                        case HookMask.FixedUpdate: b.FixedUpdate(); break;
                        case HookMask.LateUpdate: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { Log.Error(hook + " call of " + b + " failed: " + e); }
            }
        }
        finally { EndWalk(); }
    }

    private void EndWalk()
    {
        walking--;
        if (walking == 0 && addedDuringWalk.Count > 0)
        {
            behaviours.AddRange(addedDuringWalk);
            addedDuringWalk.Clear();
        }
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
        objects.RemoveAll(static o => o.destroyed);
        foreach (var o in objects) if (o.behaviours.Count > 0) o.behaviours.RemoveAll(static b => b.destroyed);
    }
}
