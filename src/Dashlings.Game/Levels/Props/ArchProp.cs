using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Levels.Props;

/// <summary>A gateway over the whole road: two pillars and a rounded beam of blocks.</summary>
public sealed class ArchProp : PropKind<ArchPlacement>
{
    public override string Word => "arch";
    public override int ListOrder => 8;

    internal override ArchPlacement Read(FieldReader r, PropSite site) => new() { Color = r.ColorValue("color", Color.Hex("#FFB703")) };

    public override void Build(BuildContext ctx, ArchPlacement p) => Build(ctx, p.At, p.Color, Color.White);

    public static void Build(BuildContext ctx, float at, Color main, Color trim)
    {
        var pose = ctx.RoutePose(at, 0f);
        var m = ctx.Decor.At(at);
        float half = ctx.HalfRoad + 0.25f;
        const float height = 4.6f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = BuildContext.LocalX(s * half);
            MeshKit.Box(m, pose, new Vector3(x, height * 0.5f, 0f), new Vector3(0.6f, height, 0.6f), main);
            MeshKit.Box(m, pose, new Vector3(x, 0.15f, 0f), new Vector3(0.85f, 0.3f, 0.85f), trim);
        }
        // The beam bows up in the middle: a few blocks along an arc.
        const int blocks = 9;
        for (int i = 0; i < blocks; i++)
        {
            float t = (i + 0.5f) / blocks * 2f - 1f;
            float x = BuildContext.LocalX(t * half);
            float y = height + 0.35f + 0.6f * (1f - t * t);
            MeshKit.Box(m, pose, new Vector3(x, y, 0f), new Vector3(2f * half / blocks + 0.05f, 0.55f, 0.55f), (i & 1) == 0 ? main : trim);
        }
    }
}

/// <summary>The fields of an arch in a level file.</summary>
public sealed record ArchPlacement : PropPlacement
{
    public Color Color { get; init; }
}
