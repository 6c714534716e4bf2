using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>
/// A painted strip with a trigger volume tagged "speed" over it: a runner inside runs without
/// input and gains speed every physics step; leaving it drops the runner to a trot.
/// </summary>
public sealed class CourseSpeedStrip : CoursePieceKind
{
    public override string Word => "speedstrip";
    public override int ListOrder => 2;
    public override PieceRole Role => PieceRole.Trigger | PieceRole.Speed;
    public override Vector3 DefaultSize => new(2.5f, 2f, 10f);

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        root.Tag = Tags.Speed;
        root.Layer = PhysicsLayers.Markers;
        ctx.Box(root, piece, trigger: true);
        var (m, pose) = ctx.Surface(piece, root);
        var s = piece.Size;
        float floor = -s.Y * 0.5f + 0.02f;
        var paint = piece.Color ?? LevelPalette.Pad;
        MeshKit.Box(m, pose, new Vector3(0f, floor, 0f), new Vector3(s.X, 0.03f, s.Z), paint);
        var arrow = Color.Lerp(paint, Color.White, 0.6f);
        int count = Math.Max(1, (int)(s.Z / 1.6f));
        for (int i = 0; i < count; i++)
        {
            float z = -s.Z * 0.5f + (i + 0.5f) * s.Z / count;
            for (int side = -1; side <= 1; side += 2)
            {
                var arm = Matrix4x4.CreateRotationY(side * 0.75f) * Matrix4x4.CreateTranslation(side * s.X * 0.15f, floor + 0.025f, z) * pose;
                MeshKit.Box(m, arm, Vector3.Zero, new Vector3(s.X * 0.38f, 0.02f, 0.22f), arrow);
            }
        }
    }
}
