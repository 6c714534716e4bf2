namespace Dashlings.Platform;

// Engine services, one of each type, called in their order at fixed points of the frame.
public sealed partial class World
{
    private readonly List<WorldSystem> systems = new();
    // What the frame's phases walk: replaced (not changed) when a system is added, so a system made
    // during a walk joins from the next phase instead of breaking the walk in progress.
    private WorldSystem[] walk = Array.Empty<WorldSystem>();

    public T GetSystem<T>() where T : WorldSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        var n = new T { World = this };
        systems.Add(n);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        walk = systems.ToArray();
        n.Attached();
        return n;
    }

    public T? FindSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }
}
