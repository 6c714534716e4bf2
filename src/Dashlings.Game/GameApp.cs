using Dashlings.Platform;
using Dashlings.Game.Content.Scenes;

namespace Dashlings.Game;

/// <summary>What the program needs from the game: the scene list and the set-up of a world.</summary>
public static class GameApp
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>Prepares a world for a run of the game: statics reset, scenes, options.</summary>
    public static void Configure(World world, GameOptions options)
    {
        Options = options;
        StaticState.ResetAll();
        world.Scenes = CreateScenes();
    }

    public static SceneList CreateScenes()
    {
        var list = new SceneList();
        list.Add(0, "Home", HomeScene.Build);
        return list;
    }
}
