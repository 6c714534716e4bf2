using Dashlings.Platform;
using Dashlings.Game.Screens;

namespace Dashlings.Game.Scenes;

/// <summary>The obstacle-race level selection, on the same backdrop as the track race's.</summary>
public static class CourseSelectScene
{
    public static void Build(World world) => LevelSelectScene.Build(world, static w => CourseSelectScreen.Build(w));
}
