/*
 * Assembles the home menu in one Build call: time scale, services and skin list first, then
 * camera, light, stand, glows and figure, then the screen, which takes the glow renderers.
 * HomeCamera is added last because it watches the shop panel the screen hands back. From then on
 * HomeCamera blends between a menu pose and a shop pose, while DisplaySpin sways the figure. The
 * animator controller and glow sprite sit in static fields, so later builds can reuse them.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Figures;
using Dashlings.Game.Promo;
using Dashlings.Game.Screens;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Scenes;

/// <summary>The home menu: the drifting backdrop, the display figure of the skin shop with its glows, and the menu screen.</summary>
public static class HomeScene
{
    private static AnimatorController? displayController;
    private static Sprite? glowSprite;

    static HomeScene() => StaticState.Register(() => displayController = null);

    public static void Build(World world)
    {
        // A level left paused (restarted, then abandoned) must not leave the menus frozen.
        world.Clock.TimeScale = 1f;
        GameServices.Add(world);
        // Read with the scene, not at the shop's first frame: the first scene of a run is built while the
        // window opens, its first frame is not.
        Skins.SkinList.Load(world);

        var cam = world.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = HomeCamera.MenuPosition;
        cam.Transform.LookAt(HomeCamera.MenuLookAt);
        cam.AddBehaviour<Camera>(c => { c.Sky = false; c.FieldOfView = 42f; c.FogStart = 200f; c.FogEnd = 400f; });

        world.CreateObject("Backdrop").AddBehaviour<CameraColorTransition>();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(40f, -25f, 0f);
        sun.AddBehaviour<DirectionalLight>(l => l.Ambient = new Color(0.62f, 0.64f, 0.72f));

        var stand = world.CreateObject("Stand");
        stand.Transform.Position = new Vector3(0, -0.12f, 0);
        stand.AddBehaviour<MeshRenderer>(m =>
        {
            m.Shape = ShapeKind.Cylinder;
            m.Size = new Vector3(2.4f, 0.06f, 2.4f);
            m.Material = new Material("Stand", new Color(1f, 1f, 1f, 1f));
        });

        var glows = Glows(world);
        DisplayFigure(world);
        var home = HomeScreen.Build(world, null, glows);
        var promo = world.GetSystem<GameOptions>().Promo;
        home.Buttons.privacyPolicyUrl = promo.PrivacyPolicyUrl;
        PromoIcon.DeveloperPageButton(home.Canvas.Transform, new Vector2(1f, 1f), new Vector2(-36f, -190f), 130f, promo.DeveloperPageUrl);
        PromoPage.Create(world);
        // The blend starts at 0, which is the menu pose already given to the camera above, so the
        // first frame shows no jump.
        cam.AddBehaviour<HomeCamera>(c => c.shopPanel = home.Shop.Panel);
    }

    private static SpriteRenderer[] Glows(World world)
    {
        glowSprite ??= GlowSprite();
        var root = world.CreateObject("Glows");
        var list = new SpriteRenderer[3];
        float[] sizes = { 3.6f, 2.6f, 1.8f };
        for (int i = 0; i < list.Length; i++)
        {
            var g = world.CreateObject("Glow " + (i + 1), root.Transform);
            // All three stand behind the figure at z = 0, at 0.6, 0.65 and 0.7, so no two share a
            // plane.
            g.Transform.Position = new Vector3(0, 1.0f, 0.6f + 0.05f * i);
            // Sprites face along their forward: turn them toward the camera.
            g.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
            // The lambda reads the loop's own i, so it must run before the loop moves on; run
            // after the loop, it would index past the end of sizes.
            list[i] = g.AddBehaviour<SpriteRenderer>(s => { s.Sprite = glowSprite; s.Size = new Vector2(sizes[i], sizes[i]); s.Color = new Color(1f, 1f, 1f, 0.3f); });
        }
        return list;
    }

    private static void DisplayFigure(World world)
    {
        displayController ??= RunnerAnimations.CreateController();
        world.Construct(() =>
        {
            var root = world.CreateObject("Display Figure");
            root.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
            FigureBuilder.Build(world, root);
            var anim = root.AddBehaviour<Animator>();
            anim.Controller = displayController;
            root.AddBehaviour<CharacterSkin>().randomSkin = false;
            root.AddBehaviour<DisplaySpin>();
        });
    }

    private static Sprite GlowSprite() => new("glow", 128, 128, PaintGlow);

    private static void PaintGlow(Sprite s)
    {
        int n = s.Width;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1 around the middle: with n = 128, x = 0 gives -0.992
                // and x = 127 gives 0.992. Width serves both axes, so the sprite must be square.
                float dx = (x + 0.5f - n / 2f) / (n / 2f), dy = (y + 0.5f - n / 2f) / (n / 2f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The clamp must come before squaring: a corner has r of about 1.4, and (-0.4)
                // squared would paint it at 0.16 instead of leaving it clear. Halfway out, alpha
                // is 0.25.
                float a = MathF.Max(0f, 1f - r);
                s.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
    }
}

/// <summary>Frames the display figure between the menu's controls, and higher while the shop panel covers the bottom.</summary>
public sealed class HomeCamera : Behaviour
{
    public static readonly Vector3 MenuPosition = new(0f, 1.6f, -9f);
    public static readonly Vector3 MenuLookAt = new(0f, 1.25f, 0f);
    private static readonly Vector3 ShopPosition = new(0f, 1.15f, -10.8f);
    private static readonly Vector3 ShopLookAt = new(0f, 1.0f, 0f);

    public SceneObject? shopPanel;
    private float blend;

    protected override void LateUpdate()
    {
        // A missing panel counts as closed and gives the menu pose.
        float target = shopPanel != null && shopPanel.ActiveInHierarchy ? 1f : 0f;
        // Unscaled time keeps the move independent of TimeScale. At blend 0.5 the camera sits at y
        // 1.375, z -9.9.
        blend = MathUtil.SmoothDamp(blend, target, 0.08f, Time.UnscaledDeltaTime);
        var pos = Vector3.Lerp(MenuPosition, ShopPosition, blend);
        var look = Vector3.Lerp(MenuLookAt, ShopLookAt, blend);
        Transform.Position = pos;
        Transform.LookAt(look);
    }
}

/// <summary>Turns the shop's display figure slowly from side to side.</summary>
public sealed class DisplaySpin : Behaviour
{
    private float t;

    protected override void Update()
    {
        t += Time.DeltaTime;
        // Swings between 155 and 205 degrees, one full cycle in about 7.9 seconds. It starts near
        // 180, the rotation the figure was built with, so it does not snap.
        Transform.Rotation = MathUtil.Euler(0f, 180f + 25f * MathF.Sin(t * 0.8f), 0f);
    }
}
