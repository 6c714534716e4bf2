using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>
/// A camera event: from this distance on the camera follows the runners from another angle. It is
/// no thing on the road: the level's event path carries it as a trigger.
/// </summary>
public sealed class CameraProp : PropKind<CameraPlacement>
{
    // An event may also switch to the fixed camera at the finish.
    private static readonly (string, CameraController.CameraAngle)[] EventAngleWords =
        [.. LevelFile.AngleWords, ("Win", CameraController.CameraAngle.Win)];

    public override string Word => "camera";
    public override int ListOrder => 5;
    public override bool MayStandOverGap => true;

    internal override CameraPlacement Read(FieldReader r, PropSite site) => new() { Angle = r.Choice("angle", EventAngleWords, required: true) };

    /// <summary>Nothing to build here: the event path is laid before the props.</summary>
    public override void Build(BuildContext ctx, CameraPlacement p) { }
}

/// <summary>The fields of a camera event in a level file.</summary>
public sealed record CameraPlacement : PropPlacement
{
    public CameraController.CameraAngle Angle { get; init; }
}
