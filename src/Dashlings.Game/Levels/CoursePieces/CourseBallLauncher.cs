/*
 * Defines the launcher piece: Read adds the force and ball radius to the parsed record, and Build
 * later turns that record into a solid box, its visible mesh, a launch point and a ballinsst
 * behaviour. The behaviour is given the point, a ball template and the force.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.HumanRace;

namespace Dashlings.Game.Levels.CoursePieces;

/// <summary>A cannon that fires a heavy ball along its heading every 2 s; each ball rolls on for a second and is gone.</summary>
public sealed class CourseBallLauncher : CoursePieceKind
{
    public override string Word => "launcher";
    public override int ListOrder => 6;
    /// <summary>
    /// With no role the launcher is neither ground, wall nor trigger to CourseChecks, and
    /// CourseFile lets it move.
    /// </summary>
    public override PieceRole Role => PieceRole.None;
    public override Vector3 DefaultSize => new(1.2f, 1.2f, 1.8f);

    internal override CoursePiece Read(FieldReader r, CoursePiece piece) => piece with
    {
        Force = r.Number("force", 0f, 20000f, 900f),
        Ball = r.Number("ball", 0.2f, 2f, 0.55f),
    };

    public override void Build(CourseBuildContext ctx, CoursePiece piece, SceneObject root)
    {
        ctx.Box(root, piece, trigger: false);
        var (m, pose) = ctx.Surface(piece, root);
        var s = piece.Size;
        MeshKit.Box(m, pose, new Vector3(0f, -s.Y * 0.25f, 0f), new Vector3(s.X, s.Y * 0.5f, s.Z * 0.7f), LevelPalette.Steel, LevelPalette.Stripe);
        // Transforms apply from left to right: the quarter turn lays the cylinder's Y axis along
        // +Z, then the move puts its origin at the rear face. Offsets along Y below therefore run
        // towards the muzzle.
        var barrel = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, s.Y * 0.15f, -s.Z * 0.5f) * pose;
        MeshKit.Cylinder(m, barrel, Vector3.Zero, s.X * 0.36f, s.Z, 10, LevelPalette.Dark);
        MeshKit.Cylinder(m, barrel, new Vector3(0f, s.Z * 0.92f, 0f), s.X * 0.42f, s.Z * 0.12f, 10, LevelPalette.Hazard);

        // The launch point faces backwards: the ball leaves against its forward direction.
        var point = ctx.World.CreateObject("Launch Point", root.Transform);
        // Leaves 0.15 between the solid box and a ball centred here: by default the front face is
        // at 0.9, the point at 1.6 and the ball's back at 1.05.
        point.Transform.LocalPosition = new Vector3(0f, s.Y * 0.15f, s.Z * 0.5f + piece.Ball + 0.15f);
        point.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        float radius = piece.Ball;
        var ball = Ball(radius, new Material("Ball", LevelPalette.Dark));
        root.AddBehaviour<ballinsst>(b => { b.pos = point.Transform; b.ball = ball; b.speed = piece.Force; });
    }

    /// <summary>
    /// Size takes the diameter and the collider the radius, so both must come from the same value
    /// to match.
    /// </summary>
    private static Template Ball(float radius, Material material) => new("Ball", w =>
    {
        var o = w.CreateObject("Ball");
        o.AddBehaviour<MeshRenderer>(r => { r.Shape = ShapeKind.Sphere; r.Size = new Vector3(radius * 2f); r.Material = material; r.CastShadow = true; });
        o.AddBehaviour<SphereCollider>(c => c.Radius = radius);
        o.AddBehaviour<RigidBody>(b => { b.Mass = 8f; b.Friction = 0.4f; });
        return o;
    });
}
