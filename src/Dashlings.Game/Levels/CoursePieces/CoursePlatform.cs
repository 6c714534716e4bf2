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

    /// <summary>
    /// A slab centred on the origin of <paramref name="pose"/>, with a lip of <paramref name="lip"/> round its
    /// top edge and a rim of it round a top of checkered tiles (the top colour and a shade warmed by the lip).
    /// </summary>
    public static void Slab(MeshData m, in Matrix4x4 pose, Vector3 size, Color top, Color lip)
    {
        float lipHeight = MathF.Min(0.18f, size.Y * 0.4f);
        MeshKit.Box(m, pose, new Vector3(0f, -lipHeight * 0.5f, 0f), new Vector3(size.X, size.Y - lipHeight, size.Z), LevelPalette.Side);
        MeshKit.Box(m, pose, new Vector3(0f, size.Y * 0.5f - lipHeight * 0.5f, 0f), new Vector3(size.X, lipHeight, size.Z), lip, lip);
        Tiles(m, pose, size, top, Color.Lerp(top, lip, 0.22f));
    }

    private const float Rim = 0.32f, TileLength = 2.4f;
    private const int MaxTiles = 40;

    // The tiles lie a hair over the rim-coloured top, inset by the rim; a slab too small for a rim keeps a plain top.
    private static void Tiles(MeshData m, in Matrix4x4 pose, Vector3 size, Color a, Color b)
    {
        float w = size.X - 2f * Rim, l = size.Z - 2f * Rim;
        float y = size.Y * 0.5f + 0.012f;
        var below = new Vector3(0f, 0f, 0f);
        if (w < 0.3f || l < 0.3f)
        {
            MeshKit.Quad(m, pose, new(-size.X / 2f, y, -size.Z / 2f), new(size.X / 2f, y, -size.Z / 2f), new(size.X / 2f, y, size.Z / 2f), new(-size.X / 2f, y, size.Z / 2f), below, a);
            return;
        }
        int across = Math.Clamp((int)MathF.Round(w / TileLength), 1, MaxTiles);
        int along = Math.Clamp((int)MathF.Round(l / TileLength), 1, MaxTiles);
        float tw = w / across, tl = l / along;
        for (int i = 0; i < across; i++)
            for (int j = 0; j < along; j++)
            {
                float x0 = -w / 2f + i * tw, z0 = -l / 2f + j * tl;
                MeshKit.Quad(m, pose, new(x0, y, z0), new(x0 + tw, y, z0), new(x0 + tw, y, z0 + tl), new(x0, y, z0 + tl), below, ((i + j) & 1) == 0 ? a : b);
            }
    }
}
