using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>The pause panel's parts.</summary>
public sealed record PauseParts(PauseMenu Menu, SceneObject Panel, Button PauseButton, Button Resume, Button Restart, Button Home);

/// <summary>
/// A pause button at the top of a level's HUD and the panel it opens: Resume, Restart and Home
/// on a card over the dimmed view. Its canvas lies above the HUD and below the transition.
/// </summary>
public static class PausePanel
{
    public const int SortOrder = 400;

    /// <summary>The pause button sits at the top right, <paramref name="fromRight"/> reference pixels in from the edge.</summary>
    public static PauseParts Build(World world, UILoaderButton buttons, float fromRight = 384f)
    {
        PauseParts parts = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Pause", SortOrder);
            var root = canvas.Transform;
            var menu = canvas.SceneObject.AddBehaviour<PauseMenu>();
            menu.buttons = buttons;

            var pause = Kit.RoundButton(root, "Pause", ButtonStyle.Light, new Vector2(1f, 1f), new Vector2(-fromRight, -42f), 112f, GameIcons.Pause);
            // Reached by Escape and Start; arrows and Space belong to the race.
            pause.Navigable = false;
            pause.OnClick.AddListener(menu.Pause);
            menu.pauseButton = pause.Transform.Parent!.SceneObject;

            var cover = Kit.Stretch(root, "Pause Panel");
            cover.SceneObject.AddBehaviour<Image>().Color = Palette.Dim;
            const float width = 800f, pad = 56f, title = 150f;
            float height = pad + title + 3f * (Palette.ButtonHeight + Kit.EdgeDepth) + 2f * Palette.Gap + pad + Palette.Gap;
            var card = Kit.Rect(cover.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(width, height));
            card.Pivot = new Vector2(0.5f, 0.5f);
            Kit.Panel(card);
            Kit.Label(Kit.Band(card.Transform, "Title", 1f, -pad, title, 40f), "Paused", Palette.TitleSize, Palette.Ink);

            float y = -(pad + title + Palette.Gap);
            var size = new Vector2(width - 2f * 80f, Palette.ButtonHeight);
            var resume = Kit.Button(card.Transform, "Resume", ButtonStyle.Primary, new Vector2(0.5f, 1f), new Vector2(0f, y), size, "Resume", GameIcons.Play);
            resume.FocusFirst = true;
            resume.IsCancel = true;
            resume.OnClick.AddListener(menu.Resume);
            y -= Palette.ButtonHeight + Kit.EdgeDepth + Palette.Gap;
            var restart = Kit.Button(card.Transform, "Restart", ButtonStyle.Secondary, new Vector2(0.5f, 1f), new Vector2(0f, y), size, "Restart", GameIcons.Restart);
            restart.OnClick.AddListener(menu.Restart);
            y -= Palette.ButtonHeight + Kit.EdgeDepth + Palette.Gap;
            var home = Kit.Button(card.Transform, "Home", ButtonStyle.Secondary, new Vector2(0.5f, 1f), new Vector2(0f, y), size, "Home", GameIcons.Home);
            home.OnClick.AddListener(menu.Home);

            cover.SceneObject.SetActive(false);
            menu.panel = cover.SceneObject;
            parts = new PauseParts(menu, cover.SceneObject, pause, resume, restart, home);
        });
        return parts;
    }
}
