using System.Globalization;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>
/// A wall that moves across the lanes: "slide" carries a block from the left lane to the right one
/// and back; "swing" is a gate hinged at the road edge that swings shut across every lane and open
/// along the edge again.
/// </summary>
public sealed class WallProp : PropKind<WallPlacement>
{
    private static readonly (string, WallMotion)[] MotionWords = { ("slide", WallMotion.Slide), ("swing", WallMotion.Swing) };

    public override string Word => "wall";
    public override int ListOrder => 3;
    public override bool IsHazard => true;

    const float WallHeight = 1.7f;
    const float WallDepth = 0.6f;

    internal override WallPlacement Read(FieldReader r, PropSite site) => new()
    {
        Motion = r.Choice("motion", MotionWords, WallMotion.Slide),
        Period = r.Number("period", 1f, 10f, 3f),
        Phase = r.Number("phase", 0f, 1f, 0f),
        Side = r.Choice("side", PropFields.SideWords, RoadSide.Left),
    };

    public override void Build(BuildContext ctx, WallPlacement p)
    {
        if (p.Motion == WallMotion.Swing) BuildSwing(ctx, p); else BuildSlide(ctx, p);
    }

    private static void BuildSlide(BuildContext ctx, WallPlacement p)
    {
        bool race = ctx.Level.Type == LevelType.Race;
        float width = race ? 2.0f : 3.0f;
        float travel = race ? LevelRoute.LaneSpacing : ctx.HalfRoad - 0.5f - width * 0.5f;

        var root = ctx.CreateOnRoute("Wall", p.At, 0f);
        var wall = ctx.Child("Wall", root.Transform, new Vector3(BuildContext.LocalX(-travel), 0f, 0f));
        BuildContext.Fading(ctx.AddMesh(wall, ctx.SharedMesh("slide wall " + width.ToString(CultureInfo.InvariantCulture), m => BuildBlockMesh(m, width))));
        ctx.AddHazardBox(wall, new Vector3(0f, WallHeight * 0.5f, 0f), new Vector3(width, WallHeight, WallDepth));

        string key = "slide " + Key(p.Period) + " " + Key(travel);
        var anim = root.AddBehaviour<Animator>(a => a.Controller = ctx.SharedController(key, () =>
        {
            var left = new Vector3(BuildContext.LocalX(-travel), 0f, 0f);
            var right = new Vector3(BuildContext.LocalX(travel), 0f, 0f);
            float t = p.Period;
            var clip = new AnimationClip("Slide", t, loop: true)
                .SetPositionCurve("Wall", (0f, left), (0.2f * t, left), (0.5f * t, right), (0.7f * t, right), (t, left));
            var c = new AnimatorController("Slide Wall");
            c.AddState("Action", clip);
            return c;
        }));
        root.AddBehaviour<AnimationTime>(a => a.startTime = p.Phase);
        ctx.AddObstacle(root, anim);

        // A slot across the road shows where the block runs.
        var pose = ctx.RoutePose(p.At, 0f);
        var m = ctx.Decor.At(p.At);
        MeshKit.Box(m, pose, new Vector3(0f, 0.012f, 0f), new Vector3(2f * travel + width, 0.025f, 0.3f), LevelPalette.Dark);
    }

    private static void BuildSwing(BuildContext ctx, WallPlacement p)
    {
        float side = p.Side == RoadSide.Right ? 1f : -1f;
        float hinge = side * (ctx.HalfRoad - 0.35f);
        float length = ctx.Level.RoadWidth - 0.7f;
        var root = ctx.CreateOnRoute("Gate", p.At, hinge);
        var gate = ctx.Child("Gate", root.Transform, Vector3.Zero);
        BuildContext.Fading(ctx.AddMesh(gate, ctx.SharedMesh("swing gate " + Key(length), m => BuildGateMesh(m, length))));
        ctx.AddHazardBox(gate, new Vector3(0f, 0.35f + 0.6f, length * 0.5f), new Vector3(0.35f, 1.2f, length));

        // Open, the gate lies along the edge pointing ahead; shut, it points across toward the far edge.
        // Yaw +90 turns +Z into +X, the engine's left; the far edge is on the other side of the hinge.
        float shutYaw = 90f * side;
        string key = "swing " + Key(p.Period) + " " + Key(side);
        var anim = root.AddBehaviour<Animator>(a => a.Controller = ctx.SharedController(key, () =>
        {
            var open = Vector3.Zero;
            var shut = new Vector3(0f, shutYaw, 0f);
            float t = p.Period;
            var clip = new AnimationClip("Swing", t, loop: true)
                .SetRotationCurve("Gate", (0f, open), (0.3f * t, open), (0.5f * t, shut), (0.65f * t, shut), (t, open));
            var c = new AnimatorController("Swing Gate");
            c.AddState("Action", clip);
            return c;
        }));
        root.AddBehaviour<AnimationTime>(a => a.startTime = p.Phase);
        ctx.AddObstacle(root, anim);

        var pose = ctx.RoutePose(p.At, hinge);
        var m = ctx.Decor.At(p.At);
        MeshKit.Cylinder(m, pose, Vector3.Zero, 0.28f, 2.0f, 8, LevelPalette.Steel);
        MeshKit.Cone(m, pose, new Vector3(0f, 2.0f, 0f), 0.34f, 0.35f, 8, LevelPalette.Stripe);
    }

    private static string Key(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    private static void BuildBlockMesh(MeshData m, float width)
    {
        var id = Matrix4x4.Identity;
        MeshKit.StripedBox(m, id, new Vector3(0f, WallHeight * 0.5f, 0f), new Vector3(width, WallHeight, WallDepth), 5, LevelPalette.Hazard, LevelPalette.Stripe);
        MeshKit.Box(m, id, new Vector3(0f, WallHeight + 0.06f, 0f), new Vector3(width + 0.1f, 0.12f, WallDepth + 0.1f), LevelPalette.Dark);
    }

    private static void BuildGateMesh(MeshData m, float length)
    {
        var id = Matrix4x4.Identity;
        int bands = Math.Max(5, (int)MathF.Round(length / 0.8f)) | 1;
        MeshKit.StripedBox(m, id, new Vector3(0f, 0.95f, length * 0.5f), new Vector3(0.3f, 1.2f, length), bands, LevelPalette.Hazard, LevelPalette.Stripe);
        MeshKit.Box(m, id, new Vector3(0f, 0.2f, length - 0.2f), new Vector3(0.25f, 0.4f, 0.25f), LevelPalette.Dark);
    }
}

public enum WallMotion { Slide, Swing }

/// <summary>The fields of a moving wall in a level file.</summary>
public sealed record WallPlacement : PropPlacement
{
    public WallMotion Motion { get; init; }
    /// <summary>Seconds per cycle.</summary>
    public float Period { get; init; }
    /// <summary>Fraction of a period, 0..1.</summary>
    public float Phase { get; init; }
    /// <summary>Swing: the edge the gate is hinged on.</summary>
    public RoadSide Side { get; init; }
}
