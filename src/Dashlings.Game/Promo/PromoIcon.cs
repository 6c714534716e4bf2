using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Screens;

namespace Dashlings.Game.Promo;

/// <summary>Builds the promotion controls that scenes place: an in-game icon and the developer-page link button.</summary>
public static class PromoIcon
{
    /// <summary>
    /// A square in-game icon in a white frame; it shows a random icon of the catalogue and hides
    /// itself while none are loaded.
    /// </summary>
    public static ShowInGameIcon Create(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var r = Kit.Rect(parent, "Promotion Icon", anchor, position, new Vector2(size, size));
        var image = r.SceneObject.AddBehaviour<Image>();
        image.Color = Color.White;
        image.OutlineColor = Color.White;
        image.OutlineWidth = 6f;
        image.Shadow = true;
        image.ShadowColor = new Color(0.06f, 0.12f, 0.22f, 0.35f);
        var button = r.SceneObject.AddBehaviour<Button>();
        var icon = r.SceneObject.AddBehaviour<ShowInGameIcon>();
        button.OnClick.AddListener(icon.OnButtonClick);
        return icon;
    }

    /// <summary>A round button that opens the developer's page in the store.</summary>
    public static OpenURL DeveloperPageButton(Transform parent, Vector2 anchor, Vector2 position, float diameter, string url)
    {
        var button = Kit.RoundButton(parent, "More Games", ButtonStyle.Light, anchor, position, diameter, GameIcons.Games);
        var link = button.SceneObject.AddBehaviour<OpenURL>(l => l.URL = url);
        button.OnClick.AddListener(link.openLink);
        return link;
    }
}
