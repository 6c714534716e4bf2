using System.Collections;

namespace Dashlings.Platform;

/// <summary>
/// Game logic attached to a scene object. The world calls the lifecycle methods:
/// Awake (creation), OnEnable, Start (before the first Update), Update, FixedUpdate (physics step),
/// LateUpdate, OnDisable, OnDestroy, OnApplicationFocus, and the physics notifications.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool queuedStart;
    internal int order;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public Clock Time => SceneObject.World.Clock;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value || destroyed) return;
            enabledSelf = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and its creation call has run.</summary>
    public bool IsActiveAndEnabled => !destroyed && enabledSelf && awoken && SceneObject.ActiveInHierarchy;
    /// <summary><see cref="IsActiveAndEnabled"/> for a walk that reached this object through active ones only.</summary>
    internal bool EnabledAndAwake => !destroyed && enabledSelf && awoken;

    protected internal virtual void Awake() { }
    /// <summary>Its copy was built asleep for later (<see cref="World.Prepare"/>): the engine service it will join must exist.</summary>
    internal virtual void Prepared() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCapsuleHit(CapsuleHit hit) { }

    // Which hooks are overridden, found once per type so the frame loop skips the rest.
    internal HookMask hooks;

    /// <summary>Starts a timed routine; its first step runs at once.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator)"/>, on <paramref name="finished"/> again when that routine of this
    /// behaviour has ended (or been stopped), so that what starts one routine after another allocates none.
    /// Only for a routine nothing else holds: whoever still waits on it would see it run again.
    /// </summary>
    public TimedRoutine StartRoutine(IEnumerator routine, TimedRoutine? finished) => World.Routines.Start(this, routine, finished);
    /// <summary>A routine of this behaviour that has already ended: made up front for <see cref="StartRoutine(IEnumerator, TimedRoutine?)"/>.</summary>
    public TimedRoutine FinishedRoutine() => TimedRoutine.Finished(this);
    public void StopRoutine(TimedRoutine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action call, float delay) => World.Routines.Invoke(this, call, delay, -1f);
    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action call, float delay, float rate) => World.Routines.Invoke(this, call, delay, rate);
    public void CancelInvoke() => World.Routines.CancelInvokes(this);
    public bool IsInvoking() => World.Routines.HasInvokes(this);

    public T? GetBehaviour<T>() where T : class => SceneObject.GetBehaviour<T>();
    public T? GetBehaviourInChildren<T>() where T : class => SceneObject.GetBehaviourInChildren<T>();

    public override string ToString() => GetType().Name + " on " + SceneObject?.Name;
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Focus = 8,
    TriggerEnter = 16,
    TriggerStay = 32,
    TriggerExit = 64,
    CapsuleHit = 128,
}
