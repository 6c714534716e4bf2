/*
 * Builds a jump pad as a solid, tagged box rather than a trigger, then draws a slab of the same
 * size with two chevrons on top, each made of two mirrored arms.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>A springy pad tagged "jump": a runner standing on it is thrown up on its next step.</summary>
public sealed class CourseJumpPad : CoursePieceKind
{
    public override string Word => "jumppad";
    public override int ListOrder => 1;
    public override PieceRole Role => PieceRole.Surface | PieceRole.Launch;
    public override Vector3 DefaultSize => new(3f, 0.4f, 3f);

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        root.Tag = Tags.Jump;
        ctx.Box(root, piece, trigger: false);
        var (m, pose) = ctx.Surface(piece, root);
        var s = piece.Size;
        var pad = piece.Color ?? LevelPalette.Pad;
        MeshKit.Box(m, pose, Vector3.Zero, s, LevelPalette.Steel, pad);
        // Chevrons pointing ahead, just proud of the top.
        var dark = Color.Lerp(pad, LevelPalette.Ink, 0.35f);
        for (int i = 0; i < 2; i++)
        {
            float z = (i - 0.5f) * s.Z * 0.4f;
            for (int side = -1; side <= 1; side += 2)
            {
                // With row vectors the order is turn, shift, then the piece's pose. The 0.7 radian
                // turn swings each arm's outer end towards -Z, so the chevron's tip points to +Z.
                var arm = Matrix4x4.CreateRotationY(side * 0.7f) * Matrix4x4.CreateTranslation(side * s.X * 0.14f, s.Y * 0.5f + 0.02f, z) * pose;
                MeshKit.Box(m, arm, Vector3.Zero, new Vector3(s.X * 0.34f, 0.04f, s.Z * 0.09f), dark);
            }
        }
    }
}
