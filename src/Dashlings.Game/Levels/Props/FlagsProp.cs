/*
 * Reads a flags entry from a level file and adds its poles and pennants to the decoration mesh.
 * The static Build picks the sides and positions, and Pole writes one pole's geometry into the
 * chunk that ctx.Decor returns for that route distance. No scene object, behaviour or hazard box
 * is created here.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Levels.Props;

/// <summary>Pennants on poles at the road edge; pure decoration, merged into the static mesh.</summary>
public sealed class FlagsProp : PropKind<FlagsPlacement>
{
    private static readonly Color[] Colors = { LevelPalette.Pink, LevelPalette.Gold, LevelPalette.Pad, LevelPalette.Sky };

    public override string Word => "flags";
    public override int ListOrder => 6;

    internal override FlagsPlacement Read(FieldReader r, PropSite site) => new() { Side = r.Choice("side", PropFields.SideOrBothWords, RoadSide.Both) };

    public override void Build(BuildContext ctx, FlagsPlacement p) => Build(ctx, p.At, p.Side);

    /// <summary>Two poles a side from <paramref name="at"/> on.</summary>
    public static void Build(BuildContext ctx, float at, RoadSide sides)
    {
        for (int s = 0; s < 2; s++)
        {
            var side = s == 0 ? RoadSide.Left : RoadSide.Right;
            if (sides != RoadSide.Both && sides != side) continue;
            float sign = side == RoadSide.Left ? -1f : 1f;
            for (int i = 0; i < 2; i++)
            {
                // Clamped so that the second pole, 2.5 further on, cannot pass the route's end: at
                // 99 on a route of 100 it stands at 100.
                float a = Math.Clamp(at + i * 2.5f, 0f, ctx.Route.Length);
                // Left poles take offsets 0 and 1, right poles 2 and 3, so the four colours
                // differ; at = 5 gives indices 1, 2 and 3, 0.
                Pole(ctx, a, sign * (ctx.HalfRoad - 0.45f), sign, Colors[(i + s * 2 + (int)at) % Colors.Length]);
            }
        }
    }

    private static void Pole(BuildContext ctx, float at, float lateral, float sign, Color color)
    {
        var pose = ctx.RoutePose(at, lateral);
        var m = ctx.Decor.At(at);
        MeshKit.Cylinder(m, pose, Vector3.Zero, 0.06f, 3.0f, 6, Color.White);
        MeshKit.Sphere(m, pose, new Vector3(0f, 3.05f, 0f), new Vector3(0.1f), 6, 3, LevelPalette.Gold);
        // The pennant points in toward the road, both faces drawn.
        float x = BuildContext.LocalX(-sign * 1.1f);
        var a = new Vector3(0f, 2.95f, 0f);
        var b = new Vector3(0f, 2.2f, 0f);
        var tip = new Vector3(x, 2.6f, 0.15f);
        // The corners repeat; only the reference point moves, from one side of the pennant to the
        // other.
        MeshKit.Tri(m, pose, a, b, tip, new Vector3(0f, 2.6f, -0.2f), color);
        MeshKit.Tri(m, pose, a, b, tip, new Vector3(0f, 2.6f, 0.4f), color);
    }
}

/// <summary>The fields of flags in a level file.</summary>
public sealed record FlagsPlacement : PropPlacement
{
    public RoadSide Side { get; init; }
}
