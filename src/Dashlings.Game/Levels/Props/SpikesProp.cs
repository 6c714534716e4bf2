using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>
/// A spike trap set into the road: a bed of cones that the trap's "Active" flag raises above the
/// surface and lowers below it again. Down, the trap's box is under the road and touches no one.
/// </summary>
public sealed class SpikesProp : PropKind<SpikesPlacement>
{
    public override string Word => "spikes";
    public override int ListOrder => 2;
    public override bool IsHazard => true;

    const float HiddenDepth = 0.85f;
    const float SpikeHeight = 0.7f;
    const float Pitch = 0.42f;

    internal override SpikesPlacement Read(FieldReader r, PropSite site) => new()
    {
        Lane = PropFields.Lane(r, allowAll: true, fallback: PropPlacement.AllLanes),
        Period = r.Number("period", 0.6f, 8f, 2f),
        Phase = r.Number("phase", 0f, 1f, 0f),
        Stagger = r.Number("stagger", 0f, 1f, 0f),
        Size = r.Number("size", 0.8f, 6f, 1.6f),
    };

    public override void Build(BuildContext ctx, SpikesPlacement p)
    {
        if (p.Lane == PropPlacement.AllLanes && p.Stagger <= 0f)
        {
            // One bed across the whole road: the lanes rise and fall together.
            float width = ctx.Level.Type == LevelType.Race ? 3f * LevelRoute.LaneSpacing : ctx.Level.RoadWidth - 0.8f;
            BuildBed(ctx, p, 0f, width, p.Phase);
        }
        else if (p.Lane == PropPlacement.AllLanes)
        {
            for (int i = 0; i < 3; i++)
            {
                float ph = p.Phase + i * p.Stagger;
                BuildBed(ctx, p, LevelRoute.LaneOffset(i - 1), LevelRoute.LaneSpacing - 0.2f, ph - MathF.Floor(ph));
            }
        }
        else BuildBed(ctx, p, LevelRoute.LaneOffset(p.Lane), LevelRoute.LaneSpacing - 0.2f, p.Phase);
    }

    private static void BuildBed(BuildContext ctx, SpikesPlacement p, float lateral, float width, float phase)
    {
        float length = p.Size;
        var root = ctx.CreateOnRoute("Spikes", p.At, lateral);
        var spikes = ctx.Child("Spikes", root.Transform, new Vector3(0f, -HiddenDepth, 0f));
        int cols = Math.Max(2, (int)MathF.Floor(width / Pitch));
        int rows = Math.Max(2, (int)MathF.Floor(length / Pitch));
        ctx.AddMesh(spikes, ctx.SharedMesh("spikes " + cols + "x" + rows, m => BuildSpikeMesh(m, cols, rows)));
        ctx.AddHazardBox(spikes, new Vector3(0f, SpikeHeight * 0.5f, 0f), new Vector3(cols * Pitch, SpikeHeight * 0.9f, rows * Pitch));

        var anim = root.AddBehaviour<Animator>(a => a.Controller = ctx.SharedController("spikes", BuildController));
        var trap = root.AddBehaviour<Spikes>(s => { s.attackTime = p.Period; s.beginAt = phase; });
        ctx.AddObstacle(root, trap, anim);

        // The plate with its holes is static: a dark panel framed in hazard stripes, flush on the road.
        var pose = ctx.RoutePose(p.At, lateral);
        var m = ctx.Decor.At(p.At);
        float w = cols * Pitch + 0.3f, l = rows * Pitch + 0.3f;
        MeshKit.Box(m, pose, new Vector3(0f, 0.015f, 0f), new Vector3(w, 0.03f, l), LevelPalette.Dark);
        MeshKit.StripedBox(m, pose, new Vector3(0f, 0.03f, l * 0.5f), new Vector3(w, 0.05f, 0.14f), 9, LevelPalette.Hazard, LevelPalette.Stripe);
        MeshKit.StripedBox(m, pose, new Vector3(0f, 0.03f, -l * 0.5f), new Vector3(w, 0.05f, 0.14f), 9, LevelPalette.Hazard, LevelPalette.Stripe);
    }

    private static void BuildSpikeMesh(MeshData m, int cols, int rows)
    {
        var id = Matrix4x4.Identity;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var at = new Vector3((c - 0.5f * (cols - 1)) * Pitch, 0f, (r - 0.5f * (rows - 1)) * Pitch);
                MeshKit.Frustum(m, id, at, 0.15f, 0f, SpikeHeight, 5, ((r + c) & 1) == 0 ? LevelPalette.Steel : Color.Hex("#D9DEE5"), caps: false);
            }
    }

    /// <summary>Down and Up poses; "Active" raises the spikes fast and lowers them more slowly.</summary>
    private static AnimatorController BuildController()
    {
        var downClip = new AnimationClip("Spikes Down", 1f, loop: true)
            .SetPositionCurve("Spikes", (0f, new Vector3(0f, -HiddenDepth, 0f)), (1f, new Vector3(0f, -HiddenDepth, 0f)));
        var upClip = new AnimationClip("Spikes Up", 1f, loop: true)
            .SetPositionCurve("Spikes", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var c = new AnimatorController("Spikes");
        c.AddBool("Active");
        var down = c.AddState("Down", downClip);
        var up = c.AddState("Up", upClip);
        c.AddTransition(down, up).WhenTrue("Active").WithDuration(0.08f);
        c.AddTransition(up, down).WhenFalse("Active").WithDuration(0.3f);
        c.DefaultState = down;
        return c;
    }
}

/// <summary>The fields of a spike trap in a level file.</summary>
public sealed record SpikesPlacement : PropPlacement
{
    /// <summary>-1 left, 0 centre, 1 right, or <see cref="PropPlacement.AllLanes"/>.</summary>
    public int Lane { get; init; }
    /// <summary>Seconds per cycle.</summary>
    public float Period { get; init; }
    /// <summary>Fraction of a period, 0..1.</summary>
    public float Phase { get; init; }
    /// <summary>Phase added per lane when the beds stand on all lanes.</summary>
    public float Stagger { get; init; }
    /// <summary>Bed length along the route.</summary>
    public float Size { get; init; }
}
