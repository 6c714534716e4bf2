using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Dashlings.Backend;

/// <summary>
/// Draws the 3D scene from the main camera: a gradient sky, every active mesh renderer and sprite
/// renderer lit by the scene's sun (wrapped Lambert, hemisphere ambient, fog into the horizon),
/// blob shadows under the parts that cast them, and the debug lines.
/// Opaque primitives are merged each frame into a few world-space vertex streams (see
/// <see cref="DynamicBatch"/>); generated meshes, sprites and translucent parts are drawn one by one.
/// Walks the world's <see cref="RenderList"/> each frame without allocating.
/// </summary>
/// <remarks>
/// One concern a file: this one sets up the frame; the passes and their order
/// (RaylibRenderer.Passes.cs), the shaders and their uniforms (.Shaders.cs, GLSL in Shaders/),
/// primitive parts and levels of detail (.Parts.cs), generated meshes (.Meshes.cs), pictures
/// (.Sprites.cs), blob shadows (.Shadows.cs), the sky (.Sky.cs), frustum culling (.Culling.cs) and
/// freeing what is no longer drawn (.Upkeep.cs).
/// </remarks>
public sealed partial class RaylibRenderer : IDisposable
{
    private const int SweepEvery = 300, KeepUnused = 600;

    /// <summary>Share of the sun's colour that lights a face turned to it (the rest of the look is ambient).</summary>
    public const float DirectStrength = 0.5f;
    public const float AmbientSky = 1.0f;
    public const float AmbientGround = 0.78f;

    private readonly Log log;
    private readonly Mesh box, plane, cone, disc, quad;
    // Levels of detail, finest first, chosen by the size a part shows on screen.
    private readonly Mesh[] spheres, capsules, cylinders;
    private readonly ShapeData boxData, coneData, discData;
    private readonly ShapeData[] sphereData, capsuleData, cylinderData;
    private float pixelsPerUnit = 1f;
    private long frame;

    private Vector3 eye;
    private PhysicsSystem? physics;

    /// <summary>Mesh renderers drawn in the last frame (after culling).</summary>
    public int DrawnParts { get; private set; }

    public RaylibRenderer(Log log)
    {
        this.log = log;
        LoadShaders(out single, out picture, out material, out pictureMaterial);

        var boxShape = MeshBuilder.Box();
        var sphereShapes = new[] { MeshBuilder.SphereBand(0f, MathF.PI, 12, 12), MeshBuilder.SphereBand(0f, MathF.PI, 8, 10), MeshBuilder.SphereBand(0f, MathF.PI, 4, 8) };
        var capsuleShapes = new[] { MeshBuilder.Capsule(6, 12), MeshBuilder.Capsule(4, 10), MeshBuilder.Capsule(2, 8) };
        var cylinderShapes = new[] { MeshBuilder.Cylinder(12, true), MeshBuilder.Cylinder(10, true), MeshBuilder.Cylinder(8, true) };
        var coneShape = MeshBuilder.Cone(12);
        var discShape = MeshBuilder.SoftDisc(16);

        box = boxShape.Upload();
        spheres = Array.ConvertAll(sphereShapes, static b => b.Upload());
        capsules = Array.ConvertAll(capsuleShapes, static b => b.Upload());
        cylinders = Array.ConvertAll(cylinderShapes, static b => b.Upload());
        cone = coneShape.Upload();
        disc = discShape.Upload();
        plane = MeshBuilder.Plane().Upload();
        quad = MeshBuilder.Quad().Upload();

        boxData = new ShapeData(boxShape);
        sphereData = Array.ConvertAll(sphereShapes, static b => new ShapeData(b));
        capsuleData = Array.ConvertAll(capsuleShapes, static b => new ShapeData(b));
        cylinderData = Array.ConvertAll(cylinderShapes, static b => new ShapeData(b));
        coneData = new ShapeData(coneShape);
        discData = new ShapeData(discShape);
    }

    /// <summary>Draws the world's 3D view; call between BeginDrawing and the UI.</summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        frame++;
        var scene = world.GetSystem<RenderList>();
        var cam = scene.MainCamera;
        if (cam == null || screenWidth <= 0 || screenHeight <= 0)
        {
            Raylib.ClearBackground(ToRl(cam != null ? cam.BackgroundColor : PColor.Hex("#5EC8FF")));
            world.DebugDraw.Clear();
            return;
        }

        var t = cam.Transform;
        eye = t.Position;
        var rot = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (!Finite(eye) || !Finite(forward) || !Finite(up) || forward.LengthSquared() < 1e-8f)
        {
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            world.DebugDraw.Clear();
            return;
        }
        float fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
        float near = Math.Max(0.01f, cam.NearClip);
        float far = Math.Max(near + 0.1f, cam.FarClip);
        float aspect = screenWidth / (float)screenHeight;
        tanHalfFov = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        pixelsPerUnit = screenHeight * 0.5f / tanHalfFov;

        if (cam.Sky)
        {
            Raylib.ClearBackground(ToRl(cam.HorizonColor));
            DrawSky(cam, forward, up, fov, screenWidth, screenHeight);
        }
        else Raylib.ClearBackground(ToRl(cam.BackgroundColor));

        SetFrameUniforms(scene.Sun, cam);
        SetSubject(cam);
        physics = world.FindSystem<PhysicsSystem>();

        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, near, far);
        BuildFrustum(view * proj);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective));

        DrawnParts = DrawScene(world, scene);

        if (world.DebugDraw.Enabled)
        {
            for (int i = 0; i < world.DebugDraw.Count; i++)
            {
                world.DebugDraw.Get(i, out var a, out var b, out var c);
                Raylib.DrawLine3D(a, b, ToRl(c));
            }
        }
        world.DebugDraw.Clear();
        Raylib.EndMode3D();

        if (frame % SweepEvery == 0) Sweep();
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static RColor ToRl(PColor c) =>
        new(MeshBuilder.ToByte(c.r), MeshBuilder.ToByte(c.g), MeshBuilder.ToByte(c.b), MeshBuilder.ToByte(c.a));
}
