using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>
/// A striped bar at chest height spinning about a post. The post stands on a lane line, never in a
/// lane, so every lane is crossed by the bar twice a turn and is free in between.
/// </summary>
public sealed class SpinnerProp : PropKind<SpinnerPlacement>
{
    public override string Word => "spinner";
    public override int ListOrder => 1;
    public override bool IsHazard => true;

    const float BarHeight = 1.2f;
    const float BarThickness = 0.4f;

    internal override SpinnerPlacement Read(FieldReader r, PropSite site)
    {
        var p = new SpinnerPlacement
        {
            Side = r.Choice("side", PropFields.SideWords, RoadSide.Left),
            Speed = r.Number("speed", -360f, 360f, 40f),
            Size = r.Number("size", 2f, site.RoadWidth + 4f, MathF.Max(7.7f, site.RoadWidth - 1f)),
            Phase = r.Number("phase", 0f, 1f, 0f),
        };
        if (MathF.Abs(p.Speed) < 5f) throw r.Error(r.Get("speed"), "a spinner turns at least 5 degrees a second either way");
        return p;
    }

    public override void Build(BuildContext ctx, SpinnerPlacement p)
    {
        float hub = (p.Side == RoadSide.Right ? 1f : -1f) * LevelRoute.LaneSpacing * 0.5f;
        float length = p.Size;
        var root = ctx.CreateOnRoute("Spinner", p.At, hub);

        var bar = ctx.Child("Bar", root.Transform, new Vector3(0f, BarHeight, 0f));
        bar.Transform.LocalRotation = MathUtil.Euler(0f, p.Phase * 180f, 0f);
        int key = (int)MathF.Round(length * 10f);
        BuildContext.Fading(ctx.AddMesh(bar, ctx.SharedMesh("spinner bar " + key, m => BuildBarMesh(m, length))));
        var body = bar.AddBehaviour<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        ctx.AddHazardBox(bar, Vector3.Zero, new Vector3(length, BarThickness, BarThickness));

        var rot = root.AddBehaviour<Rotating>(r => { r.rotatingPart = body; r.speed = p.Speed; });
        ctx.AddObstacle(root, rot);

        var pose = ctx.RoutePose(p.At, hub);
        var m = ctx.Decor.At(p.At);
        MeshKit.Cylinder(m, pose, Vector3.Zero, 0.3f, 0.12f, 10, LevelPalette.Steel);
        MeshKit.Cylinder(m, pose, Vector3.Zero, 0.14f, BarHeight + 0.3f, 8, LevelPalette.Dark);
    }

    private static void BuildBarMesh(MeshData m, float length)
    {
        var id = Matrix4x4.Identity;
        int bands = Math.Max(5, (int)MathF.Round(length / 0.6f)) | 1;
        MeshKit.StripedBox(m, id, Vector3.Zero, new Vector3(length, BarThickness, BarThickness), bands, LevelPalette.Hazard, LevelPalette.Stripe);
        MeshKit.Cylinder(m, id, new Vector3(0f, -0.25f, 0f), 0.26f, 0.5f, 10, LevelPalette.Stripe);
        // Rounded ends read better than cut ones at speed.
        MeshKit.Sphere(m, id, new Vector3(length * 0.5f, 0f, 0f), new Vector3(0.26f), 8, 4, LevelPalette.Hazard);
        MeshKit.Sphere(m, id, new Vector3(-length * 0.5f, 0f, 0f), new Vector3(0.26f), 8, 4, LevelPalette.Hazard);
    }
}

/// <summary>The fields of a spinner in a level file.</summary>
public sealed record SpinnerPlacement : PropPlacement
{
    /// <summary>The side of the centre lane whose line carries the post.</summary>
    public RoadSide Side { get; init; }
    /// <summary>Degrees per second.</summary>
    public float Speed { get; init; }
    /// <summary>Bar length.</summary>
    public float Size { get; init; }
    /// <summary>Fraction of a half turn, 0..1.</summary>
    public float Phase { get; init; }
}
