using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>
/// Reads the shipped levels and makes their roads (the meshes, and the hulls of the collider's pieces) on a
/// worker, once per process, while the player is still on the first screen: the first load of each then
/// builds from what is ready (and finds the code for it compiled). Only for a window: a headless run loads
/// what it plays, on its own thread. No physics shape is made here (shapes take ids in creation order).
/// </summary>
public static class LevelPreparation
{
    private static int started;

    public static void Start(IReadOnlyList<string> levelFiles)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Task.Run(() =>
        {
            // A file that does not read is left for its load to report.
            foreach (var file in levelFiles)
                if (LevelFile.TryLoad(LevelFile.PathOf(file), out var level, out _))
                    ConvexPiecesCollider.Prepare(LevelRoadMeshes.For(level).Solid);
        });
    }
}
