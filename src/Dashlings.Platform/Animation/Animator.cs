using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the figure below its object: bone names are bound to
/// child transforms (depth-first by object name) the first time it runs, and each frame the current
/// state's pose is written to their local rotations (and positions where a clip has a position curve),
/// cross-faded from the pose the bones had when a transition began.
/// <para>
/// The <see cref="AnimationSystem"/> advances every active animator once per frame after all behaviours'
/// Update calls (so parameters set in Update count the same frame) and before LateUpdate (which sees
/// the new pose). Switched off, the animator writes nothing and the bones keep whatever pose they are
/// given; switched on again it resumes its state where it was.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private ControllerLayout? layout;
    private bool registered;

    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private readonly HashSet<string> reported = new();
    // Events that found no method: told once, and after that skipped without building the message again.
    private readonly HashSet<AnimationEvent> unheard = new(ReferenceEqualityComparer.Instance);

    private Transform?[] bones = [];
    private bool bonesBound;
    private Quaternion[] restRot = [], poseRot = [], blendRot = [], fromRot = [];
    private Vector3[] restPos = [], posePos = [], blendPos = [], fromPos = [];

    private int current = -1;
    private double time;
    private bool eventsInclusive;
    private int serial;
    private bool fading;
    private float fadeDuration, fadeElapsed;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed = 1f;
    /// <summary>Advance by unscaled time (keeps playing while the game is paused).</summary>
    public bool IgnoreTimeScale;

    /// <summary>At most this many loop cycles' events fire in one frame; a longer stall drops the earliest.</summary>
    public const int MaxEventCyclesPerFrame = 8;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            layout = null;
            bonesBound = false;
            current = -1;
            fading = false;
            if (value != null) EnsureLayout();
        }
    }

    public AnimatorState? CurrentState => layout != null && current >= 0 ? controller!.States[current] : null;
    public string CurrentStateName => CurrentState?.Name ?? "";
    /// <summary>Normalised time of the current state: the whole part counts completed loops; a one-shot holds its last pose past 1.</summary>
    public float NormalizedTime => (float)time;
    /// <summary>Seconds of one pass of the current state at speed 1.</summary>
    public float CurrentStateLength => current >= 0 && layout != null ? StateLength(current) : 0f;
    public bool IsInTransition => fading;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            World.GetSystem<AnimationSystem>().Register(this);
        }
    }

    internal override void Prepared() => World.GetSystem<AnimationSystem>();
    internal void Unregistered() => registered = false;

    /// <summary>
    /// A copy built asleep for later: listed and bound now, so that taking it in play allocates nothing.
    /// Its bones have not moved yet, so the rest pose is the one a first run would take.
    /// </summary>
    internal void Ready(AnimationSystem system)
    {
        if (!registered)
        {
            registered = true;
            system.Register(this);
        }
        if (!bonesBound && EnsureLayout()) BindBones();
    }

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float); if (i >= 0) floats[i] = value; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) ints[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i >= 0 ? ints[i] : 0; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) bools[i] = value; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && bools[i]; }
    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = false; }
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorParameterType.Trigger); return i >= 0 && bools[i]; }

    public bool HasParameter(string name) => EnsureLayout() && layout!.ParameterIndex.ContainsKey(name ?? "");

    private int Param(string name, AnimatorParameterType type)
    {
        name ??= "";
        if (!EnsureLayout())
        {
            ReportOnce(name, "animator on " + SceneObject?.Name + " has no controller; parameter \"" + name + "\" is ignored");
            return -1;
        }
        if (!layout!.ParameterIndex.TryGetValue(name, out int i))
        {
            ReportOnce(name, "animator on " + SceneObject?.Name + " has no parameter \"" + name + "\" in controller \"" + controller!.Name + "\"");
            return -1;
        }
        if (layout.Parameters[i].Type != type)
        {
            ReportOnce(name, "animator on " + SceneObject?.Name + ": parameter \"" + name + "\" is a " + layout.Parameters[i].Type + ", not a " + type);
            return -1;
        }
        return i;
    }

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key)) SceneObject?.World.Log.Error(message);
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Jumps to a state (no cross-fade) at a normalised time. Only layer 0 exists.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => Jump(state, layer, normalizedTime, 0f);

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds from the bones' current pose (after a physics fall, say).</summary>
    public void CrossFade(string state, float duration, float normalizedTime = 0f) => Jump(state, 0, normalizedTime, duration);

    private void Jump(string state, int layer, float normalizedTime, float duration)
    {
        state ??= "";
        if (layer != 0)
        {
            ReportOnce("layer " + layer, "animator on " + SceneObject?.Name + ": only layer 0 exists; layer " + layer + " is ignored");
            return;
        }
        if (!EnsureLayout())
        {
            ReportOnce("state " + state, "animator on " + SceneObject?.Name + " has no controller; cannot play \"" + state + "\"");
            return;
        }
        var s = controller!.FindState(state);
        if (s == null)
        {
            ReportOnce("state " + state, "animator on " + SceneObject?.Name + " has no state \"" + state + "\" in controller \"" + controller.Name + "\"");
            return;
        }
        Enter(s.Index, float.IsFinite(normalizedTime) ? normalizedTime : 0f, float.IsFinite(duration) ? duration : 0f);
    }

    /// <summary>Binds bone names to child transforms again (after the figure's children changed) and takes their current pose as the rest pose.</summary>
    public void Rebind()
    {
        bonesBound = false;
        if (EnsureLayout()) BindBones();
    }

    private bool EnsureLayout()
    {
        if (controller == null) return false;
        var l = controller.GetLayout(SceneObject?.World.Log);
        if (!ReferenceEquals(l, layout)) Adopt(l);
        return true;
    }

    // A changed controller keeps parameter values and the current state by name.
    private void Adopt(ControllerLayout l)
    {
        var old = layout;
        var oldFloats = floats; var oldInts = ints; var oldBools = bools;
        string? oldState = old != null && current >= 0 && current < old.Controller.States.Count ? old.Controller.States[current].Name : null;
        layout = l;
        int n = l.Parameters.Length;
        floats = new float[n]; ints = new int[n]; bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = l.Parameters[i];
            if (old != null && old.ParameterIndex.TryGetValue(p.Name, out int j) && old.Parameters[j].Type == p.Type)
            {
                floats[i] = oldFloats[j]; ints[i] = oldInts[j]; bools[i] = oldBools[j];
            }
            else
            {
                floats[i] = p.DefaultFloat; ints[i] = p.DefaultInt; bools[i] = p.DefaultBool;
            }
        }
        if (oldState != null)
        {
            var s = l.Controller.FindState(oldState);
            current = s?.Index ?? -1;
        }
        bonesBound = false;
        fading = false;
    }

    private void BindBones()
    {
        var l = layout!;
        int n = l.BoneNames.Length;
        bones = new Transform?[n];
        restRot = new Quaternion[n]; poseRot = new Quaternion[n]; blendRot = new Quaternion[n]; fromRot = new Quaternion[n];
        restPos = new Vector3[n]; posePos = new Vector3[n]; blendPos = new Vector3[n]; fromPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var b = Transform.FindDeep(l.BoneNames[i]);
            bones[i] = b;
            if (b == null)
            {
                ReportOnce("bone " + l.BoneNames[i], "animator on " + SceneObject.Name + ": no child named \"" + l.BoneNames[i] + "\"; its curves are ignored");
                restRot[i] = Quaternion.Identity;
                continue;
            }
            restRot[i] = b.LocalRotation;
            restPos[i] = b.LocalPosition;
        }
        bonesBound = true;
        PrepareEvents(l);
    }

    // The method look-up behind each event runs now, while the figure is set up, not on its first firing mid-race.
    private void PrepareEvents(ControllerLayout l)
    {
        foreach (var motions in l.StateMotions)
            foreach (var m in motions)
                foreach (var e in m.Clip.Events)
                    AnimationEventDispatch.Prepare(SceneObject, e);
    }

    private void Enter(int state, float normalizedTime, float duration)
    {
        if (duration > 0f && bonesBound && current >= 0)
        {
            for (int i = 0; i < bones.Length; i++)
            {
                var b = bones[i];
                bool alive = b != null && !b.SceneObject.IsDestroyed;
                fromRot[i] = alive ? b!.LocalRotation : restRot[i];
                fromPos[i] = alive ? b!.LocalPosition : restPos[i];
            }
            fading = true;
            fadeDuration = duration;
            fadeElapsed = 0f;
        }
        else fading = false;
        current = state;
        time = normalizedTime;
        eventsInclusive = true;
        serial++;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Advances by <paramref name="dt"/> seconds and writes the pose. The world calls it once a frame.</summary>
    public void Evaluate(float dt)
    {
        if (!EnsureLayout()) return;
        if (!bonesBound) BindBones();
        var l = layout!;
        if (current < 0)
        {
            if (l.DefaultState < 0) return;
            Enter(l.DefaultState, 0f, 0f);
        }
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        int s = current, ser = serial;
        var st = controller!.States[s];
        double prev = time;
        time += dt * Speed * st.Speed / StateLength(s);
        if (time > prev || eventsInclusive) FireEvents(s, prev, time, eventsInclusive);
        if (ser == serial) eventsInclusive = false;
        if (IsDestroyed || !IsActiveAndEnabled) return;

        if (ser == serial)
        {
            if (fading) fadeElapsed += dt;
            EvaluateTransitions(prev, time);
        }
        if (fading && fadeElapsed >= fadeDuration) fading = false;
        WritePose();
    }

    private void EvaluateTransitions(double prev, double now)
    {
        var l = layout!;
        foreach (var t in l.AnyTransitions)
        {
            if (t.To.Index == current && !t.CanTransitionToSelf) continue;
            if (Holds(t, prev, now)) { Take(t); return; }
        }
        foreach (var t in l.StateTransitions[current])
            if (Holds(t, prev, now)) { Take(t); return; }
    }

    private bool Holds(AnimatorTransition t, double prev, double now)
    {
        if (t.ExitTime is float exit && !ExitReached(exit, prev, now, controller!.States[current].Loop)) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            int p = c.parameterIndex;
            if (p < 0) return false;
            bool ok = c.ParameterType switch
            {
                AnimatorParameterType.Bool => c.Mode switch
                {
                    ConditionMode.True => bools[p],
                    ConditionMode.False => !bools[p],
                    ConditionMode.Equals => bools[p] == (c.Threshold != 0f),
                    ConditionMode.NotEquals => bools[p] != (c.Threshold != 0f),
                    _ => false,
                },
                AnimatorParameterType.Trigger => bools[p],
                AnimatorParameterType.Int => Compare(c.Mode, ints[p], (int)MathF.Round(c.Threshold)),
                AnimatorParameterType.Float => Compare(c.Mode, floats[p], c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private static bool Compare(ConditionMode mode, float v, float threshold) => mode switch
    {
        ConditionMode.Equals => v == threshold,
        ConditionMode.NotEquals => v != threshold,
        ConditionMode.Greater => v > threshold,
        ConditionMode.Less => v < threshold,
        _ => false,
    };

    private static bool Compare(ConditionMode mode, int v, int threshold) => mode switch
    {
        ConditionMode.Equals => v == threshold,
        ConditionMode.NotEquals => v != threshold,
        ConditionMode.Greater => v > threshold,
        ConditionMode.Less => v < threshold,
        _ => false,
    };

    // A looping state reaches an exit time below 1 once in every cycle.
    private static bool ExitReached(float exit, double prev, double now, bool loop)
    {
        if (now < exit) return false;
        if (!loop || exit >= 1f) return true;
        return now - Math.Floor(now) >= exit || Math.Floor(now - exit) > Math.Floor(prev - exit);
    }

    private void Take(AnimatorTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
            if (conds[i].ParameterType == AnimatorParameterType.Trigger && conds[i].parameterIndex >= 0)
                bools[conds[i].parameterIndex] = false;
        Enter(t.To.Index, float.IsFinite(t.Offset) ? t.Offset : 0f, float.IsFinite(t.Duration) ? t.Duration : 0f);
    }

    // ---------------------------------------------------------------- sampling

    private float BlendValue(int state)
    {
        int i = layout!.BlendParameter[state];
        return i >= 0 ? floats[i] : 0f;
    }

    private float StateLength(int s)
    {
        var motions = layout!.StateMotions[s];
        if (motions.Length == 0) return 1f;
        if (controller!.States[s] is BlendState b)
        {
            b.Pick(BlendValue(s), out int x, out int y, out float w);
            return motions[x].Clip.SafeLength + (motions[y].Clip.SafeLength - motions[x].Clip.SafeLength) * w;
        }
        return motions[0].Clip.SafeLength;
    }

    private void FireEvents(int s, double prev, double now, bool inclusive)
    {
        var motions = layout!.StateMotions[s];
        if (motions.Length == 0) return;
        var st = controller!.States[s];
        AnimationClip clip;
        if (st is BlendState b)
        {
            // Only the clip that dominates the blend speaks, so a footstep is not heard twice.
            b.Pick(BlendValue(s), out int x, out int y, out float w);
            clip = motions[w < 0.5f ? x : y].Clip;
        }
        else clip = motions[0].Clip;
        var events = clip.Events;
        if (events.Count == 0) return;
        int ser = serial;
        var log = World.Log;

        double c0 = 0, c1 = 0;
        if (st.Loop)
        {
            c0 = Math.Floor(prev);
            c1 = Math.Floor(now);
            if (c1 - c0 >= MaxEventCyclesPerFrame) { c0 = c1 - (MaxEventCyclesPerFrame - 1); inclusive = true; prev = c0; }
        }
        for (double c = c0; c <= c1; c++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double et = c + events[i].NormalizedTime;
                if (et > now) break;
                if (et < prev || (et == prev && !inclusive)) continue;
                if (!AnimationEventDispatch.Fire(SceneObject, events[i], log) && unheard.Add(events[i]))
                    ReportOnce("event " + events[i].Function,
                        "animation event \"" + events[i].Function + "\" of clip \"" + clip.Name + "\" found no method of that name on the behaviours of " + SceneObject.Name);
                if (ser != serial || IsDestroyed || !IsActiveAndEnabled) return;
            }
        }
    }

    private void SampleState(int s, double t, Quaternion[] rot, Vector3[] pos)
    {
        Array.Copy(restRot, rot, rot.Length);
        Array.Copy(restPos, pos, pos.Length);
        var motions = layout!.StateMotions[s];
        if (motions.Length == 0) return;
        var st = controller!.States[s];
        if (st is BlendState b)
        {
            b.Pick(BlendValue(s), out int x, out int y, out float w);
            SampleClip(motions[x], t, st.Loop, rot, pos);
            if (y == x || w <= 0f) return;
            Array.Copy(restRot, blendRot, rot.Length);
            Array.Copy(restPos, blendPos, pos.Length);
            SampleClip(motions[y], t, st.Loop, blendRot, blendPos);
            for (int i = 0; i < rot.Length; i++)
            {
                rot[i] = Quaternion.Slerp(rot[i], blendRot[i], w);
                pos[i] = Vector3.Lerp(pos[i], blendPos[i], w);
            }
            return;
        }
        SampleClip(motions[0], t, st.Loop, rot, pos);
    }

    private static void SampleClip(ClipBinding c, double normalized, bool loop, Quaternion[] rot, Vector3[] pos)
    {
        float length = c.Clip.SafeLength;
        float ct = loop ? (float)(normalized - Math.Floor(normalized)) * length : (float)Math.Clamp(normalized, 0.0, 1.0) * length;
        for (int i = 0; i < c.Rotations.Length; i++)
            rot[c.RotationBones[i]] = KeyCurve.ToQuaternion(c.Rotations[i].Sample(ct, length, loop));
        for (int i = 0; i < c.Positions.Length; i++)
        {
            var v = c.Positions[i].Sample(ct, length, loop);
            pos[c.PositionBones[i]] = new Vector3(v.X, v.Y, v.Z);
        }
    }

    private void WritePose()
    {
        SampleState(current, time, poseRot, posePos);
        float w = fading && fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
        var hasPos = layout!.BoneHasPosition;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b == null || b.SceneObject.IsDestroyed) continue;
            if (w < 1f)
            {
                b.LocalRotation = Quaternion.Slerp(fromRot[i], poseRot[i], w);
                if (hasPos[i]) b.LocalPosition = Vector3.Lerp(fromPos[i], posePos[i], w);
            }
            else
            {
                b.LocalRotation = poseRot[i];
                if (hasPos[i]) b.LocalPosition = posePos[i];
            }
        }
    }
}

/// <summary>Advances every active animator once per frame, after the behaviours' Update calls.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> animators = new();
    private bool needsCompaction;

    public override int Order => 100;

    public int Count => animators.Count;

    internal void Register(Animator a) => animators.Add(a);

    private readonly List<Animator> scratch = new();

    protected internal override void CopyPrepared(SceneObject root)
    {
        root.GetBehavioursInChildren(scratch, includeInactive: true);
        foreach (var a in scratch) a.Ready(this);
        scratch.Clear();
    }

    protected internal override void AfterUpdate()
    {
        if (needsCompaction)
        {
            needsCompaction = false;
            animators.RemoveAll(static a => a.IsDestroyed);
        }
        var clock = World.Clock;
        // Index loop: an event may create animators, which then join this same pass.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception e) { World.Log.Error("animator on " + a.SceneObject.Name + " failed: " + e); }
        }
    }

    protected internal override void BehaviourRemoved(Behaviour b)
    {
        if (b is Animator a) { a.Unregistered(); needsCompaction = true; }
    }
}
