/*
 * Collects scenes through chained Add calls and keeps them in ascending index order, whatever
 * order they are added in.
 */
namespace Dashlings.Platform;

public sealed record SceneEntry(int Index, string Name, Action<World> Build);

/// <summary>The scenes of the build, by index and name.</summary>
public sealed class SceneList
{
    private readonly List<SceneEntry> entries = new();

    public IReadOnlyList<SceneEntry> Entries => entries;
    public int Count => entries.Count;

    public SceneList Add(int index, string name, Action<World> build)
    {
        // Only the index must be unique: of two scenes sharing a name, Find by name returns the
        // lower-indexed one.
        if (entries.Exists(e => e.Index == index)) throw new ArgumentException("scene index already used: " + index);
        entries.Add(new SceneEntry(index, name, build));
        entries.Sort((a, b) => a.Index.CompareTo(b.Index));
        return this;
    }

    public SceneEntry? Find(int index) => entries.Find(e => e.Index == index);
    public SceneEntry? Find(string name) => entries.Find(e => e.Name == name);
}
