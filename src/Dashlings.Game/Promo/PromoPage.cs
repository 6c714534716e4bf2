using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Screens;

namespace Dashlings.Game.Promo;

/// <summary>
/// Builds the promotion page of a scene: a veil over the scene, the picture of another game in a
/// white frame (tapping it opens the game's link) and a close button at the frame's corner.
/// </summary>
public static class PromoPage
{
    /// <summary>Above the menus and the scene transition, below full-screen ads and toasts.</summary>
    public const int SortOrder = 900;
    public static readonly Vector2 PictureSize = new(900f, 1400f);

    public static MenuAdPage Create(World world)
    {
        MenuAdPage page = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Promotion Page", SortOrder);
            var root = canvas.Transform;
            var veil = Kit.Stretch(root, "Veil").SceneObject.AddBehaviour<Image>();
            veil.Color = new Color(0.06f, 0.1f, 0.18f, 0.82f);

            var frame = Kit.Rect(root, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), PictureSize + new Vector2(36f, 36f));
            var back = Kit.Panel(frame, Color.White, 36f);
            back.OutlineColor = Palette.Ink;
            back.OutlineWidth = 6f;

            var pictureRect = Kit.Stretch(frame.Transform, "Picture", 18f, 18f, 18f, 18f);
            var picture = pictureRect.SceneObject.AddBehaviour<Image>();
            picture.PreserveAspect = true;
            var open = pictureRect.SceneObject.AddBehaviour<Button>();
            open.PressOffset = 0f;

            var tag = Kit.Rect(frame.Transform, "More Games", new Vector2(0.5f, 1f), new Vector2(0f, 56f), new Vector2(420f, 96f));
            var tagBack = Kit.Panel(tag, Palette.Primary, 48f);
            tagBack.OutlineColor = Palette.Ink;
            tagBack.OutlineWidth = 5f;
            tagBack.RaycastTarget = false;
            Kit.Label(tag, "More games", Palette.BodySize, Palette.Ink).RaycastTarget = false;

            var close = Kit.RoundButton(frame.Transform, "Close", ButtonStyle.Light, new Vector2(1f, 1f), new Vector2(10f, 10f), 130f, GameIcons.Close);
            close.IsCancel = true;

            page = canvas.SceneObject.AddBehaviour<MenuAdPage>(p => p.MenuAdImg = picture);
            open.OnClick.AddListener(page.Openad);
            close.OnClick.AddListener(page.Close);
        });
        return page;
    }
}
