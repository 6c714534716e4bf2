using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Levels.Props;

/// <summary>The start: a painted line where the runners stand and a gateway they run through.</summary>
public static class StartProp
{
    public static void Build(BuildContext ctx)
    {
        var pose = ctx.RoutePose(0f, 0f);
        var m = ctx.Decor.At(0f);
        float inner = ctx.HalfRoad - 0.3f;
        MeshKit.Box(m, pose, new Vector3(0f, 0.012f, -0.55f), new Vector3(2f * inner, 0.024f, 0.25f), Color.White);
        ArchProp.Build(ctx, 7f, LevelPalette.Sky, Color.White);
    }
}
