using Dashlings.Platform;
using Dashlings.Game.Scenes;

namespace Dashlings.Game;

/// <summary>What the program needs from the game: the scene list and the set-up of a world.</summary>
public static class GameApp
{
    /// <summary>Prepares a world for a run of the game: statics reset, scenes, the run's options applied.</summary>
    public static void Configure(World world, Action<GameOptions>? options = null)
    {
        StaticState.ResetAll();
        world.Scenes = CreateScenes();
        PhysicsLayers.Configure(world.GetSystem<PhysicsSystem>());
        var o = world.GetSystem<GameOptions>();
        options?.Invoke(o);
        // Heard and seen only in a window: workers make the sounds and paint the pictures while the first
        // scene is built. A headless run makes a sound or paints a picture only if something reads it
        // (nothing does: no worker allocating inside the bench, no time spent on what nobody sees).
        Sprite.PaintOnWorkers = !o.Headless;
        if (!o.Headless)
        {
            Sounds.SoundBank.Prepare();
            Icons.GameIcons.Prepare();
            Levels.LevelPreparation.Start(LevelFiles);
        }
        var sdk = world.GetSystem<AdSdk>();
        sdk.FailLoads = o.Offline;
        // Nobody is there to close a full-screen ad during an unattended run.
        sdk.AutoClose = o.Autoplay;
        // A run that may not fetch the catalogue reads as offline to the promotion.
        world.GetSystem<DeviceServices>().Offline = o.Offline || !o.NetworkAllowed;
        world.GetSystem<WebDownloads>().NetworkAllowed = o.NetworkAllowed && !o.Offline;
    }

    /// <summary>The track-race levels' files, then the bonus levels': scenes 1 to 15.</summary>
    public static readonly IReadOnlyList<string> LevelFiles = NumberedFiles(("race", 12), ("bonus", 3));

    private static string[] NumberedFiles(params (string Stem, int Count)[] kinds)
    {
        var files = new List<string>();
        foreach (var (stem, count) in kinds)
            for (int i = 1; i <= count; i++) files.Add(stem + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".json");
        return files.ToArray();
    }

    public static SceneList CreateScenes()
    {
        var list = new SceneList();
        list.Add(0, "Home", HomeScene.Build);
        for (int i = 1; i <= 12; i++) list.Add(i, "Race " + i, RaceScene.For(LevelFiles[i - 1]));
        for (int i = 1; i <= 3; i++) list.Add(12 + i, "Bonus " + i, RaceScene.For(LevelFiles[11 + i]));
        list.Add(16, "Level Select", LevelSelectScene.Build);
        list.Add(17, "Human Race Select", CourseSelectScene.Build);
        // Obstacle-race levels are named by their number: the level buttons load them by name.
        for (int k = 1; k <= 11; k++) list.Add(k + 17, k.ToString(System.Globalization.CultureInfo.InvariantCulture), CourseScene.For(CourseScene.FileOf(k)));
        PracticeScene.Add(list);
        return list;
    }
}
