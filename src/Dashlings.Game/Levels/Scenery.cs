/*
 * Builds the scenery around a route, with every height tied to SeaLevel, which is measured from
 * the route's lowest centre point. The sea becomes a scene object of its own, the pillars go into
 * the context's decoration, and the islands and clouds go into the batch the caller passes.
 * Islands and clouds share one SceneryRandom, handed on by ref so that each draw continues the
 * same sequence. Adding, removing or reordering a draw therefore changes everything laid out after
 * it.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>
/// The world around the road: the sea far below, the pillars the road stands on, low-poly islands
/// with trees, and clouds. Laid out from the level's name, so a level always looks the same
/// whatever the run's seed.
/// </summary>
public static class Scenery
{
    /// <summary>How far below the lowest point of the route the sea lies.</summary>
    public const float SeaDepth = 9f;
    const float PillarSpacing = 14f;

    public static float SeaLevel(LevelRoute route)
    {
        // Starting from infinity lets the first point set the minimum; the route needs at least
        // one point for a finite level.
        float min = float.PositiveInfinity;
        foreach (var p in route.CentrePoints) min = MathF.Min(min, p.Y);
        return min - SeaDepth;
    }

    public static SceneObject BuildSea(World world, Transform parent, LevelDefinition level, Material material)
    {
        var route = level.Route;
        var (min, max) = Bounds(route.CentrePoints);
        var centre = new Vector3((min.X + max.X) * 0.5f, SeaLevel(route), (min.Z + max.Z) * 0.5f);
        // Half the diagonal of the route's ground rectangle, plus 420 so the rim lies well beyond
        // its corners: 300 by 400 gives 250 + 420 = 670.
        float radius = Vector2.Distance(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)) * 0.5f + 420f;
        var deep = Color.Lerp(level.Ground, LevelPalette.Deep, 0.75f);
        return WaterDisc(world, parent, "Sea", centre, radius, level.Ground, deep, material);
    }

    /// <summary>A flat fan of rings: <paramref name="near"/> at the centre darkening to <paramref name="deep"/> far out.</summary>
    public static SceneObject WaterDisc(World world, Transform parent, string name, Vector3 centre, float radius, Color near, Color deep, Material material)
    {
        var m = new MeshData();
        const int sides = 24;
        // Ring radii as fractions of the full radius. The first is 0, so in the innermost band
        // both inner corners meet at the centre and one of each quad's two triangles has no area.
        float[] rings = { 0f, 0.18f, 0.45f, 1f };
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                Vector3 P(float ring, float a) => new(MathF.Cos(a) * ring * radius, 0f, MathF.Sin(a) * ring * radius);
                // Squaring the fraction keeps the middle close to the near colour: the weight is
                // about 0.05 at ring 0.18, 0.32 at 0.45 and 1.6 at the rim.
                Color C(float ring) => Color.Lerp(near, deep, ring * ring * 1.6f);
                var p00 = P(rings[r], a0); var p01 = P(rings[r], a1);
                var p10 = P(rings[r + 1], a0); var p11 = P(rings[r + 1], a1);
                int i0 = m.AddVertex(p00, Vector3.UnitY, C(rings[r]));
                int i1 = m.AddVertex(p01, Vector3.UnitY, C(rings[r]));
                int i2 = m.AddVertex(p11, Vector3.UnitY, C(rings[r + 1]));
                int i3 = m.AddVertex(p10, Vector3.UnitY, C(rings[r + 1]));
                // Counter-clockwise seen from above.
                m.AddTriangle(i0, i1, i2);
                m.AddTriangle(i0, i2, i3);
            }
        m.MarkChanged();
        var sea = world.CreateObject(name, parent);
        sea.Transform.Position = centre;
        sea.AddBehaviour<MeshRenderer>(x => { x.Shape = ShapeKind.Mesh; x.Mesh = m; x.Material = material; });
        return sea;
    }

    /// <summary>Pillars from under the road down into the sea, never under a gap or a ladder.</summary>
    public static void BuildPillars(BuildContext ctx)
    {
        var route = ctx.Route;
        float sea = SeaLevel(route);
        float half = ctx.HalfRoad - 0.9f;
        for (float d = 4f; d < route.Length; d += PillarSpacing)
        {
            // A blocked position is skipped, not shifted, so the others keep their places at 4,
            // 18, 32 and so on.
            if (route.InOpenSpan(d, 1.5f, out _)) continue;
            for (int s = -1; s <= 1; s += 2)
            {
                var top = route.PointAt(d, s * half) - Vector3.UnitY * 0.38f;
                // The pillar starts 0.5 below the sea surface so its foot stays hidden. With top.Y
                // = 3 and sea = -9, h is 12.5 and the box runs from -9.5 to 3.
                float h = top.Y - sea + 0.5f;
                var pose = MeshKit.Pose(new Vector3(top.X, sea - 0.5f, top.Z), route.YawAt(d));
                var m = ctx.Decor.At(d);
                MeshKit.Box(m, pose, new Vector3(0f, h * 0.5f, 0f), new Vector3(0.7f, h, 0.7f), LevelPalette.Side);
                MeshKit.Box(m, pose, new Vector3(0f, h - 0.15f, 0f), new Vector3(0.95f, 0.3f, 0.95f), Color.Hex("#A19BB3"));
            }
        }
    }

    public static void BuildIslandsAndClouds(BuildContext ctx, MeshBatch batch)
    {
        var route = ctx.Route;
        // Name and file name both feed the seed, so renaming either one rearranges the scenery.
        var rng = new SceneryRandom(ctx.Level.Name + "|" + ctx.Level.FileName);
        float sea = SeaLevel(route);
        float keepOff = ctx.HalfRoad + 4f;

        // One attempt per 7 units of route, between 10 and 60: a length of 210 gives 30.
        // Candidates rejected below are not replaced, so fewer islands may appear.
        int islands = Math.Clamp((int)(route.Length / 7f), 10, 60);
        for (int i = 0; i < islands; i++)
        {
            float d = rng.Range(-20f, route.Length + 20f);
            float side = rng.Next() < 0.5f ? -1f : 1f;
            float r = rng.Range(2.5f, 8f);
            float lateral = side * (keepOff + r + rng.Range(2f, 40f));
            var at = route.PointAt(Math.Clamp(d, 0f, route.Length), lateral);
            // PointAt got a clamped distance, so islands beyond either end are pushed on in a
            // straight line. With d = -15 the island moves 15 back from the start.
            if (d < 0f) at += route.ForwardAt(0f) * d;
            else if (d > route.Length) at += route.ForwardAt(route.Length) * (d - route.Length);
            // Curves bring other parts of the route close: stay clear of all of it.
            float near = route.Centre.ClosestDistance(at);
            var closest = route.Centre.PointAtDistance(near);
            // Only ground distance counts; a high stretch of road must not make an island below it
            // seem far enough away.
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(closest.X, closest.Z)) < keepOff + r) continue;
            // Filed under the nearest route distance, not d, which may lie outside the route or on
            // another stretch.
            Island(batch.At(near), new Vector3(at.X, sea, at.Z), r, ref rng);
        }

        int clouds = Math.Clamp((int)(route.Length / 14f), 6, 30);
        float baseY = route.PointAt(0f).Y;
        for (int i = 0; i < clouds; i++)
        {
            float d = rng.Range(0f, route.Length);
            float side = rng.Next() < 0.5f ? -1f : 1f;
            var at = route.PointAt(d, side * rng.Range(18f, 70f));
            // The higher of the local road and the start is the base, so clouds stay at least 10
            // above both even where the route descends.
            at.Y = MathF.Max(at.Y, baseY) + rng.Range(10f, 24f);
            Cloud(batch.At(d), at, rng.Range(2f, 4.5f), ref rng);
        }
    }

    internal static void Island(MeshData m, Vector3 at, float r, ref SceneryRandom rng)
    {
        var pose = MeshKit.Pose(at, MathUtil.Euler(0f, rng.Range(0f, 360f), 0f));
        float lift = rng.Range(0.6f, 2.2f);
        // Sand, rock and grass are stacked, each starting where the last one ends. With lift = 2
        // the sand ends at 0.8, the rock at 2.8 and the grass at 3.15, which is groundY.
        MeshKit.Frustum(m, pose, new Vector3(0f, -1.5f, 0f), r * 1.15f, r * 1.02f, 1.5f + lift * 0.4f, 9, LevelPalette.Sand);
        MeshKit.Frustum(m, pose, new Vector3(0f, lift * 0.4f, 0f), r, r * 0.85f, lift, 9, LevelPalette.Rock);
        MeshKit.Frustum(m, pose, new Vector3(0f, lift * 1.4f, 0f), r * 0.86f, r * 0.78f, 0.35f, 9, LevelPalette.Grass);
        float groundY = lift * 1.4f + 0.35f;
        // Next stays below 1, so r = 2.5 gives 1 or 2 trees and r = 8 gives 1 to 4.
        int trees = 1 + (int)(rng.Next() * Math.Min(4f, r * 0.6f));
        for (int t = 0; t < trees; t++)
        {
            float a = rng.Range(0f, MathF.Tau);
            // At most 0.55 r from the middle, inside the grass top's radius of 0.78 r.
            float dist = rng.Range(0f, r * 0.55f);
            var b = new Vector3(MathF.Cos(a) * dist, groundY, MathF.Sin(a) * dist);
            float s = rng.Range(0.8f, 1.4f);
            MeshKit.Cylinder(m, pose, b, 0.18f * s, 1.0f * s, 5, LevelPalette.Trunk);
            if (rng.Next() < 0.5f)
            {
                MeshKit.Cone(m, pose, b + new Vector3(0f, 0.8f * s, 0f), 1.0f * s, 1.5f * s, 7, LevelPalette.GrassDark);
                MeshKit.Cone(m, pose, b + new Vector3(0f, 1.6f * s, 0f), 0.75f * s, 1.3f * s, 7, LevelPalette.GrassDark);
            }
            else MeshKit.Sphere(m, pose, b + new Vector3(0f, 1.5f * s, 0f), new Vector3(0.9f * s), 6, 3, LevelPalette.Grass);
        }
    }

    internal static void Cloud(MeshData m, Vector3 at, float size, ref SceneryRandom rng)
    {
        var pose = MeshKit.Pose(at, MathUtil.Euler(0f, rng.Range(0f, 360f), 0f));
        int puffs = 3 + (int)(rng.Next() * 3f);
        for (int i = 0; i < puffs; i++)
        {
            float x = (i - 0.5f * (puffs - 1)) * size * 0.7f;
            // Puffs shrink toward the ends. With 5 puffs of size 4 the outermost has x = 5.6 and
            // is scaled by 1 - 5.6 / 20 * 0.6 = 0.832.
            float r = size * rng.Range(0.55f, 0.9f) * (1f - MathF.Abs(x) / (size * puffs) * 0.6f);
            MeshKit.Sphere(m, pose, new Vector3(x, rng.Range(-0.2f, 0.3f) * size, rng.Range(-0.3f, 0.3f) * size),
                new Vector3(r, r * 0.62f, r * 0.8f), 6, 4, LevelPalette.Cloud);
        }
    }

    private static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyList<Vector3> points)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}

/// <summary>A small fixed-seed generator for scenery: the layout depends only on the seed text.</summary>
internal struct SceneryRandom
{
    /// <summary>
    /// Must never be zero, because the shifts and xors in Next would then return zero forever. A
    /// copy of the struct would replay the same numbers, hence the ref parameters.
    /// </summary>
    private uint state;

    public SceneryRandom(string seed)
    {
        // An FNV-1a style hash over the characters, relying on uint wrap-around.
        // string.GetHashCode would not do, as .NET varies it between processes.
        uint h = 2166136261u;
        foreach (char c in seed) { h ^= c; h *= 16777619u; }
        state = h == 0 ? 0x9E3779B9u : h;
    }

    /// <summary>In [0, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The top 24 bits divided by 2^24 fit a float exactly, so the result cannot round up to 1.
        return (state >> 8) * (1f / 16777216f);
    }

    /// <summary>
    /// Uses exactly one draw, even when min equals max.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Next();
}
