using System.Globalization;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>
/// A mallet hinged on the line beside its lane: it rests upright on the line (the lane is free),
/// slams down across the lane, lies there a moment and rises again. Upright it stays within the
/// lane line, so it never reaches a neighbouring lane.
/// </summary>
public sealed class HammerProp : PropKind<HammerPlacement>
{
    public override string Word => "hammer";
    public override int ListOrder => 0;
    public override bool IsHazard => true;

    const float HingeHeight = 0.7f;
    const float HeadRadius = 0.5f;
    const float HeadLength = 1.1f;

    internal override HammerPlacement Read(FieldReader r, PropSite site) => new()
    {
        Lane = PropFields.Lane(r, allowAll: true, fallback: 0),
        Period = r.Number("period", 0.8f, 8f, 2f),
        Phase = r.Number("phase", 0f, 1f, 0f),
        Stagger = r.Number("stagger", 0f, 1f, 0f),
    };

    public override void Build(BuildContext ctx, HammerPlacement p)
    {
        if (p.Lane == PropPlacement.AllLanes)
            for (int i = 0; i < 3; i++) BuildOne(ctx, p, i - 1, Frac(p.Phase + i * p.Stagger));
        else BuildOne(ctx, p, p.Lane, p.Phase);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static void BuildOne(BuildContext ctx, HammerPlacement p, int lane, float phase)
    {
        float laneX = LevelRoute.LaneOffset(lane);
        // Side lanes hinge on their outer line, the centre lane on its right-hand line.
        float side = lane < 0 ? -1f : 1f;
        float hinge = laneX + side * LevelRoute.LaneSpacing * 0.5f;
        // The lane lies on this side of the hinge.
        float toward = -side;

        var root = ctx.CreateOnRoute("Hammer", p.At, hinge);
        var arm = ctx.Child("Arm", root.Transform, new Vector3(0f, HingeHeight, 0f));
        BuildContext.Fading(ctx.AddMesh(arm, ctx.SharedMesh("hammer arm", BuildArmMesh)));
        // The box covers the head and the end of the handle: across the lane when down, on the line when up.
        float reach = LevelRoute.LaneSpacing * 0.5f;
        ctx.AddHazardBox(arm, new Vector3(0f, reach, 0f), new Vector3(HeadLength, HeadRadius * 2f, HeadRadius * 2f));

        var anim = root.AddBehaviour<Animator>(a => a.Controller = ctx.SharedController(
            "hammer " + toward.ToString(CultureInfo.InvariantCulture) + " " + p.Period.ToString("0.###", CultureInfo.InvariantCulture),
            () => BuildController(p.Period, toward)));
        root.AddBehaviour<AnimationTime>(t => t.startTime = phase);
        ctx.AddObstacle(root, anim);

        // The hinge block is static; it joins the merged decoration.
        var pose = ctx.RoutePose(p.At, hinge);
        var m = ctx.Decor.At(p.At);
        MeshKit.Box(m, pose, new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 0.9f, 0.7f), LevelPalette.Steel, LevelPalette.Stripe);
    }

    /// <summary>The mallet in the arm's frame: the handle along +Y from the hinge, the head across its end.</summary>
    private static void BuildArmMesh(MeshData m)
    {
        var id = Matrix4x4.Identity;
        float reach = LevelRoute.LaneSpacing * 0.5f;
        MeshKit.Box(m, id, new Vector3(0f, reach * 0.5f, 0f), new Vector3(0.22f, reach, 0.22f), LevelPalette.Steel);
        // Head: a striped drum across the handle, so its flat face comes down on the lane.
        var drum = Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(-HeadLength * 0.5f, reach, 0f);
        int bands = 5;
        for (int i = 0; i < bands; i++)
        {
            float h = HeadLength / bands;
            MeshKit.SmoothCylinder(m, drum, new Vector3(0f, h * i, 0f), HeadRadius, h, 28, (i & 1) == 0 ? LevelPalette.Hazard : LevelPalette.Stripe);
        }
    }

    /// <summary>One cycle: upright, slam across the lane, lie, rise. <paramref name="toward"/> is the lane's side of the hinge (+1 right).</summary>
    private static AnimatorController BuildController(float period, float toward)
    {
        // Rotating +Y about Z by +90 degrees points it along -X, the engine's right.
        var up = Vector3.Zero;
        var down = new Vector3(0f, 0f, 90f * toward);
        var clip = new AnimationClip("Hammer", period, loop: true)
            .SetRotationCurve("Arm",
                (0f, up), (0.46f * period, up), (0.57f * period, down), (0.72f * period, down), (period, up));
        var c = new AnimatorController("Hammer");
        c.AddState("Action", clip);
        return c;
    }
}

/// <summary>The fields of a hammer in a level file.</summary>
public sealed record HammerPlacement : PropPlacement
{
    /// <summary>-1 left, 0 centre, 1 right, or <see cref="PropPlacement.AllLanes"/>.</summary>
    public int Lane { get; init; }
    /// <summary>Seconds per cycle.</summary>
    public float Period { get; init; }
    /// <summary>Fraction of a period, 0..1.</summary>
    public float Phase { get; init; }
    /// <summary>Phase added per lane when the hammer stands on all lanes.</summary>
    public float Stagger { get; init; }
}
