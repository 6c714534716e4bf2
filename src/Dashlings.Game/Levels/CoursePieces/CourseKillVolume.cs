using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>An unseen trigger volume tagged "kill" (usually the void under the course): a runner entering it is replaced at the spawn point.</summary>
public sealed class CourseKillVolume : CoursePieceKind
{
    public override string Word => "kill";
    public override int ListOrder => 4;
    public override PieceRole Role => PieceRole.Trigger | PieceRole.Kill;
    public override Vector3 DefaultSize => new(200f, 4f, 400f);

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        root.Tag = Tags.Kill;
        root.Layer = PhysicsLayers.Markers;
        ctx.Box(root, piece, trigger: true);
    }
}
