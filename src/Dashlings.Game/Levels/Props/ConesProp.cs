/*
 * Places three cones on the chosen side or sides of the road, each built from a slab and three
 * stacked frustums. They are merged into the decor mesh for their distance, so no scene objects
 * are created.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Levels.Props;

/// <summary>A short row of traffic cones along the road edge, outside the lanes.</summary>
public sealed class ConesProp : PropKind<ConesPlacement>
{
    private static readonly Color ConeOrange = Color.Hex("#FB8500");

    public override string Word => "cones";
    public override int ListOrder => 7;

    internal override ConesPlacement Read(FieldReader r, PropSite site) => new() { Side = r.Choice("side", PropFields.SideOrBothWords, RoadSide.Both) };

    public override void Build(BuildContext ctx, ConesPlacement p)
    {
        for (int s = 0; s < 2; s++)
        {
            var side = s == 0 ? RoadSide.Left : RoadSide.Right;
            if (p.Side != RoadSide.Both && p.Side != side) continue;
            // Left is negative; the cones stand 0.55 inside the road's edge.
            float lateral = (side == RoadSide.Left ? -1f : 1f) * (ctx.HalfRoad - 0.55f);
            for (int i = 0; i < 3; i++)
            {
                // Clamped to the route, so cones past its end land together on the last point.
                float at = Math.Clamp(p.At + i * 1.4f, 0f, ctx.Route.Length);
                var pose = ctx.RoutePose(at, lateral);
                var m = ctx.Decor.At(at);
                MeshKit.Box(m, pose, new Vector3(0f, 0.03f, 0f), new Vector3(0.5f, 0.06f, 0.5f), ConeOrange);
                // Each section starts where the one below ends, at 0.06, 0.28 and 0.38, with the
                // tip at 0.6. The touching ends are hidden, so caps are left out.
                MeshKit.Frustum(m, pose, new Vector3(0f, 0.06f, 0f), 0.2f, 0.13f, 0.22f, 8, ConeOrange, caps: false);
                MeshKit.Frustum(m, pose, new Vector3(0f, 0.28f, 0f), 0.13f, 0.1f, 0.1f, 8, Color.White, caps: false);
                MeshKit.Frustum(m, pose, new Vector3(0f, 0.38f, 0f), 0.1f, 0f, 0.22f, 8, ConeOrange, caps: false);
            }
        }
    }
}

/// <summary>The fields of cones in a level file.</summary>
public sealed record ConesPlacement : PropPlacement
{
    public RoadSide Side { get; init; }
}
