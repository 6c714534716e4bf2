/*
 * Creates the finish object at the route's finish distance, with its trigger box and Finish
 * behaviour, then hangs the visuals under it as children. The band and banner form one mesh and
 * each pillar has its own. Meshes are built around the local origin with an identity matrix,
 * because the parent transforms place them.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>The finish line: a checkered band across the road under a checkered arch, and the trigger that reports arrivals.</summary>
public static class FinishProp
{
    const float BandLength = 1.4f;
    const float ArchHeight = 4.8f;

    public static SceneObject Build(BuildContext ctx)
    {
        float at = ctx.Route.FinishDistance;
        var finish = ctx.CreateOnRoute(Tags.Finish, at, 0f);
        finish.Tag = Tags.Finish;
        finish.Layer = PhysicsLayers.Markers;
        finish.AddBehaviour<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 1.5f, 0f);
            c.Size = new Vector3(ctx.Level.RoadWidth, 3f, 0.6f);
        });
        // The same half width as the pillars' offset below.
        finish.AddBehaviour<Finish>(f => f.halfWidth = ctx.HalfRoad + 0.3f);

        var visual = ctx.Child("Finish Line", finish.Transform, Vector3.Zero);
        var mesh = new MeshData();
        BuildMesh(mesh, ctx.HalfRoad);
        // Marked once all the geometry is in, before the mesh is attached.
        mesh.MarkChanged();
        ctx.AddMesh(visual, mesh);
        // The pillars stand apart, so that the camera circling to the Win view sees the runners through them.
        float half = ctx.HalfRoad + 0.3f;
        for (int s = -1; s <= 1; s += 2)
        {
            // Negative local X is the right-hand side here, as the names show.
            var pillar = ctx.Child(s < 0 ? "Pillar R" : "Pillar L", finish.Transform, new Vector3(s * half, 0f, 0f));
            var pm = new MeshData();
            BuildPillar(pm);
            pm.MarkChanged();
            ctx.AddMesh(pillar, pm).FadesInFront = true;
        }

        // Flags stand 6 before the line, held at 0 on a very short route.
        FlagsProp.Build(ctx, MathF.Max(0f, at - 6f), RoadSide.Both);
        return finish;
    }

    private static void BuildPillar(MeshData m)
    {
        var id = Matrix4x4.Identity;
        MeshKit.Box(m, id, new Vector3(0f, ArchHeight * 0.5f, 0f), new Vector3(0.55f, ArchHeight, 0.55f), LevelPalette.Gold);
        MeshKit.Box(m, id, new Vector3(0f, 0.2f, 0f), new Vector3(0.8f, 0.4f, 0.8f), LevelPalette.Orange);
        MeshKit.Sphere(m, id, new Vector3(0f, ArchHeight + 1.45f, 0f), new Vector3(0.3f), 8, 4, LevelPalette.Pink);
    }

    private static void BuildMesh(MeshData m, float halfRoad)
    {
        var id = Matrix4x4.Identity;
        float inner = halfRoad - 0.3f;
        // The count is rounded first and the width derived from it, so whole checks fill the band
        // exactly. A half road of 3 gives 5.4 / 0.55, so 10 columns of 0.54.
        int cols = Math.Max(6, (int)MathF.Round(2f * inner / 0.55f));
        float cw = 2f * inner / cols;
        const int rows = 3;
        float rl = BandLength / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Half the 0.024 thickness, so the checks rest on the road surface.
                var centre = new Vector3(-inner + cw * (c + 0.5f), 0.012f, -BandLength * 0.5f + rl * (r + 0.5f));
                MeshKit.Box(m, id, centre, new Vector3(cw, 0.024f, rl), ((r + c) & 1) == 0 ? LevelPalette.Ink : Color.White);
            }

        float half = halfRoad + 0.3f;
        // The banner: two rows of checks across the top.
        int bc = Math.Max(8, (int)MathF.Round(2f * half / 0.5f));
        float bw = 2f * half / bc;
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < bc; c++)
            {
                // Rows centred at 5.1 and 5.6 cover heights 4.85 to 5.85, where the gold bar
                // begins.
                var centre = new Vector3(-half + bw * (c + 0.5f), ArchHeight + 0.3f + r * 0.5f, 0f);
                MeshKit.Box(m, id, centre, new Vector3(bw, 0.5f, 0.3f), ((r + c) & 1) == 0 ? LevelPalette.Ink : Color.White);
            }
        // The extra 0.55 is one pillar width, which takes the bar to the pillars' outer faces.
        MeshKit.Box(m, id, new Vector3(0f, ArchHeight + 1.12f, 0f), new Vector3(2f * half + 0.55f, 0.14f, 0.4f), LevelPalette.Gold);
    }
}
