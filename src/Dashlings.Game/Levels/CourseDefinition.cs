using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>Where a runner stands at the start and which way it faces (degrees, + turns right).</summary>
public readonly record struct RunnerPlacement(Vector3 At, float Heading, int Line);

/// <summary>A swing along the world axes: amplitude (units) and angular frequency (radians a second) per axis.</summary>
public sealed record SwingMotion(Vector3 Distance, Vector3 Frequency);

/// <summary>A rocking about the piece's axes: amplitude (degrees) and angular frequency per axis.</summary>
public sealed record RockMotion(Vector3 Angle, Vector3 Frequency);

/// <summary>A steady spin about the piece's own axes, degrees a second.</summary>
public sealed record SpinMotion(Vector3 Speed);

/// <summary>One piece of a course: its kind, box and heading, the kind's own fields and its motion, if any.</summary>
public sealed record CoursePiece
{
    public CoursePieceKind Kind { get; init; } = null!;
    public int Index { get; init; }
    public int Line { get; init; }
    public Vector3 At { get; init; }
    public Vector3 Size { get; init; }
    public float Heading { get; init; }
    public Color? Color { get; init; }
    /// <summary>Launch force of a ball launcher (newtons for one physics step).</summary>
    public float Force { get; init; }
    /// <summary>Radius of a launcher's balls.</summary>
    public float Ball { get; init; }
    public SwingMotion? Swing { get; init; }
    public RockMotion? Rock { get; init; }
    public SpinMotion? Spin { get; init; }

    public bool Moves => Swing != null || Rock != null || Spin != null;
    public Quaternion Rotation => CourseFile.HeadingRotation(Heading);
    public string Where => "pieces[" + Index + "] (" + Kind.Word + ")";

    /// <summary>Whether a world point lies in the piece's box at its rest pose, the box grown by <paramref name="grow"/>.</summary>
    public bool Contains(Vector3 p, float grow = 0f)
    {
        var local = Vector3.Transform(p - At, Quaternion.Inverse(Rotation));
        var h = Size * 0.5f + new Vector3(grow);
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    /// <summary>Whether the point's ground position lies over the piece's footprint.</summary>
    public bool Over(Vector3 p, float grow = 0f)
    {
        var local = Vector3.Transform(new Vector3(p.X - At.X, 0f, p.Z - At.Z), Quaternion.Inverse(Rotation));
        return MathF.Abs(local.X) <= Size.X * 0.5f + grow && MathF.Abs(local.Z) <= Size.Z * 0.5f + grow;
    }

    public float Top => At.Y + Size.Y * 0.5f;
    public float Bottom => At.Y - Size.Y * 0.5f;

    /// <summary>World-aligned bounds at the rest pose.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var h = Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = At + Vector3.Transform(c, Rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

/// <summary>A checked obstacle-race course file.</summary>
public sealed record CourseDefinition
{
    public required string FileName { get; init; }
    public required string Name { get; init; }
    public Color SkyTop { get; init; }
    public Color SkyHorizon { get; init; }
    /// <summary>Runners below this height have fallen into the void.</summary>
    public float VoidHeight { get; init; }
    public Vector3 Spawn { get; init; }
    public RunnerPlacement Player { get; init; }
    public IReadOnlyList<RunnerPlacement> Runners { get; init; } = Array.Empty<RunnerPlacement>();
    /// <summary>The follow camera's position minus the player's.</summary>
    public Vector3 CameraOffset { get; init; }
    public IReadOnlyList<CoursePiece> Pieces { get; init; } = Array.Empty<CoursePiece>();
    /// <summary>Points the built-in player steers through on its way to the finish.</summary>
    public IReadOnlyList<Vector3> Route { get; init; } = Array.Empty<Vector3>();
}
