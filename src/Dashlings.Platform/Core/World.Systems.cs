namespace Dashlings.Platform;

// Engine services, one of each type, called in their order at fixed points of the frame.
public sealed partial class World
{
    private readonly List<WorldSystem> systems = new();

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
}
