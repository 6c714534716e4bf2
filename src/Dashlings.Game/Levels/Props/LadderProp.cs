using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Levels.Props;

/// <summary>
/// A ladder wall: a block across the road whose face the runners climb, one ladder per lane, the
/// road going on along its top. Static, so it joins the merged decoration.
/// </summary>
public static class LadderProp
{
    const float SlabDepth = 0.4f;

    public static void Build(BuildContext ctx, LadderSpan ladder)
    {
        var pose = MeshKit.Pose(ladder.FootPoint, MathUtil.LookRotation(ladder.Forward, Vector3.UnitY));
        var m = ctx.Decor.At(ladder.Foot);
        float width = ctx.Level.RoadWidth;
        float h = ladder.Height;
        float face = LevelRoute.LadderFaceOffset;
        float depth = LevelRoute.LadderWallDepth;

        // The block, its top a hair under the road that resumes on it.
        var bottom = -SlabDepth;
        var top = h - 0.02f;
        MeshKit.Box(m, pose, new Vector3(0f, (bottom + top) * 0.5f, face + depth * 0.5f), new Vector3(width, top - bottom, depth),
            LevelPalette.Side, LevelPalette.Surface);
        // Rails along the top edge, matching the road's.
        for (int s = -1; s <= 1; s += 2)
            MeshKit.Box(m, pose, new Vector3(s * (width * 0.5f - 0.125f), top + 0.225f, face + depth * 0.5f), new Vector3(0.25f, 0.45f, depth), LevelPalette.Rail);
        // The floor between the road's end and the face.
        MeshKit.Box(m, pose, new Vector3(0f, -SlabDepth * 0.5f - 0.01f, (face - 0.5f) * 0.5f), new Vector3(width, SlabDepth, face + 0.5f),
            LevelPalette.Side, LevelPalette.Surface);
        // A green lip marks where the climb ends.
        MeshKit.Box(m, pose, new Vector3(0f, top - 0.05f, face - 0.03f), new Vector3(width, 0.12f, 0.08f), LevelPalette.Pad);

        // A ladder in every lane; a broad bonus road gets one every lane's width.
        int lanes = ctx.Level.Type == Race.LevelType.Race ? 3 : Math.Max(1, (int)((width - 1f) / LevelRoute.LaneSpacing));
        for (int i = 0; i < lanes; i++)
        {
            float x = BuildContext.LocalX(LevelRoute.LanePathOffset(i, lanes));
            float z = face - 0.05f;
            for (int s = -1; s <= 1; s += 2)
                MeshKit.Box(m, pose, new Vector3(x + s * 0.42f, h * 0.5f, z), new Vector3(0.1f, h, 0.1f), LevelPalette.Gold);
            for (float y = 0.35f; y < h - 0.1f; y += 0.42f)
                MeshKit.Box(m, pose, new Vector3(x, y, z), new Vector3(0.84f, 0.08f, 0.08f), LevelPalette.Orange);
        }
    }
}
