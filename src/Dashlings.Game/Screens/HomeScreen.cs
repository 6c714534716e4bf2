/*
 * Builds the home menu's object tree in code and returns a record of its main parts. Build makes
 * the sound hub (unless given one) and the transition overlay first, then lays out the canvas
 * inside one Construct callback. The private helpers each make one widget, add the behaviour that
 * drives it and fill in that behaviour's references. Button presses go to the canvas's
 * UILoaderButton, to the level loader, or swap the menu with the skin shop. Siblings made later
 * lie over earlier ones, so creation order matters where parts overlap.
 */
using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>The parts of the home screen that scene code may want to reach.</summary>
public sealed record HomeScreenParts(
    Canvas Canvas,
    UILoaderButton Buttons,
    TransitionParts Transition,
    SoundManager Sounds,
    Button Play,
    Button Levels,
    Button Skins,
    Button Privacy,
    Button MusicToggle,
    Button SfxToggle,
    UISettings Music,
    UISettings Sfx,
    UICoinsDisplay Coins,
    UIProgressBar Progress,
    InputField NameField,
    PlayerName PlayerName,
    SceneObject Menu,
    SkinShopParts Shop,
    Button ObstacleRace);

/// <summary>
/// The home menu over the 3D backdrop: sound toggles, privacy link and coins along the top, the
/// title, the level progress and the name field below them, and Play, Levels and Skins at the
/// bottom. The middle of the screen stays free for the display figure.
/// </summary>
public static class HomeScreen
{
    /// <summary>
    /// Scene indices 1 to 15 are the race and bonus levels of LevelSelectScreen, so the two
    /// selection screens are numbered after them.
    /// </summary>
    public const int LevelSelectScene = 16;
    public const int ObstacleRaceSelectScene = 17;

    /// <summary>
    /// Builds the screen, its transition overlay (with the scene's level loader) and, unless one is
    /// given, the scene's sound hub. <paramref name="characterGlow"/> are the glows around the
    /// display figure that the shop tints.
    /// </summary>
    public static HomeScreenParts Build(World world, SoundManager? sounds = null, SpriteRenderer[]? characterGlow = null)
    {
        // A caller that already has a sound hub passes it in, and no second one is made. The shop
        // below receives this same hub.
        sounds ??= SoundRig.Create(world);
        var transition = Transition.Create(world);
        // Filled in by the callback below, so the return at the end relies on Construct having run
        // the callback by the time it comes back.
        HomeScreenParts parts = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Home UI");
            var root = canvas.Transform;
            var buttons = canvas.SceneObject.AddBehaviour<UILoaderButton>();
            var top = new Vector2(0f, 1f);

            // Top bar.
            var (musicButton, music) = Toggle(root, "Music", SoundRig.MusicParameter, GameIcons.MusicNote, new Vector2(36f, -36f));
            // The x offset is the left margin, plus the first toggle's diameter of 160, plus one
            // gap. Changing the toggle size means changing it here, in the Privacy offset and in
            // Toggle.
            var (sfxButton, sfx) = Toggle(root, "Sound Effects", SoundRig.SfxParameter, GameIcons.Speaker, new Vector2(36f + 160f + Palette.Gap, -36f));
            // Measured down from the top edge, a start of 60 with a height of 110 puts the middle
            // at 115, level with the 160-high toggles that start at 36 (middle at 116). The coin
            // pill starts at 58 and is 116 high, so it lines up too.
            var privacy = Kit.Button(root, "Privacy", ButtonStyle.Light, top, new Vector2(36f + 2f * (160f + Palette.Gap), -60f),
                new Vector2(230f, 110f), "Privacy", null, null, 55f, Palette.BodySize);
            privacy.OnClick.AddListener(buttons.Privacy);
            var coins = Kit.CoinPill(root, new Vector2(-36f, -58f));

            // Title.
            var title = Kit.Rect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(1040f, 230f));
            // The pivot moves to the middle so that any turning or scaling of the title happens
            // about its centre and not its top edge.
            title.Pivot = new Vector2(0.5f, 0.5f);
            // A bottom inset of -14 with a top inset of 14 shifts the full-size rect down by 14,
            // which leaves a coloured rim below the white title. It is made before the title text
            // so that it lies underneath.
            var shade = Kit.Stretch(title.Transform, "Title Shade", 0f, -14f, 0f, 14f);
            var shadeText = Kit.Label(shade, "Dashlings", Palette.TitleSize, Palette.PrimaryEdge);
            shadeText.OutlineColor = Palette.Ink;
            shadeText.OutlineWidth = 6f;
            Kit.Outlined(Kit.Stretch(title.Transform, "Title Text"), "Dashlings", Palette.TitleSize, TextAlign.Center, 6f);
            title.SceneObject.AddBehaviour<TitleBob>();

            var progress = ProgressBar(world, root, new Vector2(0f, -480f));
            var (field, playerName) = NameField(root, new Vector2(0f, -640f));

            // Menu buttons.
            var menuRect = Kit.Stretch(root, "Menu");
            // Opening the shop hides just what hangs under this object. The top bar, title,
            // progress bar and name field are children of the root, so the swap does not touch
            // them.
            var menu = menuRect.SceneObject;
            var bottom = new Vector2(0.5f, 0f);
            // The lower row starts at 190 and is 160 high, so it ends at 350, and Play at 398
            // leaves 48 above it. Levels and Skins, 440 wide with centres 488 apart, have the same
            // 48 between them.
            var play = Kit.Button(menuRect.Transform, "Play", ButtonStyle.Primary, bottom, new Vector2(0f, 398f), new Vector2(640f, 190f),
                "Play", GameIcons.Play, null, 48f, 76f);
            play.FocusFirst = true;
            play.OnClick.AddListener(() =>
            {
                // The loader picks the next level: a bonus level after a level-up, otherwise a race.
                var loader = LevelLoader.instance;
                // The loader is looked up at each press, not captured while building; if there is
                // none, the press starts nothing.
                if (loader != null) loader.LoadGame();
            });
            var levels = Kit.Button(menuRect.Transform, "Levels", ButtonStyle.Secondary, bottom, new Vector2(-244f, 190f), new Vector2(440f, 160f),
                "Levels", GameIcons.Flag, Color.White);
            levels.OnClick.AddListener(() => buttons.LoadLevel(LevelSelectScene));
            // The other mode: a badge beside the display figure.
            var obstacle = Kit.Button(menuRect.Transform, "Obstacle Race", ButtonStyle.Primary, new Vector2(1f, 1f), new Vector2(-40f, -760f),
                new Vector2(200f, 200f), null, GameIcons.Runner, Palette.Ink, 48f);
            // The badge has no label of its own, which lets Kit size its icon at 0.56 of the side
            // (112 of 200), so the caption is a separate rect. Both are centred 140 in from the
            // right edge: 40 + 100 for the badge and 10 + 130 for the caption. The badge ends at
            // 960 and its edge at 972, just above the caption at 985.
            Kit.Outlined(Kit.Rect(menuRect.Transform, "Obstacle Race Caption", new Vector2(1f, 1f), new Vector2(-10f, -985f), new Vector2(260f, 120f)),
                "Obstacle\nRace", Palette.BodySize, TextAlign.Center, 3f);
            obstacle.OnClick.AddListener(() => buttons.LoadLevel(ObstacleRaceSelectScene));
            var skins = Kit.Button(menuRect.Transform, "Skins", ButtonStyle.Secondary, bottom, new Vector2(244f, 190f), new Vector2(440f, 160f),
                "Skins", GameIcons.Runner);

            // The shop hangs under the root and not under the menu, otherwise hiding the menu
            // would hide the shop with it.
            var shop = SkinShop.Create(world, root, sounds, characterGlow);
            skins.OnClick.AddListener(Kit.Swap(menu, shop.Panel));
            // This listener just brings the menu back; it does not hide the shop panel.
            shop.Close.OnClick.AddListener(() => menu.SetActive(true));

            // The arguments are positional and many neighbours share a type (six buttons, two
            // UISettings), so a swapped pair would still compile. Keep the record's order.
            parts = new HomeScreenParts(canvas, buttons, transition, sounds!, play, levels, skins, privacy, musicButton, sfxButton,
                music, sfx, coins, progress, field, playerName, menu, shop, obstacle);
        });
        return parts;
    }

    /// <summary>
    /// Makes a round button that flips one stored sound setting. UISettings handles the press, and
    /// MuteSlash gets both that behaviour and the slash object.
    /// </summary>
    private static (Button, UISettings) Toggle(Transform parent, string name, string setting, Sprite icon, Vector2 position)
    {
        var button = Kit.RoundButton(parent, name, ButtonStyle.Light, new Vector2(0f, 1f), position, 160f, icon);
        var settings = button.SceneObject.AddBehaviour<UISettings>();
        settings.settingName = setting;
        // Relies on Kit.ButtonIn naming the icon's rect "Icon" directly under the button's face.
        // If that name changes, the lookup gives null and the toggle has no target image, without
        // an error.
        settings.targetImage = button.SceneObject.Transform.Find("Icon")?.SceneObject.GetBehaviour<Image>();
        button.OnClick.AddListener(settings.SetSettings);
        // At 118 the slash reaches past the icon it crosses, which Kit makes 0.56 of 160, or about
        // 90. It starts hidden.
        var slash = Kit.Icon(button.SceneObject.Transform, "Off Slash", GameIcons.MuteSlash, new Vector2(0.5f, 0.5f), Vector2.Zero, 118f);
        slash.SceneObject.SetActive(false);
        var mark = button.SceneObject.AddBehaviour<MuteSlash>();
        mark.toggle = settings;
        mark.slash = slash.SceneObject;
        return (button, settings);
    }

    /// <summary>
    /// Layers a track, its fill and two level discs, then hands the fill and both numbers to
    /// UIProgressBar, which sits on the bar itself.
    /// </summary>
    private static UIProgressBar ProgressBar(World world, Transform parent, Vector2 position)
    {
        var bar = Kit.Rect(parent, "Progress", new Vector2(0.5f, 1f), position, new Vector2(700f, 124f));
        // Insets of 70 and 36 in a 700 by 124 bar leave a track of 560 by 52. Each disc is 124
        // wide, so the track's ends, 70 in, are tucked under the discs made after it. The radius
        // of 26 is half the height, which gives round ends.
        var track = Kit.Stretch(bar.Transform, "Track", 70f, 36f, 70f, 36f);
        var trackImage = Kit.Panel(track, Palette.Panel, 26f);
        trackImage.OutlineColor = Palette.Ink;
        trackImage.OutlineWidth = 4f;
        var fillRect = Kit.Stretch(track.Transform, "Fill", 8f, 8f, 8f, 8f);
        var fill = Kit.Panel(fillRect, Palette.Win, 18f, shadow: false);
        fill.FillAmount = 0f;

        var current = Kit.Rect(bar.Transform, "Level", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(124f, 124f));
        var currentBack = Kit.Panel(current, Palette.Primary, 62f);
        currentBack.OutlineColor = Palette.Ink;
        currentBack.OutlineWidth = 5f;
        var currentText = Kit.Label(Kit.Stretch(current.Transform, "Number", 10f, 10f, 10f, 14f), "1", Palette.ButtonSize, Palette.Ink);

        var next = Kit.Rect(bar.Transform, "Next Level", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(124f, 124f));
        var nextBack = Kit.Panel(next, Color.White, 62f);
        nextBack.OutlineColor = Palette.Ink;
        nextBack.OutlineWidth = 5f;
        var nextText = Kit.Label(Kit.Stretch(next.Transform, "Number", 10f, 10f, 10f, 14f), "2", Palette.ButtonSize, Palette.Ink);

        var progress = bar.SceneObject.AddBehaviour<UIProgressBar>();
        progress.fillImage = fill;
        progress.currentLevelText = currentText;
        progress.nextLevelText = nextText;
        progress.useSplitters = true;
        progress.spliterPrefab = Splitter;
        return progress;
    }

    /// <summary>A notch on the progress bar; <see cref="SplitterSpread"/> places it.</summary>
    public static readonly Template Splitter = new("Splitter", static w =>
    {
        // Runs once for each notch, so the notches share no objects. The lambda is static and
        // works just with the world it is given.
        var o = w.CreateObject("Splitter");
        var r = o.AddBehaviour<AnchoredRect>();
        // At 40 high a notch is shorter than the 52-high track.
        r.SizeDelta = new Vector2(8f, 40f);
        var img = o.AddBehaviour<Image>();
        img.Color = new Color(0.114f, 0.208f, 0.341f, 0.45f);
        img.CornerRadius = 4f;
        // Keeps the notch from catching presses.
        img.RaycastTarget = false;
        o.AddBehaviour<SplitterSpread>();
        return o;
    });

    private static (InputField, PlayerName) NameField(Transform parent, Vector2 position)
    {
        var r = Kit.Rect(parent, "Player Name", new Vector2(0.5f, 1f), position, new Vector2(640f, 124f));
        var back = Kit.Panel(r, Palette.Panel, 62f);
        back.OutlineColor = Palette.Secondary;
        back.OutlineWidth = 4f;
        var field = r.SceneObject.AddBehaviour<InputField>();
        field.FontSize = 56f;
        field.Bold = true;
        field.TextColor = Palette.Ink;
        field.PlaceholderColor = Palette.MutedEdge;
        field.Placeholder = "Your name";
        field.Alignment = TextAlign.Center;
        field.Padding = 84f;
        // No length limit: the name is kept exactly as typed; a long one scrolls to keep its end in view.
        Kit.Icon(r.Transform, "Pencil", GameIcons.Pencil, new Vector2(1f, 0.5f), new Vector2(-34f, 0f), 60f);
        // PlayerName is given no reference to the field; the two are tied just by sitting on the
        // same object, so keep them together.
        var name = r.SceneObject.AddBehaviour<PlayerName>();
        return (field, name);
    }
}
