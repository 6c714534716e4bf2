/*
 * Compiles one pair of embedded shader sources into two programs, plain for geometry and TEXTURED
 * for pictures, and sends both their uniforms. The constructor loads them through LoadShaders. On
 * a frame with a usable camera, Draw sets the shared eye first and then calls SetFrameUniforms,
 * which must come before the passes. During the passes SetMode switches the plain program between
 * lit, unlit and shadow, and currentMode and currentStretch remember what it last sent so that
 * unchanged values are skipped.
 */
using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;
using RMaterial = Raylib_cs.Material;

namespace Dashlings.Backend;

// The lighting program (Shaders/lit.vs, lit.fs, built into the assembly) and its uniforms.
public sealed partial class RaylibRenderer
{
    // The fragment program's modes; pictures are the same program compiled with TEXTURED.
    private const int ModeLit = 0, ModeUnlit = 1, ModeShadow = 2, ModePicture = 3;
    /// <summary>
    /// Prefix of the embedded resource names: "lit.vs" is looked up as "Dashlings.Shaders.lit.vs",
    /// so the build must embed the sources under matching names.
    /// </summary>
    private const string ShaderResources = "Dashlings.Shaders.";

    /// <summary>A compiled program with the locations of the frame's uniforms.</summary>
    private readonly struct Program
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        public readonly int LightDir, LightColor, FillColor, AmbientSky, AmbientGround, ViewPos, FogColor, FogRange, Mode, Stretch;

        public Program(Shader shader)
        {
            Shader = shader;
            // Raylib hands back its default shader when compiling fails, so a nonzero id alone
            // proves nothing. Dispose relies on this flag to leave that shared default loaded.
            Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
            // Locations are found by name at run time. A uniform renamed only in the GLSL yields
            // -1 here, and setting it then silently does nothing.
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            FillColor = Raylib.GetShaderLocation(shader, "fillColor");
            AmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            Mode = Raylib.GetShaderLocation(shader, "mode");
            Stretch = Raylib.GetShaderLocation(shader, "capsuleStretch");
        }
    }

    private readonly Program single, picture;
    private RMaterial material, pictureMaterial;
    /// <summary>
    /// Neither start value can match a real one: -1 is no mode, and NaN is unequal to everything,
    /// so the first SetMode sends both.
    /// </summary>
    private int currentMode = -1;
    private float currentStretch = float.NaN;

    private void LoadShaders(out Program lit, out Program textured, out RMaterial litMaterial, out RMaterial texturedMaterial)
    {
        string vs = ShaderSource("lit.vs"), fs = ShaderSource("lit.fs");
        lit = new Program(Raylib.LoadShaderFromMemory(vs, fs));
        textured = new Program(Raylib.LoadShaderFromMemory(vs, WithDefine(fs, "TEXTURED")));
        if (!lit.Valid || !textured.Valid) log.Error("renderer: the lighting shaders did not compile; the scene is drawn flat");
        litMaterial = Raylib.LoadMaterialDefault();
        // A program that failed leaves its material on raylib's default shader, so drawing still
        // works without the lighting.
        if (lit.Valid) litMaterial.Shader = lit.Shader;
        texturedMaterial = Raylib.LoadMaterialDefault();
        if (textured.Valid) texturedMaterial.Shader = textured.Shader;
    }

    private string ShaderSource(string name)
    {
        using var stream = typeof(RaylibRenderer).Assembly.GetManifestResourceStream(ShaderResources + name);
        if (stream == null)
        {
            log.Error("renderer: the shader " + name + " is missing from the program");
            return "";
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // A #define must follow the #version line, which has to come first.
    private static string WithDefine(string source, string name)
    {
        // Inserts after the first line break: "#version X\nrest" becomes "#version X\n#define
        // TEXTURED\nrest". Source without a line break comes back unchanged.
        int eol = source.IndexOf('\n');
        return eol < 0 ? source : source.Insert(eol + 1, "#define " + name + "\n");
    }

    private void SetFrameUniforms(DirectionalLight? sun, Camera cam)
    {
        Vector3 toLight;
        Vector3 lightColor;
        Vector3 fillColor = Vector3.Zero;
        PColor ambient;
        if (sun != null)
        {
            var f = sun.Transform.Forward;
            // The sun shines along its forward axis, so the direction to the light is the reverse.
            // A near-zero axis would normalize to NaN, hence straight up instead.
            toLight = f.LengthSquared() > 1e-8f ? -Vector3.Normalize(f) : Vector3.UnitY;
            // A negative intensity counts as 0; an intensity of 1.2 gives 1.2 * 0.5 = 0.6.
            float k = Math.Max(0f, sun.Intensity) * DirectStrength;
            lightColor = new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * k;
            // The fill is a share of the already scaled sun colour: 0.6 with a CameraFill of 0.25
            // gives 0.15. Without a sun it stays zero.
            fillColor = lightColor * Math.Clamp(sun.CameraFill, 0f, 1f);
            ambient = sun.Ambient;
        }
        else
        {
            toLight = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
            lightColor = new Vector3(DirectStrength);
            ambient = new PColor(0.55f, 0.58f, 0.65f);
        }
        var amb = new Vector3(ambient.r, ambient.g, ambient.b);
        // Matches the colour Draw clears the screen to, so distant parts fade into the background
        // without a visible edge.
        var fog = cam.Sky ? cam.HorizonColor : cam.BackgroundColor;
        var skyTint = new Vector3(cam.HorizonColor.r, cam.HorizonColor.g, cam.HorizonColor.b);
        // The sky lights what faces up a little bluer; the ground bounces a darker, warmer light.
        var ambSky = amb * AmbientSky * Vector3.Lerp(Vector3.One, skyTint, 0.25f);
        var ambGround = amb * AmbientGround * new Vector3(1.02f, 0.98f, 0.92f);
        // The end is kept beyond the start so the range has a width: a start of 50 with an end of
        // 20 becomes 50 to 50.01, almost a hard edge.
        float fs = Math.Max(0f, cam.FogStart), fe = Math.Max(fs + 0.01f, cam.FogEnd);

        var fogRgb = new Vector3(fog.r, fog.g, fog.b);
        var fogRange = new Vector2(fs, fe);
        SetFrameUniforms(single, toLight, lightColor, fillColor, ambSky, ambGround, fogRgb, fogRange);
        SetFrameUniforms(picture, toLight, lightColor, fillColor, ambSky, ambGround, fogRgb, fogRange);
        // SetMode only touches the plain program, so the picture program gets its one mode here.
        Raylib.SetShaderValue(picture.Shader, picture.Mode, ModePicture, ShaderUniformDataType.Int);
        // Forgetting the cached values makes the first SetMode of the frame send both again.
        currentMode = -1;
        currentStretch = float.NaN;
    }

    private void SetFrameUniforms(in Program g, Vector3 toLight, Vector3 lightColor, Vector3 fillColor, Vector3 ambSky, Vector3 ambGround, Vector3 fog, Vector2 fogRange)
    {
        SetVec3(g.Shader, g.LightDir, toLight);
        SetVec3(g.Shader, g.LightColor, lightColor);
        SetVec3(g.Shader, g.FillColor, fillColor);
        SetVec3(g.Shader, g.AmbientSky, ambSky);
        SetVec3(g.Shader, g.AmbientGround, ambGround);
        SetVec3(g.Shader, g.ViewPos, eye);
        SetVec3(g.Shader, g.FogColor, fog);
        Raylib.SetShaderValue(g.Shader, g.FogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Call before each draw with the plain program, as the values stay until changed. Parts that
    /// are not capsules pass a stretch of 0, which clears what the last capsule left.
    /// </summary>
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
}
