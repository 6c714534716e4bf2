using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>A floating slab to run on: a pale top with a coloured lip over lilac sides.</summary>
public sealed class CoursePlatform : CoursePieceKind
{
    public override string Word => "platform";
    public override int ListOrder => 0;
    public override PieceRole Role => PieceRole.Surface;
    public override Vector3 DefaultSize => new(6f, 1f, 20f);

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        ctx.Box(root, piece, trigger: false);
        var (m, pose) = ctx.Surface(piece, root);
        // Swinging and spinning slabs are sweepers, not ground: they wear the hazard stripes.
        if (piece.Swing != null || piece.Spin != null)
            MeshKit.StripedBox(m, pose, Vector3.Zero, piece.Size, Math.Max(3, (int)(MathF.Max(piece.Size.X, piece.Size.Z) / 0.8f)), piece.Color ?? LevelPalette.Hazard, LevelPalette.Stripe);
        else Slab(m, pose, piece.Size, piece.Color ?? LevelPalette.Surface, LevelPalette.Rail);
    }

    /// <summary>A slab centred on the origin of <paramref name="pose"/>, with a lip of <paramref name="lip"/> round its top edge.</summary>
    public static void Slab(MeshData m, in Matrix4x4 pose, Vector3 size, Color top, Color lip)
    {
        float lipHeight = MathF.Min(0.18f, size.Y * 0.4f);
        MeshKit.Box(m, pose, new Vector3(0f, -lipHeight * 0.5f, 0f), new Vector3(size.X, size.Y - lipHeight, size.Z), LevelPalette.Side);
        MeshKit.Box(m, pose, new Vector3(0f, size.Y * 0.5f - lipHeight * 0.5f, 0f), new Vector3(size.X, lipHeight, size.Z), lip, top);
    }
}
