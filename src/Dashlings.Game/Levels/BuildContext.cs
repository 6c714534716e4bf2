using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels;

/// <summary>The colours of the track-race levels.</summary>
public static class LevelPalette
{
    public static readonly Color Surface = Color.Hex("#F4F1EA");
    public static readonly Color Rail = Color.Hex("#FF7A59");
    public static readonly Color Side = Color.Hex("#B9B4C7");
    public static readonly Color Hazard = Color.Hex("#E63946");
    public static readonly Color Stripe = Color.Hex("#FFD166");
    public static readonly Color Pad = Color.Hex("#06D6A0");
    public static readonly Color Water = Color.Hex("#118AB2");
    public static readonly Color Deep = Color.Hex("#073B4C");
    public static readonly Color Ink = Color.Hex("#1D3557");
    public static readonly Color Gold = Color.Hex("#FFB703");
    public static readonly Color Orange = Color.Hex("#FB8500");
    public static readonly Color Sky = Color.Hex("#8ECAE6");
    public static readonly Color Steel = Color.Hex("#6C7A89");
    public static readonly Color Dark = Color.Hex("#2B2D42");
    public static readonly Color Grass = Color.Hex("#7BD389");
    public static readonly Color GrassDark = Color.Hex("#3FA34D");
    public static readonly Color Rock = Color.Hex("#A68A64");
    public static readonly Color RockDark = Color.Hex("#7F6A4F");
    public static readonly Color Sand = Color.Hex("#F6E3B4");
    public static readonly Color Trunk = Color.Hex("#8D5B3A");
    public static readonly Color Cloud = Color.Hex("#FFFFFF");
    public static readonly Color Pink = Color.Hex("#EF476F");
}

/// <summary>What the prop builders share while one level is built.</summary>
public sealed class BuildContext
{
    private readonly Dictionary<string, MeshData> meshes = new();
    private readonly Dictionary<string, AnimatorController> controllers = new();
    private readonly Dictionary<string, Sprite> sprites = new();

    public World World { get; }
    public LevelDefinition Level { get; }
    public LevelRoute Route => Level.Route;
    public Transform Props { get; }
    public MeshBatch Decor { get; }
    public Material VertexColors { get; }
    public float HalfRoad => Level.RoadWidth * 0.5f;
    public List<Obstacle> Obstacles { get; } = new();

    public BuildContext(World world, LevelDefinition level, Transform props, MeshBatch decor, Material vertexColors)
    {
        World = world;
        Level = level;
        Props = props;
        Decor = decor;
        VertexColors = vertexColors;
    }

    /// <summary>One mesh per key for the whole level, built on first use.</summary>
    public MeshData SharedMesh(string key, Action<MeshData> build)
    {
        if (meshes.TryGetValue(key, out var m)) return m;
        m = new MeshData();
        build(m);
        m.MarkChanged();
        meshes[key] = m;
        return m;
    }

    public AnimatorController SharedController(string key, Func<AnimatorController> build)
    {
        if (!controllers.TryGetValue(key, out var c)) controllers[key] = c = build();
        return c;
    }

    public Sprite SharedSprite(string key, Func<Sprite> build)
    {
        if (!sprites.TryGetValue(key, out var s)) sprites[key] = s = build();
        return s;
    }

    /// <summary>An upright object on the route at <paramref name="at"/>, moved sideways by <paramref name="lateral"/>, facing along the route.</summary>
    public SceneObject CreateOnRoute(string name, float at, float lateral)
    {
        var o = World.CreateObject(name, Props);
        o.Transform.Position = Route.PointAt(at, lateral);
        o.Transform.Rotation = Route.YawAt(at);
        return o;
    }

    /// <summary>A child placed in its parent's frame (x positive to the left, as the engine's right is -X).</summary>
    public SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A hazard's moving part: see-through while it hides the runner or swings past the lens.</summary>
    public static MeshRenderer Fading(MeshRenderer part)
    {
        part.FadesInFront = true;
        part.FadesWhenLarge = true;
        return part;
    }

    public MeshRenderer AddMesh(SceneObject o, MeshData mesh) =>
        o.AddBehaviour<MeshRenderer>(r => { r.Shape = ShapeKind.Mesh; r.Mesh = mesh; r.Material = VertexColors; });

    /// <summary>Makes <paramref name="o"/> a hazard: a trigger box on the obstacle layer, tagged so runners fall on touching it.</summary>
    public BoxCollider AddHazardBox(SceneObject o, Vector3 center, Vector3 size)
    {
        o.Tag = Tags.Obstacle;
        o.Layer = PhysicsLayers.Obstacle;
        return o.AddBehaviour<BoxCollider>(c => { c.IsTrigger = true; c.Center = center; c.Size = size; });
    }

    /// <summary>Lists the moving behaviours that stop when the race is decided.</summary>
    public Obstacle AddObstacle(SceneObject root, params Behaviour[] moving)
    {
        var ob = root.AddBehaviour<Obstacle>(x => x.behaviours = moving);
        Obstacles.Add(ob);
        return ob;
    }

    /// <summary>Placement matrix of a point of the route, for merged decoration.</summary>
    public Matrix4x4 RoutePose(float at, float lateral, float up = 0f) =>
        MeshKit.Pose(Route.PointAt(at, lateral) + Vector3.UnitY * up, Route.YawAt(at));

    /// <summary>Local x of a sideways offset (right is -X).</summary>
    public static float LocalX(float lateral) => -lateral;
}
