using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>
/// Static decoration merged into one mesh per stretch of the route: few draw calls, and stretches
/// out of view can still be skipped whole by the renderer.
/// </summary>
public sealed class MeshBatch
{
    public const float ChunkLength = 60f;
    private readonly SortedDictionary<int, MeshData> chunks = new();

    public string Name { get; }
    public MeshBatch(string name) { Name = name; }

    /// <summary>The mesh for things standing near route distance <paramref name="distance"/>.</summary>
    public MeshData At(float distance)
    {
        int k = Math.Max(0, (int)MathF.Floor(distance / ChunkLength));
        if (!chunks.TryGetValue(k, out var m)) chunks[k] = m = new MeshData();
        return m;
    }

    /// <summary>Creates one object with a mesh renderer per non-empty chunk under <paramref name="parent"/>.</summary>
    public void Emit(World world, Transform parent, Material material)
    {
        foreach (var (k, mesh) in chunks)
        {
            if (mesh.Indices.Count == 0) continue;
            mesh.MarkChanged();
            var o = world.CreateObject(Name + " " + k, parent);
            o.AddBehaviour<MeshRenderer>(r => { r.Shape = ShapeKind.Mesh; r.Mesh = mesh; r.Material = material; });
        }
    }
}
