using System.Reflection;

namespace Dashlings.Platform;

/// <summary>
/// Finds the void instance methods animation events name and calls them through delegates made once
/// per (type, name, argument), so firing an event allocates nothing.
/// </summary>
internal static class AnimationEventDispatch
{
    // Made without reflection's invoke (whose stubs are compiled at the first call): a typed caller is
    // created by its parameterless constructor and handed the method through a plain virtual call.
    private abstract class Call
    {
        public Action<Behaviour>? None;
        public Action<Behaviour, int>? Int;
        public Action<Behaviour, float>? Float;
        public abstract void Bind(MethodInfo m, AnimationEventArgument parameter);
    }

    private sealed class Call<T> : Call where T : Behaviour
    {
        public override void Bind(MethodInfo m, AnimationEventArgument parameter)
        {
            switch (parameter)
            {
                case AnimationEventArgument.Int: { var d = m.CreateDelegate<Action<T, int>>(); Int = (b, v) => d((T)b, v); break; }
                case AnimationEventArgument.Float: { var d = m.CreateDelegate<Action<T, float>>(); Float = (b, v) => d((T)b, v); break; }
                default: { var d = m.CreateDelegate<Action<T>>(); None = b => d((T)b); break; }
            }
        }
    }

    // By argument kind, then type, then name: plain reference-keyed tables, whose code the ahead-of-time
    // build holds (a value-tuple key's was compiled at the first figure's set-up).
    private static readonly Dictionary<Type, Dictionary<string, Call?>>[] cache = [new(), new(), new()];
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
        var byType = cache[(int)arg];
        lock (byType)
        {
            if (!byType.TryGetValue(type, out var byName)) byType[type] = byName = new Dictionary<string, Call?>(StringComparer.Ordinal);
            if (byName.TryGetValue(name, out var found)) return found;
            found = null;
            if (!string.IsNullOrEmpty(name))
            {
                // An int argument also reaches a float method; any argument may be ignored by a method without one.
                if (arg == AnimationEventArgument.Int)
                    found = Make(Find(type, name, typeof(int)), AnimationEventArgument.Int) ?? Make(Find(type, name, typeof(float)), AnimationEventArgument.Float);
                else if (arg == AnimationEventArgument.Float)
                    found = Make(Find(type, name, typeof(float)), AnimationEventArgument.Float);
                found ??= Make(Find(type, name, null), AnimationEventArgument.None);
            }
            byName[name] = found;
            return found;
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? parameter)
    {
        // The methods of that name, not the binder's overload search, which a first call sets up at length.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var member in t.GetMember(name, MemberTypes.Method, Declared))
            {
                if (member is not MethodInfo m || m.ReturnType != typeof(void) || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (parameter == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter) return m;
            }
        }
        return null;
    }

    private static Call? Make(MethodInfo? m, AnimationEventArgument parameter)
    {
        if (m == null) return null;
        var call = (Call)Activator.CreateInstance(typeof(Call<>).MakeGenericType(m.DeclaringType!))!;
        call.Bind(m, parameter);
        return call;
    }
}
