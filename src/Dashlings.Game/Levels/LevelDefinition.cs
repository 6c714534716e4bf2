using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels;

public enum RoadSide { Left, Right, Both }

/// <summary>One piece of a route. Only the fields of its kind mean anything.</summary>
public sealed record RoutePiece
{
    public PieceKind Kind { get; init; } = null!;
    /// <summary>Straight, ramp, gap: along the route. Finish: the run-out after the line.</summary>
    public float Length { get; init; }
    /// <summary>Curve: degrees, positive turns right.</summary>
    public float Angle { get; init; }
    public float Radius { get; init; }
    /// <summary>Ramp: height gained (negative goes down).</summary>
    public float Rise { get; init; }
    /// <summary>Ladder: height of the wall.</summary>
    public float Height { get; init; }
    /// <summary>Line in the level file, for messages.</summary>
    public int Line { get; init; }
}

/// <summary>Bonus crowd layout: rows of <see cref="Columns"/> runners, <see cref="Spacing"/> apart.</summary>
public sealed record CrowdSettings(int Count, float Spacing, int Columns);

/// <summary>A validated level: settings, route, props and the route geometry they were checked against.</summary>
public sealed class LevelDefinition
{
    public string FileName { get; }
    public string Name { get; }
    public LevelType Type { get; }
    public int Lanes { get; }
    public float RoadWidth { get; }
    public CameraController.CameraAngle CameraAngle { get; }
    public Color SkyTop { get; }
    public Color SkyHorizon { get; }
    public Color Ground { get; }
    public CrowdSettings? Crowd { get; }
    public IReadOnlyList<RoutePiece> Pieces { get; }
    public IReadOnlyList<PropPlacement> Props { get; }
    public LevelRoute Route { get; }

    internal LevelDefinition(string fileName, string name, LevelType type, int lanes, float roadWidth,
        CameraController.CameraAngle cameraAngle, Color skyTop, Color skyHorizon, Color ground, CrowdSettings? crowd,
        IReadOnlyList<RoutePiece> pieces, IReadOnlyList<PropPlacement> props, LevelRoute route)
    {
        FileName = fileName;
        Name = name;
        Type = type;
        Lanes = lanes;
        RoadWidth = roadWidth;
        CameraAngle = cameraAngle;
        SkyTop = skyTop;
        SkyHorizon = skyHorizon;
        Ground = ground;
        Crowd = crowd;
        Pieces = pieces;
        Props = props;
        Route = route;
    }

    public override string ToString() => Name + " (" + FileName + ")";
}
