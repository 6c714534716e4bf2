using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.HumanRace;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>A striped crate tagged "CUBE": a runner that touches it smashes it into flying shards.</summary>
public sealed class CourseCube : CoursePieceKind
{
    public override string Word => "cube";
    public override int ListOrder => 3;
    public override PieceRole Role => PieceRole.None;
    public override Vector3 DefaultSize => new(1.2f, 1.2f, 1.2f);

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        root.Tag = Tags.Cube;
        ctx.Box(root, piece, trigger: false);
        // Its own mesh: the crate goes when it is smashed.
        var (m, pose) = ctx.Surface(piece, root, own: true);
        var s = piece.Size;
        var main = piece.Color ?? LevelPalette.Hazard;
        MeshKit.Box(m, pose, Vector3.Zero, s, main);
        var trim = LevelPalette.Stripe;
        float t = MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.12f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1f : 1f, z = (i & 2) == 0 ? -1f : 1f;
            MeshKit.Box(m, pose, new Vector3(x * (s.X * 0.5f - t * 0.5f), 0f, z * (s.Z * 0.5f - t * 0.5f)), new Vector3(t * 1.05f, s.Y * 1.01f, t * 1.05f), trim);
        }
        MeshKit.Box(m, pose, new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(s.X * 1.01f, t, s.Z * 1.01f), trim);
    }

    private static readonly Material ShardRed = new("Shard", LevelPalette.Hazard);
    private static readonly Material ShardGold = new("Shard", LevelPalette.Stripe);

    /// <summary>The burst left where a crate was smashed: shards in the crate's colours, gone within a second.</summary>
    public static readonly Template Burst = new("Cube Burst", static w =>
    {
        var o = w.CreateObject("Cube Burst");
        for (int i = 0; i < CubeBurst.Shards; i++)
        {
            var shard = w.CreateObject("Shard " + i, o.Transform);
            var material = (i & 1) == 0 ? ShardRed : ShardGold;
            shard.AddBehaviour<MeshRenderer>(r => { r.Shape = ShapeKind.Box; r.Size = new Vector3(0.32f); r.Material = material; });
        }
        o.AddBehaviour<CubeBurst>();
        return o;
    });
}
