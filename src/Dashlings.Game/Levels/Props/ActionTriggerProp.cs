using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>The boxes across all lanes that make runners jump a gap or climb a ladder.</summary>
public static class ActionTriggerProp
{
    const float Height = 3f;
    const float Depth = 0.5f;

    /// <summary>A jump trigger just before the gap that starts at <paramref name="gapFrom"/>.</summary>
    public static ActionTrigger Jump(BuildContext ctx, float gapFrom)
    {
        float at = MathF.Max(0f, gapFrom - LevelRoute.JumpLead);
        var o = Create(ctx, "Jump Trigger", ctx.Route.PointAt(at), ctx.Route.YawAt(at));
        var t = o.AddBehaviour<ActionTrigger>(a => { a.triggerType = ActionTrigger.TriggerType.Jump; a.isExit = false; });
        // A green pad on the road marks the take-off.
        var pose = ctx.RoutePose(at, 0f);
        MeshKit.Box(ctx.Decor.At(at), pose, new Vector3(0f, 0.012f, 0.2f), new Vector3(ctx.Level.RoadWidth - 0.6f, 0.024f, 1.2f), LevelPalette.Pad);
        return t;
    }

    /// <summary>The entry at the foot of a ladder (climbing starts) or the exit on its top (running resumes).</summary>
    public static ActionTrigger Ladder(BuildContext ctx, LadderSpan ladder, bool isExit)
    {
        var rot = MathUtil.LookRotation(ladder.Forward, Vector3.UnitY);
        var at = isExit ? ladder.TopPoint + ladder.Forward * 0.8f : ladder.FootPoint - ladder.Forward * 0.3f;
        var o = Create(ctx, isExit ? "Ladder Exit" : "Ladder Entry", at, rot);
        return o.AddBehaviour<ActionTrigger>(a => { a.triggerType = ActionTrigger.TriggerType.Ladder; a.isExit = isExit; });
    }

    private static SceneObject Create(BuildContext ctx, string name, Vector3 position, Quaternion rotation)
    {
        var o = ctx.World.CreateObject(name, ctx.Props);
        o.Layer = PhysicsLayers.Markers;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.AddBehaviour<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, Height * 0.5f, 0f);
            c.Size = new Vector3(ctx.Level.RoadWidth, Height, Depth);
        });
        return o;
    }
}
