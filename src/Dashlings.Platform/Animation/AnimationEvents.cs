using System.Reflection;

namespace Dashlings.Platform;

/// <summary>
/// Finds the void instance methods animation events name and calls them through delegates made once
/// per (type, name, argument), so firing an event allocates nothing.
/// </summary>
internal static class AnimationEventDispatch
{
    private sealed class Call
    {
        public Action<Behaviour>? None;
        public Action<Behaviour, int>? Int;
        public Action<Behaviour, float>? Float;
    }

    private static readonly Dictionary<(Type, string, AnimationEventArgument), Call?> cache = new();
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Calls the event's method on every behaviour of the object that has one; false when none has.</summary>
    public static bool Fire(SceneObject o, AnimationEvent e, Log log)
    {
        bool any = false;
        var list = o.Behaviours;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            var call = Lookup(b.GetType(), e.Function, e.Argument);
            if (call == null) continue;
            any = true;
            try
            {
                if (call.Int != null) call.Int(b, e.Argument == AnimationEventArgument.Float ? (int)e.FloatArgument : e.IntArgument);
                else if (call.Float != null) call.Float(b, e.Argument == AnimationEventArgument.Int ? e.IntArgument : e.FloatArgument);
                else call.None?.Invoke(b);
            }
            catch (Exception x)
            {
                log.Error("animation event \"" + e.Function + "\" on " + b + " failed: " + x);
            }
        }
        return any;
    }

    /// <summary>Finds, ahead of time, the methods an event would call on each behaviour now on the object.</summary>
    public static void Prepare(SceneObject o, AnimationEvent e)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) Lookup(list[i].GetType(), e.Function, e.Argument);
    }

    private static Call? Lookup(Type type, string name, AnimationEventArgument arg)
    {
        lock (cache)
        {
            var key = (type, name, arg);
            if (cache.TryGetValue(key, out var found)) return found;
            found = null;
            if (!string.IsNullOrEmpty(name))
            {
                // An int argument also reaches a float method; any argument may be ignored by a method without one.
                if (arg == AnimationEventArgument.Int)
                    found = Make(Find(type, name, typeof(int)), nameof(WrapInt)) ?? Make(Find(type, name, typeof(float)), nameof(WrapFloat));
                else if (arg == AnimationEventArgument.Float)
                    found = Make(Find(type, name, typeof(float)), nameof(WrapFloat));
                found ??= Make(Find(type, name, null), nameof(WrapNone));
            }
            cache[key] = found;
            return found;
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? parameter)
    {
        Type[] parameters = parameter == null ? Type.EmptyTypes : [parameter];
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, Declared, null, parameters, null);
            if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters) return m;
        }
        return null;
    }

    private static Call? Make(MethodInfo? m, string wrapper)
    {
        if (m == null) return null;
        var w = typeof(AnimationEventDispatch).GetMethod(wrapper, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(m.DeclaringType!);
        return (Call)w.Invoke(null, [m])!;
    }

    private static Call WrapNone<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T>>();
        return new Call { None = b => d((T)b) };
    }

    private static Call WrapInt<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return new Call { Int = (b, v) => d((T)b, v) };
    }

    private static Call WrapFloat<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return new Call { Float = (b, v) => d((T)b, v) };
    }
}
