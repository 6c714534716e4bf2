using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.HumanRace;

namespace Dashlings.Game.Levels;

/// <summary>What the piece builders share while one course is built.</summary>
public sealed class CourseBuildContext
{
    public World World { get; }
    public CourseDefinition Course { get; }
    public Transform Root { get; }
    public MeshBatch Decor { get; }
    public Material VertexColors { get; }

    public CourseBuildContext(World world, CourseDefinition course, Transform root, MeshBatch decor, Material vertexColors)
    {
        World = world;
        Course = course;
        Root = root;
        Decor = decor;
        VertexColors = vertexColors;
    }

    /// <summary>
    /// Where a piece draws itself: a still piece joins the merged decoration (in world space), a
    /// moving or breakable one gets its own mesh in its own frame.
    /// </summary>
    public (MeshData Mesh, Matrix4x4 Pose) Surface(CoursePiece piece, SceneObject root, bool own = false)
    {
        if (!own && !piece.Moves) return (Decor.At(piece.At.Z), MeshKit.Pose(piece.At, piece.Rotation));
        var m = new MeshData();
        root.AddBehaviour<MeshRenderer>(r => { r.Shape = ShapeKind.Mesh; r.Mesh = m; r.Material = VertexColors; });
        return (m, Matrix4x4.Identity);
    }

    /// <summary>A box collider the size of the piece, on its root.</summary>
    public BoxCollider Box(SceneObject root, CoursePiece piece, bool trigger) =>
        root.AddBehaviour<BoxCollider>(c => { c.Size = piece.Size; c.IsTrigger = trigger; });
}

/// <summary>The pieces and the scenery of a course, and where the runners and the camera go.</summary>
public sealed class CourseBuildResult
{
    public required CourseDefinition Course { get; init; }
    public required SceneObject Root { get; init; }
    public required Vector3 FinishCentre { get; init; }
}

/// <summary>Builds a checked course: one object per piece (its motion behaviours on it), merged still decoration, the void below and clouds.</summary>
public static class CourseBuilder
{
    public static bool TryBuild(World world, string path, [NotNullWhen(true)] out CourseBuildResult? result, [NotNullWhen(false)] out string? error)
    {
        result = null;
        if (!CourseFile.TryLoad(path, out var course, out error)) return false;
        result = Build(world, course);
        return true;
    }

    public static CourseBuildResult Build(World world, CourseDefinition course)
    {
        var root = world.CreateObject("Course");
        var material = new Material("Course", Color.White);
        var decor = new MeshBatch("Course Decor");
        var ctx = new CourseBuildContext(world, course, root.Transform, decor, material);
        var finish = Vector3.Zero;
        world.Construct(() =>
        {
            foreach (var piece in course.Pieces)
            {
                var o = world.CreateObject(Name(piece), root.Transform);
                o.Transform.Position = piece.At;
                o.Transform.Rotation = piece.Rotation;
                piece.Kind.Build(ctx, piece, o);
                o.GetBehaviour<MeshRenderer>()?.Mesh?.MarkChanged();
                if (piece.Swing != null)
                    o.AddBehaviour<SS_TrignometricMovement>(m => { m.Distance = piece.Swing.Distance; m.MovementFrequency = piece.Swing.Frequency; });
                if (piece.Rock != null)
                    o.AddBehaviour<SS_TrignometricRotation>(m => { m.AngleLimit = piece.Rock.Angle; m.RotationFrequency = piece.Rock.Frequency; });
                if (piece.Spin != null)
                    o.AddBehaviour<SS_move>(m => m.RotationSpeed = piece.Spin.Speed);
                if (piece.Kind.Is(PieceRole.Finish)) finish = piece.At;
            }
            Void(world, root.Transform, course, material);
            Surroundings(decor, course);
            decor.Emit(world, root.Transform, material);
        });
        return new CourseBuildResult { Course = course, Root = root, FinishCentre = finish };
    }

    private static string Name(CoursePiece p) => char.ToUpperInvariant(p.Kind.Word[0]) + p.Kind.Word[1..] + " " + p.Index;

    private static (Vector3 Min, Vector3 Max) Extent(CourseDefinition c)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in c.Pieces)
        {
            var (a, b) = p.Bounds();
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    /// <summary>Far below the course: a wide disc fading from the void colour to the deep one.</summary>
    private static void Void(World world, Transform parent, CourseDefinition c, Material material)
    {
        var (min, max) = Extent(c);
        var centre = new Vector3((min.X + max.X) * 0.5f, c.VoidHeight - 6f, (min.Z + max.Z) * 0.5f);
        float radius = Vector2.Distance(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)) * 0.5f + 380f;
        Scenery.WaterDisc(world, parent, "Void", centre, radius, LevelPalette.Water, LevelPalette.Deep, material);
    }

    /// <summary>
    /// Islands floating beside the course at its height and below it, and clouds above, placed the
    /// same way every time for one course file.
    /// </summary>
    private static void Surroundings(MeshBatch batch, CourseDefinition c)
    {
        var (min, max) = Extent(c);
        var rng = new SceneryRandom(c.Name + "|" + c.FileName);
        float length = max.Z - min.Z;
        int islands = Math.Clamp((int)(length / 14f), 8, 40);
        for (int i = 0; i < islands; i++)
        {
            float z = min.Z - 20f + rng.Next() * (length + 60f);
            float side = rng.Next() < 0.5f ? -1f : 1f;
            float r = rng.Range(2.5f, 7f);
            float x = side < 0 ? min.X - r - rng.Range(8f, 45f) : max.X + r + rng.Range(8f, 45f);
            float y = rng.Range(c.VoidHeight + 1f, 2f);
            Scenery.Island(batch.At(z), new Vector3(x, y, z), r, ref rng);
        }
        int clouds = Math.Clamp((int)(length / 12f), 8, 30);
        for (int i = 0; i < clouds; i++)
        {
            float z = min.Z - 10f + rng.Next() * (length + 40f);
            float side = rng.Next() < 0.5f ? -1f : 1f;
            float x = side < 0 ? min.X - 12f - rng.Range(0f, 50f) : max.X + 12f + rng.Range(0f, 50f);
            Scenery.Cloud(batch.At(z), new Vector3(x, max.Y + rng.Range(6f, 22f), z), rng.Range(2f, 4.5f), ref rng);
        }
    }
}
