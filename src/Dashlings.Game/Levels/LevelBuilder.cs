using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels.Props;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels;

/// <summary>What a built level hands to the scene code that puts runners, cameras and the HUD around it.</summary>
public sealed class LevelBuildResult
{
    public required LevelDefinition Level { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>"Lane 1" (left) to "Lane 3" (right) in a race; one to three paths on a bonus road.</summary>
    public required IReadOnlyList<TrackPath> Lanes { get; init; }
    /// <summary>The path named "Event Path" along the route centre, carrying the camera events.</summary>
    public required TrackPath EventPath { get; init; }
    public required PathEvents PathEvents { get; init; }
    public required SceneObject Finish { get; init; }
    public required Vector3 FinishPosition { get; init; }
    public required Quaternion FinishRotation { get; init; }
    /// <summary>A pose for the Win camera: ahead of the line, looking back at the runners who just crossed it.</summary>
    public required Vector3 WinCameraPosition { get; init; }
    public required Vector3 WinCameraLookAt { get; init; }
    /// <summary>Bonus levels: an object whose children's local positions are the crowd's formation offsets (x right, z ahead).</summary>
    public SceneObject? SpawnPoints { get; init; }
    public IReadOnlyList<Transform> SpawnPointList { get; init; } = Array.Empty<Transform>();
    public required float RouteLength { get; init; }
    public required IReadOnlyList<Obstacle> Obstacles { get; init; }

    public LevelType Type => Level.Type;
    public CameraController.CameraAngle StartCameraAngle => Level.CameraAngle;
    public Color SkyTop => Level.SkyTop;
    public Color SkyHorizon => Level.SkyHorizon;
}

/// <summary>
/// Builds a track-race or bonus level from its checked definition: the lane paths, the event path
/// with its camera triggers, the road with its collider, props, jump and ladder triggers, the
/// finish, and the scenery. Creates no camera, runner or UI.
/// </summary>
public static class LevelBuilder
{
    public const string EventPathName = "Event Path";

    /// <summary>Pairs of nearby shapes one limp figure forms, with room to spare (seen at most: some 40 in a race, 80 in a crowd).</summary>
    private const int PairsPerFigure = 160;

    /// <summary>
    /// Loads, checks and builds a level file. On a bad file nothing is created: the error names the
    /// file and the problem, for the caller to log before it falls back to the home scene.
    /// </summary>
    public static bool TryBuild(World world, string path, [NotNullWhen(true)] out LevelBuildResult? result, [NotNullWhen(false)] out string? error)
    {
        result = null;
        if (!LevelFile.TryLoad(path, out var level, out error)) return false;
        result = Build(world, level);
        return true;
    }

    /// <summary>
    /// Builds a level. Create the main camera first: sign boards look for it when they are created.
    /// </summary>
    public static LevelBuildResult Build(World world, LevelDefinition level)
    {
        var route = level.Route;
        var root = world.CreateObject("Level " + level.Name);
        var vertexColors = new Material("Level", Color.White);

        var lanes = new List<TrackPath>();
        for (int i = 0; i < level.Lanes; i++)
        {
            var lane = world.CreateObject("Lane " + (i + 1), root.Transform);
            var path = lane.AddBehaviour<TrackPath>();
            path.SetPoints(route.OffsetPoints(LevelRoute.LanePathOffset(i, level.Lanes)), false);
            lanes.Add(path);
        }

        var cameraEvents = new List<(float, CameraController.CameraAngle)>();
        foreach (var p in level.Props)
            if (p is CameraPlacement c) cameraEvents.Add((c.At, c.Angle));
        // Reaching the line shows the arrival from the Win camera ahead of it, unless the level places its own.
        // The event stands just short of the line: a runner stops dancing on the line itself.
        if (!cameraEvents.Exists(e => e.Item2 == CameraController.CameraAngle.Win))
            cameraEvents.Add((MathF.Max(0f, route.FinishDistance - WinEventBeforeLine), CameraController.CameraAngle.Win));
        cameraEvents.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        var (eventPath, events) = BuildEventPath(world, root.Transform, route.CentrePoints, cameraEvents, level.RoadWidth);

        BuildRoad(world, root.Transform, level, vertexColors);

        var propsRoot = world.CreateObject("Props", root.Transform);
        var decor = new MeshBatch("Decor");
        var ctx = new BuildContext(world, level, propsRoot.Transform, decor, vertexColors);
        foreach (var p in level.Props) p.Kind.Build(ctx, p);
        foreach (var (from, _) in route.Gaps) ActionTriggerProp.Jump(ctx, from);
        foreach (var ladder in route.Ladders)
        {
            LadderProp.Build(ctx, ladder);
            ActionTriggerProp.Ladder(ctx, ladder, isExit: false);
            ActionTriggerProp.Ladder(ctx, ladder, isExit: true);
        }
        StartProp.Build(ctx);
        var finish = FinishProp.Build(ctx);

        SceneObject? spawn = null;
        var spawnList = new List<Transform>();
        if (level.Type == LevelType.Bonus && level.Crowd != null)
            spawn = BuildSpawnPoints(world, root.Transform, level.Crowd, spawnList);

        // Only the figures' limp bones move among the road's shapes here: a race's few runners need a small
        // pair table, scanned each physics step; a crowd a big one.
        int figures = level.Type == LevelType.Bonus && level.Crowd != null ? level.Crowd.Count : level.Lanes;
        world.GetSystem<PhysicsSystem>().ReservePairs(figures * PairsPerFigure);

        var sceneryRoot = world.CreateObject("Scenery", root.Transform);
        Scenery.BuildSea(world, sceneryRoot.Transform, level, vertexColors);
        Scenery.BuildPillars(ctx);
        var nature = new MeshBatch("Islands");
        Scenery.BuildIslandsAndClouds(ctx, nature);
        decor.Emit(world, sceneryRoot.Transform, vertexColors);
        nature.Emit(world, sceneryRoot.Transform, vertexColors);

        float fd = route.FinishDistance;
        float ahead = MathF.Min(7f, route.Length - fd);
        return new LevelBuildResult
        {
            Level = level,
            Root = root,
            Lanes = lanes,
            EventPath = eventPath,
            PathEvents = events,
            Finish = finish,
            FinishPosition = finish.Transform.Position,
            FinishRotation = finish.Transform.Rotation,
            WinCameraPosition = route.PointAt(fd + ahead) + Vector3.UnitY * 2.4f,
            WinCameraLookAt = route.PointAt(fd + MathF.Min(1.2f, ahead)) + Vector3.UnitY * 0.9f,
            SpawnPoints = spawn,
            SpawnPointList = spawnList,
            RouteLength = route.Length,
            Obstacles = ctx.Obstacles,
        };
    }

    /// <summary>
    /// The event path and its camera triggers, placed by the two-pass editing step: the first pass
    /// creates the triggers from the template, the second moves each to its distance along the path.
    /// </summary>
    /// <summary>How far short of the finish line the automatic Win camera event stands.</summary>
    public const float WinEventBeforeLine = 0.6f;

    public static (TrackPath Path, PathEvents Events) BuildEventPath(World world, Transform parent, IReadOnlyList<Vector3> centre,
        IReadOnlyList<(float Distance, CameraController.CameraAngle Angle)> cameraEvents, float roadWidth)
    {
        var o = world.CreateObject(EventPathName, parent);
        var path = o.AddBehaviour<TrackPath>();
        path.SetPoints(centre, false);
        var template = new Template("Event Trigger", w =>
        {
            var t = w.CreateObject("Event Trigger");
            t.Layer = PhysicsLayers.Markers;
            t.AddBehaviour<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Center = new Vector3(0f, 2f, 0f);
                c.Size = new Vector3(roadWidth + 2f, 4f, 0.6f);
            });
            t.AddBehaviour<EventTrigger>();
            return t;
        });
        var list = new PathEvent[cameraEvents.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = new PathEvent { distance = cameraEvents[i].Distance, cameraAngle = cameraEvents[i].Angle };
        var events = o.AddBehaviour<PathEvents>(e =>
        {
            e.path = path;
            e.evenTriggerPrefab = template;
            e.pathEvents = list;
        });
        events.OnEdited();
        events.OnEdited();
        return (path, events);
    }

    private static void BuildRoad(World world, Transform parent, LevelDefinition level, Material material)
    {
        var (mesh, solid) = LevelRoadMeshes.For(level);
        var road = world.CreateObject("Road", parent);
        road.Layer = PhysicsLayers.Track;
        road.AddBehaviour<MeshRenderer>(r => { r.Shape = ShapeKind.Mesh; r.Mesh = mesh; r.Material = material; });
        road.AddBehaviour<ConvexPiecesCollider>(c => c.Pieces = solid);
    }

    /// <summary>The crowd's formation: rows of columns, the first row at the start line, each next row further ahead.</summary>
    private static SceneObject BuildSpawnPoints(World world, Transform parent, CrowdSettings crowd, List<Transform> into)
    {
        var o = world.CreateObject("Spawn Points", parent);
        int columns = Math.Max(1, Math.Min(crowd.Columns, crowd.Count));
        for (int i = 0; i < crowd.Count; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, crowd.Count - row * columns);
            float x = (col - 0.5f * (inRow - 1)) * crowd.Spacing;
            var p = world.CreateObject("Spawn " + (i + 1), o.Transform);
            p.Transform.LocalPosition = new Vector3(x, 0f, row * crowd.Spacing);
            into.Add(p.Transform);
        }
        return o;
    }
}
