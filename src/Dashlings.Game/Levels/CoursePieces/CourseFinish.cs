/*
 * Builds a level's finish piece: a trigger box on the marker layer and the mesh that makes it
 * visible. Build sets up the root object and its collider first, then adds floor tiles, two posts,
 * a crossbeam and its striped banner to one mesh. Positions are offsets from the piece's centre
 * worked out from its size, so the arch still spans the line when a level resizes it.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>The finish: a trigger volume tagged "Finish" over a checkered line, under a gold arch.</summary>
public sealed class CourseFinish : CoursePieceKind
{
    public override string Word => "finish";
    public override int ListOrder => 5;
    public override PieceRole Role => PieceRole.Trigger | PieceRole.Finish;
    public override Vector3 DefaultSize => new(8f, 3f, 1.5f);

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        root.Tag = Tags.Finish;
        root.Layer = PhysicsLayers.Markers;
        ctx.Box(root, piece, trigger: true);
        var (m, pose) = ctx.Surface(piece, root);
        var s = piece.Size;
        float floor = -s.Y * 0.5f + 0.02f;
        // Tiles aim for 0.5 units and then stretch to fill the size exactly: the default 8 by 1.5
        // gives 16 by 3, and a tiny piece still gets 2 by 2.
        int cols = Math.Max(2, (int)(s.X / 0.5f));
        int rows = Math.Max(2, (int)(s.Z / 0.5f));
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                var c = ((i + j) & 1) == 0 ? LevelPalette.Ink : Color.White;
                var at = new Vector3(-s.X * 0.5f + (i + 0.5f) * s.X / cols, floor, -s.Z * 0.5f + (j + 0.5f) * s.Z / rows);
                MeshKit.Box(m, pose, at, new Vector3(s.X / cols, 0.03f, s.Z / rows), c);
            }
        float height = MathF.Max(s.Y, 3.2f) + 0.6f;
        var main = piece.Color ?? LevelPalette.Gold;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (s.X * 0.5f + 0.3f);
            MeshKit.Box(m, pose, new Vector3(x, floor + height * 0.5f, 0f), new Vector3(0.5f, height, 0.5f), main);
            MeshKit.Box(m, pose, new Vector3(x, floor + 0.12f, 0f), new Vector3(0.75f, 0.24f, 0.75f), Color.White);
        }
        MeshKit.Box(m, pose, new Vector3(0f, floor + height + 0.35f, 0f), new Vector3(s.X + 1.4f, 0.9f, 0.45f), LevelPalette.Orange);
        int bands = Math.Max(4, (int)(s.X / 0.9f));
        for (int i = 0; i < bands; i++)
        {
            var c = (i & 1) == 0 ? LevelPalette.Ink : Color.White;
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / bands;
            // Centred at -0.24, each band stands 0.035 proud of the beam's face at -0.225, so the
            // beam does not hide it.
            MeshKit.Box(m, pose, new Vector3(x, floor + height + 0.35f, -0.24f), new Vector3(s.X / bands, 0.45f, 0.04f), c);
        }
    }
}
