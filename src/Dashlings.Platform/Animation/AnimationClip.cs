using System.Numerics;

namespace Dashlings.Platform;

/// <summary>The argument an animation event passes to its method.</summary>
public enum AnimationEventArgument { None, Int, Float }

/// <summary>A call made when a clip's playback passes a normalised time.</summary>
public sealed class AnimationEvent
{
    /// <summary>Normalised time in [0, 1] at which the call is made.</summary>
    public float NormalizedTime { get; }
    /// <summary>Name of the void instance method (public or not) called on every behaviour of the animator's object that has one.</summary>
    public string Function { get; }
    public AnimationEventArgument Argument { get; }
    public int IntArgument { get; }
    public float FloatArgument { get; }

    internal AnimationEvent(float time, string function, AnimationEventArgument argument, int i, float f)
    {
        NormalizedTime = time;
        Function = function;
        Argument = argument;
        IntArgument = i;
        FloatArgument = f;
    }
}

/// <summary>Rotation and optional position keys of one bone.</summary>
public sealed class BoneCurve
{
    public string Bone { get; }
    internal KeyCurve? rotation;
    internal KeyCurve? position;
    internal BoneCurve(string bone) { Bone = bone; }
    public bool HasRotation => rotation != null;
    public bool HasPosition => position != null;
}

/// <summary>
/// An animation of a figure's joints: per bone name a rotation curve and optionally a position curve
/// (times in seconds, smooth interpolation, wrapping when the clip loops), and events at normalised times.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> curves = new();
    private readonly List<AnimationEvent> events = new();
    internal int version;

    public string Name { get; }
    /// <summary>Seconds; a length that is not positive plays as one second (the animator logs it).</summary>
    public float Length { get; }
    public bool Loop { get; set; }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }

    internal float SafeLength => Length > 0f && float.IsFinite(Length) ? Length : 1f;

    public IReadOnlyList<BoneCurve> Curves => curves;
    /// <summary>Events ordered by normalised time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Rotation keys as Euler angles in degrees (applied Z, X, then Y). Replaces an earlier rotation curve of the bone.</summary>
    public AnimationClip SetRotationCurve(string bone, params (float Time, Vector3 Euler)[] keys)
    {
        var q = new (float, Vector4)[keys.Length];
        for (int i = 0; i < keys.Length; i++) q[i] = (keys[i].Time, KeyCurve.ToVector(MathUtil.Euler(keys[i].Euler)));
        Curve(bone).rotation = KeyCurve.Build(q, rotation: true);
        version++;
        return this;
    }

    /// <summary>Rotation keys as quaternions. Replaces an earlier rotation curve of the bone.</summary>
    public AnimationClip SetRotationCurve(string bone, params (float Time, Quaternion Rotation)[] keys)
    {
        var q = new (float, Vector4)[keys.Length];
        for (int i = 0; i < keys.Length; i++) q[i] = (keys[i].Time, KeyCurve.ToVector(keys[i].Rotation));
        Curve(bone).rotation = KeyCurve.Build(q, rotation: true);
        version++;
        return this;
    }

    /// <summary>Local position keys (a hip bob, a jump's arc). Replaces an earlier position curve of the bone.</summary>
    public AnimationClip SetPositionCurve(string bone, params (float Time, Vector3 Position)[] keys)
    {
        var p = new (float, Vector4)[keys.Length];
        for (int i = 0; i < keys.Length; i++) p[i] = (keys[i].Time, new Vector4(keys[i].Position, 0f));
        Curve(bone).position = KeyCurve.Build(p, rotation: false);
        version++;
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, string function) =>
        AddEvent(new AnimationEvent(ClampTime(normalizedTime), function ?? "", AnimationEventArgument.None, 0, 0f));

    public AnimationClip AddEvent(float normalizedTime, string function, int argument) =>
        AddEvent(new AnimationEvent(ClampTime(normalizedTime), function ?? "", AnimationEventArgument.Int, argument, 0f));

    public AnimationClip AddEvent(float normalizedTime, string function, float argument) =>
        AddEvent(new AnimationEvent(ClampTime(normalizedTime), function ?? "", AnimationEventArgument.Float, 0, argument));

    private AnimationClip AddEvent(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].NormalizedTime > e.NormalizedTime) i--;
        events.Insert(i, e);
        version++;
        return this;
    }

    private static float ClampTime(float t) => float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;

    private BoneCurve Curve(string bone)
    {
        bone ??= "";
        foreach (var c in curves) if (c.Bone == bone) return c;
        var n = new BoneCurve(bone);
        curves.Add(n);
        return n;
    }

    /// <summary>The bone's rotation at a time in seconds (looping as the clip does); false when the clip has no rotation curve for it.</summary>
    public bool TrySampleRotation(string bone, float time, out Quaternion rotation)
    {
        foreach (var c in curves)
            if (c.Bone == bone && c.rotation != null)
            {
                rotation = KeyCurve.ToQuaternion(c.rotation.Sample(time, SafeLength, Loop));
                return true;
            }
        rotation = Quaternion.Identity;
        return false;
    }

    public override string ToString() => Name;
}
