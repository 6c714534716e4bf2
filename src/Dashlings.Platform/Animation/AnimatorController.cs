namespace Dashlings.Platform;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool parameter is true.</summary>
    True,
    /// <summary>Bool parameter is false.</summary>
    False,
    /// <summary>Trigger parameter is set.</summary>
    Trigger,
    Equals,
    NotEquals,
    Greater,
    Less,
}

public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, float f = 0f, int i = 0, bool b = false)
    {
        Name = name;
        Type = type;
        DefaultFloat = f;
        DefaultInt = i;
        DefaultBool = b;
    }
}

public sealed class AnimatorCondition
{
    public string Parameter { get; }
    public ConditionMode Mode { get; }
    /// <summary>Compared value; int conditions compare against it rounded to an int.</summary>
    public float Threshold { get; }
    /// <summary>The parameter type the condition needs.</summary>
    public AnimatorParameterType ParameterType { get; }
    // Resolved when the controller is compiled; -1 makes the condition never hold.
    internal int parameterIndex = -1;

    internal AnimatorCondition(string parameter, ConditionMode mode, float threshold, AnimatorParameterType type)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
        ParameterType = type;
    }
}

/// <summary>A state of layer 0: a clip played at a speed, looping or once.</summary>
public class AnimatorState
{
    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    /// <summary>Null for a blend state.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public bool Loop { get; set; }

    internal AnimatorState(AnimatorController controller, string name, int index, AnimationClip? clip, float speed, bool loop)
    {
        Controller = controller;
        Name = name;
        Index = index;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A 1D blend: two or more clips at thresholds of a float parameter (idle at 0, run at 1 by "Speed").
/// The two clips around the parameter's value play in step at one normalised time.
/// </summary>
public sealed class BlendState : AnimatorState
{
    // A class, not a value tuple: a list of these is code the ahead-of-time build holds, where a
    // list of tuples was compiled at a race's first runner.
    private readonly List<BlendMotion> motions = new();

    public string Parameter { get; }
    /// <summary>Ordered by threshold.</summary>
    public IReadOnlyList<BlendMotion> Motions => motions;

    internal BlendState(AnimatorController controller, string name, int index, string parameter, float speed, bool loop)
        : base(controller, name, index, null, speed, loop)
    {
        Parameter = parameter;
    }

    public BlendState AddMotion(AnimationClip clip, float threshold)
    {
        if (clip == null) return this;
        int i = motions.Count;
        while (i > 0 && motions[i - 1].Threshold > threshold) i--;
        motions.Insert(i, new BlendMotion(clip, threshold));
        Controller.version++;
        return this;
    }

    /// <summary>The pair of motions around <paramref name="value"/> and the weight of the second.</summary>
    internal void Pick(float value, out int a, out int b, out float weight)
    {
        int n = motions.Count;
        if (n == 0) { a = b = -1; weight = 0f; return; }
        if (n == 1 || !(value > motions[0].Threshold)) { a = b = 0; weight = 0f; return; }
        if (value >= motions[n - 1].Threshold) { a = b = n - 1; weight = 0f; return; }
        int i = 0;
        while (i < n - 2 && value >= motions[i + 1].Threshold) i++;
        a = i;
        b = i + 1;
        float span = motions[b].Threshold - motions[a].Threshold;
        weight = span > 1e-9f ? Math.Clamp((value - motions[a].Threshold) / span, 0f, 1f) : 1f;
    }
}

/// <summary>One clip of a blend state and the parameter value at which it plays alone.</summary>
public sealed class BlendMotion
{
    public AnimationClip Clip { get; }
    public float Threshold { get; }

    public BlendMotion(AnimationClip clip, float threshold)
    {
        Clip = clip;
        Threshold = threshold;
    }
}

/// <summary>A transition between states (or from any state) taken when all its conditions hold and its exit time, if any, is reached.</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();
    private readonly AnimatorController controller;

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Normalised time of the source state from which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Cross-fade length in seconds; 0 cuts.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>A transition from any state may restart its destination while it plays.</summary>
    public bool CanTransitionToSelf { get; set; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        this.controller = controller;
        From = from;
        To = to;
    }

    public AnimatorTransition WhenTrue(string parameter) => Add(parameter, ConditionMode.True, 0f, AnimatorParameterType.Bool);
    public AnimatorTransition WhenFalse(string parameter) => Add(parameter, ConditionMode.False, 0f, AnimatorParameterType.Bool);
    public AnimatorTransition WhenTrigger(string parameter) => Add(parameter, ConditionMode.Trigger, 0f, AnimatorParameterType.Trigger);
    /// <summary>An int condition: Equals, NotEquals, Greater or Less.</summary>
    public AnimatorTransition WhenInt(string parameter, ConditionMode mode, int value) => Add(parameter, mode, value, AnimatorParameterType.Int);
    /// <summary>A float condition: Greater or Less (Equals and NotEquals compare exactly).</summary>
    public AnimatorTransition WhenFloat(string parameter, ConditionMode mode, float value) => Add(parameter, mode, value, AnimatorParameterType.Float);

    public AnimatorTransition WithExitTime(float normalizedTime) { ExitTime = normalizedTime; return this; }
    public AnimatorTransition WithDuration(float seconds) { Duration = seconds; return this; }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float value, AnimatorParameterType type)
    {
        conditions.Add(new AnimatorCondition(parameter ?? "", mode, value, type));
        controller.version++;
        return this;
    }

    public override string ToString() => (From?.Name ?? "Any State") + " -> " + To.Name;
}

/// <summary>
/// States, transitions and parameters of layer 0, built in code and shared by any number of animators.
/// Parameters are declared with AddFloat/AddInt/AddBool/AddTrigger or implied by the conditions and
/// blend states that use them.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly List<AnimatorParameter> declared = new();
    private AnimatorState? defaultState;
    internal int version;
    private ControllerLayout? layout;

    public string Name { get; }
    public AnimatorController(string name = "controller") { Name = name ?? ""; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState { get => defaultState ?? (states.Count > 0 ? states[0] : null); set { defaultState = value; version++; } }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f, bool? loop = null)
    {
        var s = new AnimatorState(this, UniqueName(name), states.Count, clip, speed, loop ?? clip?.Loop ?? false);
        states.Add(s);
        version++;
        return s;
    }

    public BlendState AddBlendState(string name, string parameter, float speed = 1f, bool loop = true)
    {
        var s = new BlendState(this, UniqueName(name), states.Count, parameter ?? "", speed, loop);
        states.Add(s);
        version++;
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(this, from, to);
        transitions.Add(t);
        version++;
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, null, to);
        transitions.Add(t);
        version++;
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorController AddFloat(string name, float value = 0f) => Declare(new AnimatorParameter(name, AnimatorParameterType.Float, f: value));
    public AnimatorController AddInt(string name, int value = 0) => Declare(new AnimatorParameter(name, AnimatorParameterType.Int, i: value));
    public AnimatorController AddBool(string name, bool value = false) => Declare(new AnimatorParameter(name, AnimatorParameterType.Bool, b: value));
    public AnimatorController AddTrigger(string name) => Declare(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    private AnimatorController Declare(AnimatorParameter p)
    {
        declared.Add(p);
        version++;
        return this;
    }

    private string UniqueName(string name)
    {
        name ??= "";
        if (FindState(name) == null) return name;
        int i = 2;
        while (FindState(name + " " + i) != null) i++;
        return name + " " + i;
    }

    /// <summary>The compiled form, rebuilt after any change to the controller or its clips.</summary>
    internal ControllerLayout GetLayout(Log? log)
    {
        if (layout != null && layout.IsCurrent()) return layout;
        layout = ControllerLayout.Build(this, declared, states, transitions, log);
        return layout;
    }
}

/// <summary>A clip's curves mapped to the controller's bone slots.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public readonly int[] RotationBones;
    public readonly KeyCurve[] Rotations;
    public readonly int[] PositionBones;
    public readonly KeyCurve[] Positions;

    public ClipBinding(AnimationClip clip, Dictionary<string, int> bones)
    {
        Clip = clip;
        var rb = new List<int>(); var rc = new List<KeyCurve>();
        var pb = new List<int>(); var pc = new List<KeyCurve>();
        foreach (var c in clip.Curves)
        {
            int slot = bones[c.Bone];
            if (c.rotation != null) { rb.Add(slot); rc.Add(c.rotation); }
            if (c.position != null) { pb.Add(slot); pc.Add(c.position); }
        }
        RotationBones = rb.ToArray(); Rotations = rc.ToArray();
        PositionBones = pb.ToArray(); Positions = pc.ToArray();
    }
}

internal sealed class ControllerLayout
{
    public AnimatorController Controller = null!;
    public int ControllerVersion;
    // The clips and their versions when built, side by side (an array of value tuples is compiled at its first use).
    public AnimationClip[] Clips = [];
    public int[] ClipVersions = [];
    public AnimatorParameter[] Parameters = [];
    public Dictionary<string, int> ParameterIndex = new();
    public string[] BoneNames = [];
    public bool[] BoneHasPosition = [];
    /// <summary>Per state, one binding per motion (one for a clip state; none when the clip is missing).</summary>
    public ClipBinding[][] StateMotions = [];
    /// <summary>Per state, the parameter a blend state blends by (-1 for a clip state), so a frame looks up no names.</summary>
    public int[] BlendParameter = [];
    public AnimatorTransition[] AnyTransitions = [];
    public AnimatorTransition[][] StateTransitions = [];
    public int DefaultState = -1;

    public bool IsCurrent()
    {
        if (Controller.version != ControllerVersion) return false;
        for (int i = 0; i < Clips.Length; i++) if (Clips[i].version != ClipVersions[i]) return false;
        return true;
    }

    public static ControllerLayout Build(AnimatorController c, List<AnimatorParameter> declared,
        List<AnimatorState> states, List<AnimatorTransition> transitions, Log? log)
    {
        var l = new ControllerLayout { Controller = c, ControllerVersion = c.version };

        var pars = new List<AnimatorParameter>();
        void Define(string name, AnimatorParameterType type, AnimatorParameter? full, string user)
        {
            if (l.ParameterIndex.TryGetValue(name, out int i))
            {
                if (pars[i].Type != type)
                    log?.Error("animator controller \"" + c.Name + "\": " + user + " uses parameter \"" + name + "\" as " +
                               type + " but it is " + pars[i].Type + "; that condition never holds");
                return;
            }
            l.ParameterIndex[name] = pars.Count;
            pars.Add(full ?? new AnimatorParameter(name, type));
        }
        foreach (var p in declared) Define(p.Name, p.Type, p, "a second declaration");
        foreach (var s in states)
            if (s is BlendState b) Define(b.Parameter, AnimatorParameterType.Float, null, "blend state \"" + b.Name + "\"");
        foreach (var t in transitions)
            foreach (var cond in t.Conditions)
                Define(cond.Parameter, cond.ParameterType, null, "transition " + t);
        l.Parameters = pars.ToArray();
        foreach (var t in transitions)
            foreach (var cond in t.Conditions)
            {
                int i = l.ParameterIndex[cond.Parameter];
                cond.parameterIndex = pars[i].Type == cond.ParameterType ? i : -1;
            }

        var clips = new List<AnimationClip>();
        foreach (var s in states)
        {
            if (s.Clip != null && !clips.Contains(s.Clip)) clips.Add(s.Clip);
            if (s is BlendState b) foreach (var m in b.Motions) if (!clips.Contains(m.Clip)) clips.Add(m.Clip);
        }
        var boneIndex = new Dictionary<string, int>();
        var names = new List<string>();
        var hasPos = new bool[CountCurves(clips)];
        foreach (var clip in clips)
        {
            if (!(clip.Length > 0f) || !float.IsFinite(clip.Length))
                log?.Error("animation clip \"" + clip.Name + "\" has length " + clip.Length + "; it plays as one second");
            foreach (var curve in clip.Curves)
            {
                if (!boneIndex.TryGetValue(curve.Bone, out int i))
                {
                    i = names.Count;
                    boneIndex[curve.Bone] = i;
                    names.Add(curve.Bone);
                }
                if (curve.HasPosition) hasPos[i] = true;
            }
        }
        l.BoneNames = names.ToArray();
        l.BoneHasPosition = new bool[names.Count];
        for (int i = 0; i < names.Count; i++) l.BoneHasPosition[i] = hasPos[i];
        l.Clips = clips.ToArray();
        l.ClipVersions = new int[clips.Count];
        for (int i = 0; i < clips.Count; i++) l.ClipVersions[i] = clips[i].version;

        var bindings = new Dictionary<AnimationClip, ClipBinding>();
        ClipBinding Bind(AnimationClip clip)
        {
            if (!bindings.TryGetValue(clip, out var b)) bindings[clip] = b = new ClipBinding(clip, boneIndex);
            return b;
        }
        l.StateMotions = new ClipBinding[states.Count][];
        l.BlendParameter = new int[states.Count];
        l.StateTransitions = new AnimatorTransition[states.Count][];
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            l.BlendParameter[i] = s is BlendState blend ? l.ParameterIndex[blend.Parameter] : -1;
            if (s is BlendState b)
            {
                if (b.Motions.Count == 0) log?.Error("blend state \"" + b.Name + "\" has no clips; it holds the rest pose");
                var motions = new ClipBinding[b.Motions.Count];
                for (int m = 0; m < motions.Length; m++) motions[m] = Bind(b.Motions[m].Clip);
                l.StateMotions[i] = motions;
            }
            else if (s.Clip != null) l.StateMotions[i] = [Bind(s.Clip)];
            else
            {
                log?.Error("animator state \"" + s.Name + "\" has no clip; it holds the rest pose");
                l.StateMotions[i] = [];
            }
            l.StateTransitions[i] = From(transitions, s);
        }
        l.AnyTransitions = From(transitions, null);
        l.DefaultState = c.DefaultState?.Index ?? -1;
        return l;
    }

    private static int CountCurves(List<AnimationClip> clips)
    {
        int n = 0;
        foreach (var clip in clips) n += clip.Curves.Count;
        return n;
    }

    // The transitions leaving one state (null: from any state), in the order they were added.
    private static AnimatorTransition[] From(List<AnimatorTransition> transitions, AnimatorState? state)
    {
        int n = 0;
        foreach (var t in transitions) if (t.From == state) n++;
        var result = new AnimatorTransition[n];
        n = 0;
        foreach (var t in transitions) if (t.From == state) result[n++] = t;
        return result;
    }
}
