using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Dashlings.Backend;

/// <summary>
/// Draws the 3D scene from the main camera: a gradient sky, every active mesh renderer and sprite
/// renderer lit by the scene's sun (wrapped Lambert, hemisphere ambient, fog into the horizon),
/// blob shadows under the parts that cast them, and the debug lines.
/// Opaque primitives are merged each frame into a few world-space vertex streams (see
/// <see cref="DynamicBatch"/>); generated meshes, sprites and translucent parts are drawn one by one.
/// Walks the world's behaviours each frame without allocating.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float capsuleStretch;
out vec3 fragPosition;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    // Capsules: each half moves out along its side of y; zero for every other mesh.
    vec3 p = vertexPosition;
    p.y += sign(p.y) * capsuleStretch;
    fragPosition = vec3(matModel * vec4(p, 1.0));
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(p, 1.0);
}
";

    // mode: 0 lit, 1 unlit, 2 shadow (fades out in the fog), 3 picture (unlit, clear pixels cut out).
    // Only pictures sample a texture: a fetch per pixel is dear on a software rasteriser.
    private const string FragmentShader = @"#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform int mode;
out vec4 finalColor;
void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (base.a < 0.02) discard;
#else
    vec4 base = colDiffuse * fragColor;
#endif
    vec3 toEye = viewPos - fragPosition;
    vec3 rgb = base.rgb;
    if (mode == 0)
    {
        vec3 n = normalize(fragNormal);
        // Seen from behind (open or double-sided surfaces): light the side that faces the eye.
        if (dot(n, toEye) < 0.0) n = -n;
        float wrapped = clamp((dot(n, lightDir) + 0.4) / 1.4, 0.0, 1.0);
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        rgb = base.rgb * (ambient + lightColor * wrapped);
    }
    float fog = smoothstep(fogRange.x, fogRange.y, length(toEye));
    float alpha = base.a;
    if (mode == 2) alpha *= 1.0 - fog;
    finalColor = vec4(mix(rgb, fogColor, fog), alpha);
}
";

    private const int ModeLit = 0, ModeUnlit = 1, ModeShadow = 2, ModePicture = 3;
    private const int SweepEvery = 300, KeepUnused = 600;

    /// <summary>Screen radius in pixels from which a part uses the finest mesh, and the middle one.</summary>
    private const float FinePixels = 40f, MiddlePixels = 10f;

    /// <summary>Share of the sun's colour that lights a face turned to it (the rest of the look is ambient).</summary>
    public const float DirectStrength = 0.5f;
    public const float AmbientSky = 1.0f;
    public const float AmbientGround = 0.78f;
    private const float ShadowAlpha = 0.36f;

    private sealed class GpuMesh
    {
        public Mesh[] Parts = Array.Empty<Mesh>();
        public int Version = -1;
        public Vector3 Center;
        public float Radius;
        public long LastUsed;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>A compiled program with the locations of the frame's uniforms.</summary>
    private readonly struct Program
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        public readonly int LightDir, LightColor, AmbientSky, AmbientGround, ViewPos, FogColor, FogRange, Mode, Stretch;

        public Program(Shader shader)
        {
            Shader = shader;
            Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            AmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            Mode = Raylib.GetShaderLocation(shader, "mode");
            Stretch = Raylib.GetShaderLocation(shader, "capsuleStretch");
        }
    }

    private readonly Log log;
    private readonly Program single, picture;
    private RMaterial material, pictureMaterial;
    private readonly Mesh box, plane, cone, disc, quad;
    // Levels of detail, finest first, chosen by the size a part shows on screen.
    private readonly Mesh[] spheres, capsules, cylinders;
    private readonly ShapeData boxData, coneData, discData;
    private readonly ShapeData[] sphereData, capsuleData, cylinderData;
    // Figures' parts are drawn before boxes: floors and walls are boxes too, and are shaded only where uncovered.
    private readonly DynamicBatch parts = new(), boxes = new(), shadows = new();
    private int currentMode = -1;
    private float currentStretch = float.NaN;
    private float pixelsPerUnit = 1f;

    private readonly Dictionary<MeshData, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] frustum = new Vector4[6];
    private readonly List<MeshRenderer> deferred = new();
    private long frame;

    private Vector3 eye;
    private PhysicsSystem? physics;

    /// <summary>Mesh renderers drawn in the last frame (after culling).</summary>
    public int DrawnParts { get; private set; }

    public RaylibRenderer(Log log)
    {
        this.log = log;
        single = new Program(Raylib.LoadShaderFromMemory(VertexShader, FragmentShader));
        picture = new Program(Raylib.LoadShaderFromMemory(VertexShader, FragmentShader.Replace("#version 330\n", "#version 330\n#define TEXTURED\n")));
        if (!single.Valid || !picture.Valid) log.Error("renderer: the lighting shaders did not compile; the scene is drawn flat");
        material = Raylib.LoadMaterialDefault();
        if (single.Valid) material.Shader = single.Shader;
        pictureMaterial = Raylib.LoadMaterialDefault();
        if (picture.Valid) pictureMaterial.Shader = picture.Shader;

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

    // ---------------------------------------------------------------- frame

    /// <summary>Draws the world's 3D view; call between BeginDrawing and the UI.</summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        frame++;
        var cam = Camera.Main(world);
        if (cam == null || screenWidth <= 0 || screenHeight <= 0)
        {
            Raylib.ClearBackground(ToRl(cam != null ? cam.BackgroundColor : PColor.Hex("#5EC8FF")));
            DebugDraw.Clear();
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
            DebugDraw.Clear();
            return;
        }
        float fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
        float near = Math.Max(0.01f, cam.NearClip);
        float far = Math.Max(near + 0.1f, cam.FarClip);
        float aspect = screenWidth / (float)screenHeight;
        pixelsPerUnit = screenHeight * 0.5f / MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);

        if (cam.Sky)
        {
            Raylib.ClearBackground(ToRl(cam.HorizonColor));
            DrawSky(cam, forward, up, fov, screenWidth, screenHeight);
        }
        else Raylib.ClearBackground(ToRl(cam.BackgroundColor));

        SetFrameUniforms(world, cam);
        physics = world.FindSystem<PhysicsSystem>();

        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, near, far);
        BuildFrustum(view * proj);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective));

        var list = world.AllBehaviours;
        int drawn = 0;
        // Opaque parts first, so the translucent ones blend over them. Shared shapes are gathered
        // and drawn before the big generated meshes (track, ground), which the depth test then
        // spares from shading where something stands in front of them.
        deferred.Clear();
        parts.Begin();
        boxes.Begin();
        shadows.Begin();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.EffectiveColor.a < 0.999f) continue;
            if (mr.Shape is ShapeKind.Mesh or ShapeKind.Plane) deferred.Add(mr);
            else if (DrawPart(mr, true)) drawn++;
        }
        SetMode(ModeLit, 0f);
        parts.Draw(material);
        boxes.Draw(material);
        for (int i = 0; i < deferred.Count; i++) if (DrawPart(deferred[i], false)) drawn++;
        deferred.Clear();

        // Shadows, pictures (signs, glows) and translucent parts test depth but do not write it,
        // so a glow's clear edge never hides what is drawn after it.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer mr && mr.CastShadow && mr.IsActiveAndEnabled) AddShadow(mr);
        SetMode(ModeShadow, 0f);
        shadows.Draw(material);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is SpriteRenderer sr && sr.IsActiveAndEnabled) DrawSprite(sr);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer mr && mr.IsActiveAndEnabled && mr.EffectiveColor.a < 0.999f && DrawPart(mr, false)) drawn++;
        Rlgl.EnableDepthMask();
        DrawnParts = drawn;

        if (DebugDraw.Enabled)
        {
            for (int i = 0; i < DebugDraw.Count; i++)
            {
                DebugDraw.Get(i, out var a, out var b, out var c);
                Raylib.DrawLine3D(a, b, ToRl(c));
            }
        }
        DebugDraw.Clear();
        Raylib.EndMode3D();

        if (frame % SweepEvery == 0) Sweep();
    }

    private void SetFrameUniforms(World world, Camera cam)
    {
        DirectionalLight? sun = null;
        var list = world.AllBehaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is DirectionalLight l && l.IsActiveAndEnabled) { sun = l; break; }

        Vector3 toLight;
        Vector3 lightColor;
        PColor ambient;
        if (sun != null)
        {
            var f = sun.Transform.Forward;
            toLight = f.LengthSquared() > 1e-8f ? -Vector3.Normalize(f) : Vector3.UnitY;
            float k = Math.Max(0f, sun.Intensity) * DirectStrength;
            lightColor = new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * k;
            ambient = sun.Ambient;
        }
        else
        {
            toLight = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
            lightColor = new Vector3(DirectStrength);
            ambient = new PColor(0.55f, 0.58f, 0.65f);
        }
        var amb = new Vector3(ambient.r, ambient.g, ambient.b);
        var fog = cam.Sky ? cam.HorizonColor : cam.BackgroundColor;
        var skyTint = new Vector3(cam.HorizonColor.r, cam.HorizonColor.g, cam.HorizonColor.b);
        // The sky lights what faces up a little bluer; the ground bounces a darker, warmer light.
        var ambSky = amb * AmbientSky * Vector3.Lerp(Vector3.One, skyTint, 0.25f);
        var ambGround = amb * AmbientGround * new Vector3(1.02f, 0.98f, 0.92f);
        float fs = Math.Max(0f, cam.FogStart), fe = Math.Max(fs + 0.01f, cam.FogEnd);

        var fogRgb = new Vector3(fog.r, fog.g, fog.b);
        var fogRange = new Vector2(fs, fe);
        SetFrameUniforms(single, toLight, lightColor, ambSky, ambGround, fogRgb, fogRange);
        SetFrameUniforms(picture, toLight, lightColor, ambSky, ambGround, fogRgb, fogRange);
        Raylib.SetShaderValue(picture.Shader, picture.Mode, ModePicture, ShaderUniformDataType.Int);
        currentMode = -1;
        currentStretch = float.NaN;
    }

    private void SetFrameUniforms(in Program g, Vector3 toLight, Vector3 lightColor, Vector3 ambSky, Vector3 ambGround, Vector3 fog, Vector2 fogRange)
    {
        SetVec3(g.Shader, g.LightDir, toLight);
        SetVec3(g.Shader, g.LightColor, lightColor);
        SetVec3(g.Shader, g.AmbientSky, ambSky);
        SetVec3(g.Shader, g.AmbientGround, ambGround);
        SetVec3(g.Shader, g.ViewPos, eye);
        SetVec3(g.Shader, g.FogColor, fog);
        Raylib.SetShaderValue(g.Shader, g.FogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    // ---------------------------------------------------------------- parts

    /// <summary>Draws or gathers one part; false when it is culled or has nothing to draw.</summary>
    private bool DrawPart(MeshRenderer mr, bool gather)
    {
        var m = mr.WorldMatrix;
        var color = ToRl(mr.EffectiveColor);
        var mat = mr.EffectiveMaterial;
        int mode = mat != null && mat.Unlit ? ModeUnlit : ModeLit;
        // Only opaque lit parts are merged; the rest are few.
        gather &= mode == ModeLit;
        switch (mr.Shape)
        {
            case ShapeKind.Box: return Unit(box, boxData, boxes, m, 0.8661f, color, mode, gather);
            case ShapeKind.Cone: return Unit(cone, coneData, parts, m, 0.7072f, color, mode, gather);
            case ShapeKind.Sphere: return Lod(spheres, sphereData, m, 0.5f, color, mode, gather);
            case ShapeKind.Cylinder:
                // The unit mesh is 1 tall; the shape is 2.
                return Lod(cylinders, cylinderData, Matrix4x4.CreateScale(1f, 2f, 1f) * m, 0.7072f, color, mode, gather);
            case ShapeKind.Capsule: return Capsule(m, color, mode, gather);
            case ShapeKind.Plane:
                if (!Visible(m.Translation, 0.7072f * MaxScale(m))) return false;
                Rlgl.DisableBackfaceCulling();
                Submit(plane, m, color, mode);
                Rlgl.EnableBackfaceCulling();
                return true;
            case ShapeKind.Mesh: return mr.Mesh != null && DrawMeshData(mr.Mesh, m, color, mode);
        }
        return false;
    }

    private bool Unit(Mesh mesh, ShapeData data, DynamicBatch batch, in Matrix4x4 m, float unitRadius, RColor color, int mode, bool gather)
    {
        if (!Visible(m.Translation, unitRadius * MaxScale(m))) return false;
        if (gather) batch.Add(data, m, color); else Submit(mesh, m, color, mode);
        return true;
    }

    private bool Lod(Mesh[] lods, ShapeData[] data, in Matrix4x4 m, float unitRadius, RColor color, int mode, bool gather)
    {
        float r = unitRadius * MaxScale(m);
        var c = m.Translation;
        if (!Visible(c, r)) return false;
        int lod = LodOf(c, r);
        if (gather) parts.Add(data[lod], m, color); else Submit(lods[lod], m, color, mode);
        return true;
    }

    private int LodOf(Vector3 center, float radius)
    {
        float px = radius * pixelsPerUnit / MathF.Max(0.01f, Vector3.Distance(center, eye));
        return px >= FinePixels ? 0 : px >= MiddlePixels ? 1 : 2;
    }

    // A pill: the caps stay round however the shape is stretched along its axis.
    private bool Capsule(in Matrix4x4 m, RColor color, int mode, bool gather)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var center = m.Translation;
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        float halfHeight = ly;
        float bound = MathF.Max(halfHeight, 0.5f * MathF.Max(lx, lz));
        if (ly < 1e-6f || !Visible(center, bound * 1.01f)) return false;
        var axis = ay / ly;
        float capRadius = MathF.Max(1e-5f, MathF.Min(0.25f * (lx + lz), halfHeight));
        float tubeHalf = halfHeight - capRadius;
        // In the mesh's frame one unit of y is 2·capRadius: the caps' centres sit at ±(0.5 + stretch).
        float stretch = tubeHalf / (2f * capRadius) - 0.5f;
        int lod = LodOf(center, MathF.Max(capRadius, 0.5f * MathF.Max(lx, lz)) + 0.3f * tubeHalf);
        var frame = Frame(ax, axis * (2f * capRadius), az, center);
        if (gather) parts.Add(capsuleData[lod], frame, color, stretch);
        else Submit(capsules[lod], frame, color, mode, stretch);
        return true;
    }

    private static Matrix4x4 Frame(Vector3 x, Vector3 y, Vector3 z, Vector3 t) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, t.X, t.Y, t.Z, 1);

    private void Submit(Mesh mesh, in Matrix4x4 m, RColor color, int mode, float stretch = 0f)
    {
        SetMode(mode, stretch);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
        // Merged batches carry their colour per vertex.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
    }

    private void SetMode(int mode, float stretch)
    {
        if (stretch != currentStretch)
        {
            Raylib.SetShaderValue(single.Shader, single.Stretch, stretch, ShaderUniformDataType.Float);
            currentStretch = stretch;
        }
        if (mode != currentMode)
        {
            Raylib.SetShaderValue(single.Shader, single.Mode, mode, ShaderUniformDataType.Int);
            currentMode = mode;
        }
    }

    private bool DrawMeshData(MeshData data, in Matrix4x4 m, RColor color, int mode)
    {
        var g = Uploaded(data);
        if (g.Parts.Length == 0) return false;
        if (!Visible(Vector3.Transform(g.Center, m), g.Radius * MaxScale(m))) return false;
        // Generated meshes may be open surfaces seen from both sides.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < g.Parts.Length; i++) Submit(g.Parts[i], m, color, mode);
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private GpuMesh Uploaded(MeshData data)
    {
        if (!meshes.TryGetValue(data, out var g))
        {
            g = new GpuMesh();
            meshes[data] = g;
        }
        g.LastUsed = frame;
        if (g.Version == data.Version) return g;
        Unload(g);
        g.Version = data.Version;
        g.Parts = Split(data);
        var (min, max) = data.Bounds();
        g.Center = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f + 1e-3f;
        return g;
    }

    // raylib's indices are 16-bit: big meshes go up in pieces of at most 65535 vertices.
    private Mesh[] Split(MeshData data)
    {
        int vc = data.Positions.Count;
        int tris = data.Indices.Count / 3;
        if (vc == 0 || tris == 0) return Array.Empty<Mesh>();
        for (int i = 0; i < tris * 3; i++)
            if ((uint)data.Indices[i] >= (uint)vc)
            {
                log.Error("renderer: a generated mesh has an index out of range (" + data.Indices[i] + " of " + vc + " vertices); it is not drawn");
                return Array.Empty<Mesh>();
            }
        bool colored = data.Colors.Count == vc;
        if (vc <= ushort.MaxValue)
            return new[] { MeshBuilder.UploadRange(data.Positions, data.Normals, null, colored ? data.Colors : new List<PColor>(), data.Indices) };

        var parts = new List<Mesh>();
        var map = new int[vc];
        Array.Fill(map, -1);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<PColor>();
        var idx = new List<int>();
        var used = new List<int>();
        for (int t = 0; t < tris; t++)
        {
            if (pos.Count + 3 > ushort.MaxValue)
            {
                parts.Add(MeshBuilder.UploadRange(pos, nrm, null, col, idx));
                foreach (var u in used) map[u] = -1;
                pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear(); used.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = data.Indices[3 * t + k];
                if (map[src] < 0)
                {
                    map[src] = pos.Count;
                    used.Add(src);
                    pos.Add(data.Positions[src]);
                    nrm.Add(src < data.Normals.Count ? data.Normals[src] : Vector3.UnitY);
                    if (colored) col.Add(data.Colors[src]);
                }
                idx.Add(map[src]);
            }
        }
        if (idx.Count > 0) parts.Add(MeshBuilder.UploadRange(pos, nrm, null, col, idx));
        return parts.ToArray();
    }

    // ---------------------------------------------------------------- sprites

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite;
        if (sprite == null) return;
        var m = Matrix4x4.CreateScale(sr.Size.X, sr.Size.Y, 1f) * sr.Transform.LocalToWorld;
        if (!Visible(m.Translation, 0.7072f * MaxScale(m))) return;
        pictureMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = Texture(sprite);
        pictureMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(sr.Color);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(quad, pictureMaterial, Matrix4x4.Transpose(m));
        Rlgl.EnableBackfaceCulling();
    }

    private Texture2D Texture(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var g))
        {
            g = new GpuTexture { Version = sprite.Version };
            fixed (byte* p = sprite.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new Texture2D { Id = id, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
            textures[sprite] = g;
        }
        else if (g.Version != sprite.Version)
        {
            g.Version = sprite.Version;
            fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(g.Texture, p);
        }
        g.LastUsed = frame;
        return g.Texture;
    }

    // ---------------------------------------------------------------- shadows

    private static readonly RColor ShadowTint = new(20, 30, 60, 255);

    private void AddShadow(MeshRenderer mr)
    {
        var m = mr.WorldMatrix;
        var p = m.Translation;
        float lx = new Vector3(m.M11, m.M12, m.M13).Length();
        float lz = new Vector3(m.M31, m.M32, m.M33).Length();
        float radius = MathF.Max(0.28f, 0.8f * MathF.Max(lx, lz));

        Vector3 ground, normal;
        if (physics != null)
        {
            bool hitTriggers = physics.RaysHitTriggers;
            physics.RaysHitTriggers = false;
            bool hit = physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 30f, -1, mr.SceneObject, out var h);
            physics.RaysHitTriggers = hitTriggers;
            if (!hit) return;
            ground = h.Point;
            normal = h.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(h.Normal) : Vector3.UnitY;
            if (normal.Y < 0.3f) return;
        }
        else
        {
            if (p.Y < 0f) return;
            ground = new Vector3(p.X, 0f, p.Z);
            normal = Vector3.UnitY;
        }
        float height = p.Y - ground.Y;
        // Higher up, the blob spreads and fades.
        float fade = Math.Clamp(1f - (height - 1.2f) / 3f, 0f, 1f);
        if (fade <= 0f) return;
        radius *= 1f + 0.12f * MathF.Max(0f, height - 1.2f);
        if (!Visible(ground, radius)) return;

        var rot = Rotation(Vector3.UnitY, normal);
        var dm = Matrix4x4.CreateScale(2f * radius, 1f, 2f * radius) * Matrix4x4.CreateFromQuaternion(rot)
            * Matrix4x4.CreateTranslation(ground + normal * 0.02f);
        shadows.Add(discData, dm, new RColor(ShadowTint.R, ShadowTint.G, ShadowTint.B, MeshBuilder.ToByte(ShadowAlpha * fade)));
    }

    private static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    // ---------------------------------------------------------------- sky

    private const int SkyBands = 16;

    // The sky brightens from the horizon colour to the background colour with the height of the
    // view ray. Below the horizon the cleared horizon colour shows (the fog's colour).
    private static void DrawSky(Camera cam, Vector3 forward, Vector3 up, float fov, int w, int h)
    {
        float tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        float prevT = SkyHeight(forward, up, tanHalf, 0f);
        for (int b = 0; b < SkyBands; b++)
        {
            float nextT = SkyHeight(forward, up, tanHalf, (b + 1) / (float)SkyBands);
            if (prevT <= 0f && nextT <= 0f) break;
            int y0 = h * b / SkyBands, y1 = h * (b + 1) / SkyBands;
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0,
                ToRl(PColor.Lerp(cam.HorizonColor, cam.BackgroundColor, prevT)),
                ToRl(PColor.Lerp(cam.HorizonColor, cam.BackgroundColor, nextT)));
            prevT = nextT;
        }
    }

    /// <summary>0 at and below the horizon, 1 high up, for a row of the screen (0 top, 1 bottom).</summary>
    private static float SkyHeight(Vector3 forward, Vector3 up, float tanHalf, float screenY)
    {
        var dir = forward + up * ((1f - 2f * screenY) * tanHalf);
        float sinElevation = dir.Y / MathF.Max(1e-6f, dir.Length());
        float t = Math.Clamp(sinElevation / 0.6f, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }

    // ---------------------------------------------------------------- culling

    private void BuildFrustum(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        frustum[0] = c4 + c1;
        frustum[1] = c4 - c1;
        frustum[2] = c4 + c2;
        frustum[3] = c4 - c2;
        frustum[4] = c3;       // depth 0..1 projection: the near plane is z >= 0
        frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            frustum[i] = len > 1e-12f ? p / len : p;
        }
    }

    private bool Visible(Vector3 center, float radius)
    {
        if (!Finite(center) || !float.IsFinite(radius)) return false;
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float c = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(a, MathF.Max(b, c)));
    }

    // ---------------------------------------------------------------- upkeep

    // GPU copies of meshes and pictures nobody drew for a while (an old scene's) are freed.
    private void Sweep()
    {
        foreach (var kv in meshes)
            if (frame - kv.Value.LastUsed > KeepUnused) { Unload(kv.Value); meshes.Remove(kv.Key); }
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsed > KeepUnused) { Raylib.UnloadTexture(kv.Value.Texture); textures.Remove(kv.Key); }
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<Mesh>();
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Unload(g);
        meshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        foreach (var m in new[] { box, plane, cone, disc, quad }) Raylib.UnloadMesh(m);
        foreach (var set in new[] { spheres, capsules, cylinders }) foreach (var m in set) Raylib.UnloadMesh(m);
        if (single.Valid) Raylib.UnloadShader(single.Shader);
        parts.Dispose();
        boxes.Dispose();
        shadows.Dispose();
        if (picture.Valid) Raylib.UnloadShader(picture.Shader);
    }

    // ---------------------------------------------------------------- helpers

    private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static RColor ToRl(PColor c) =>
        new(MeshBuilder.ToByte(c.r), MeshBuilder.ToByte(c.g), MeshBuilder.ToByte(c.b), MeshBuilder.ToByte(c.a));
}
