using System.Numerics;
using System.Runtime.CompilerServices;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels;

/// <summary>
/// A level's road: the drawn mesh and the collider's pieces. They follow from the level's route alone, so they
/// are made once per level read (<see cref="LevelFile.TryLoad"/> shares an unchanged file's definition)
/// and shared by every build of it; a worker can make them ahead of the first.
/// </summary>
public static class LevelRoadMeshes
{
    /// <summary>Length of the road collider's sections; on the tightest bends allowed it strays under 3 cm from the drawn road.</summary>
    private const float CollisionSpacing = 2f;

    private static readonly ConditionalWeakTable<LevelDefinition, Lazy<(MeshData Look, IReadOnlyList<Vector3[]> Solid)>> made = new();

    public static (MeshData Look, IReadOnlyList<Vector3[]> Solid) For(LevelDefinition level) =>
        made.GetValue(level, static l => new Lazy<(MeshData, IReadOnlyList<Vector3[]>)>(() => Build(l), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static (MeshData, IReadOnlyList<Vector3[]>) Build(LevelDefinition level)
    {
        var route = level.Route;
        // A few units of road behind the start, so the camera behind the runners sees no cut end.
        const float leadIn = 8f;
        var points = new List<Vector3>(route.CentrePoints.Count + 1) { route.PointAt(0f) - route.ForwardAt(0f) * leadIn };
        points.AddRange(route.CentrePoints);
        var curve = new PathCurve(points, false);

        var gaps = new List<(float, float)>();
        foreach (var (from, to) in route.Gaps) gaps.Add((from + leadIn, to + leadIn));
        // No surface up a ladder's face: the wall is drawn there, and the road resumes on its top.
        foreach (var l in route.Ladders) gaps.Add((l.Foot + leadIn - 0.45f, l.Top + leadIn + 0.4f));

        bool race = level.Type == LevelType.Race;
        var style = new RoadStyle
        {
            Width = level.RoadWidth,
            LaneLines = race ? 2 : 0,
            LaneLineSpacing = LevelRoute.LaneSpacing,
            LaneLineWidth = 0.1f,
            SampleSpacing = 1f,
            Gaps = gaps,
        };
        var look = RoadMeshBuilder.Build(curve, style);
        // The collider is the same road as solid blocks, a slab and two rails every section: painted lines and
        // bands are no bumps, and a limp bone on the road meets one or two convex pieces where it met a dozen
        // triangles and their inner edges.
        var solid = RoadMeshBuilder.BuildPieces(curve, style with { SampleSpacing = CollisionSpacing });
        return (look, solid);
    }
}
