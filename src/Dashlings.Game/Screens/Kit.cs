using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Ui;
using PUi = Dashlings.Platform.Ui;

namespace Dashlings.Game.Screens;

public enum ButtonStyle { Primary, Secondary, Muted, Light }

/// <summary>
/// Building blocks of the screens: rounded panels, chunky buttons with a coloured bottom edge,
/// labels, icons and the coin pill, all in the look of <see cref="Palette"/>.
/// </summary>
public static class Kit
{
    /// <summary>Height of a button's coloured bottom edge below its face.</summary>
    public const float EdgeDepth = 12f;

    private static readonly Action clickSound = static () =>
    {
        var sm = SoundManager.instance;
        if (sm != null) sm.PlaySound(SoundBank.Click);
    };

    // ---------------------------------------------------------------- rectangles

    public static AnchoredRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        PUi.CreateRect(name, parent).Place(anchor, position, size);

    public static AnchoredRect Stretch(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        PUi.CreateStretched(name, parent, left, bottom, right, top);

    /// <summary>A band across the parent: full width (inset by <paramref name="inset"/>), a fixed height, anchored at a height fraction.</summary>
    public static AnchoredRect Band(Transform parent, string name, float anchorY, float y, float height, float inset = 0f)
    {
        var r = PUi.CreateRect(name, parent);
        r.AnchorMin = new Vector2(0f, anchorY);
        r.AnchorMax = new Vector2(1f, anchorY);
        r.Pivot = new Vector2(0.5f, anchorY);
        r.AnchoredPosition = new Vector2(0f, y);
        r.SizeDelta = new Vector2(-2f * inset, height);
        return r;
    }

    // ---------------------------------------------------------------- graphics

    public static Image Panel(AnchoredRect r, Color? color = null, float radius = Palette.PanelRadius, bool shadow = true)
    {
        var img = r.SceneObject.AddBehaviour<Image>();
        img.Color = color ?? Palette.Panel;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        img.ShadowColor = new Color(0.06f, 0.12f, 0.22f, 0.28f);
        img.ShadowOffset = new Vector2(0f, -10f);
        img.ShadowSoftness = 18f;
        return img;
    }

    public static Image Icon(AnchoredRect r, Sprite sprite, Color? tint = null, bool blocks = false)
    {
        var img = r.SceneObject.AddBehaviour<Image>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        img.PreserveAspect = true;
        img.RaycastTarget = blocks;
        return img;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size, Color? tint = null) =>
        Icon(Rect(parent, name, anchor, position, new Vector2(size, size)), sprite, tint);

    public static Text Label(AnchoredRect r, string value, float size, Color color, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var t = r.SceneObject.AddBehaviour<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        t.BestFit = true;
        t.MinFontSize = MathF.Min(size, 28f);
        return t;
    }

    /// <summary>White text with the dark outline that keeps it readable over the 3D view.</summary>
    public static Text Outlined(AnchoredRect r, string value, float size, TextAlign align = TextAlign.Center, float outline = Palette.HudOutline)
    {
        var t = Label(r, value, size, Color.White, align);
        t.OutlineColor = Palette.Ink;
        t.OutlineWidth = outline;
        return t;
    }

    /// <summary>Approximate width of a one-line text, for centring an icon and a label together.</summary>
    public static float MeasureWidth(string text, float size, bool bold)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += ApproxGlyphMetrics.Instance.Advance(text[i], bold);
        return w * size;
    }

    // ---------------------------------------------------------------- buttons

    public static (Color Face, Color Edge) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Palette.Primary, Palette.PrimaryEdge),
        ButtonStyle.Secondary => (Palette.Secondary, Palette.SecondaryEdge),
        ButtonStyle.Light => (Color.White, Palette.Muted),
        _ => (Palette.Muted, Palette.MutedEdge),
    };

    /// <summary>
    /// A chunky button: its face (which takes the press, moves down and darkens) over a coloured
    /// bottom edge. The label and icon sit centred together on the face. Returns the face's button.
    /// </summary>
    public static Button Button(Transform parent, string name, ButtonStyle style, Vector2 anchor, Vector2 position, Vector2 size,
        string? label = null, Sprite? icon = null, Color? iconTint = null, float radius = 40f, float fontSize = Palette.ButtonSize)
    {
        var slot = Rect(parent, name + " Slot", anchor, position, size);
        return ButtonIn(slot, name, style, label, icon, iconTint, radius, fontSize);
    }

    /// <summary>A button filling <paramref name="slot"/>.</summary>
    public static Button ButtonIn(AnchoredRect slot, string name, ButtonStyle style, string? label = null, Sprite? icon = null,
        Color? iconTint = null, float radius = 40f, float fontSize = Palette.ButtonSize)
    {
        var (faceColor, edgeColor) = Colors(style);
        var edge = Stretch(slot.Transform, "Edge", 0f, -EdgeDepth, 0f, EdgeDepth);
        var edgeImage = Panel(edge, edgeColor, radius, shadow: true);
        edgeImage.RaycastTarget = false;

        var face = Stretch(slot.Transform, name);
        Panel(face, faceColor, radius, shadow: false);
        var button = face.SceneObject.AddBehaviour<Button>();
        button.OnClick.AddListener(clickSound);

        var size = slot.SizeDelta;
        float h = size.Y;
        float iconSize = icon == null ? 0f : MathF.Min(h * 0.55f, 100f);
        if (label == null && icon != null) iconSize = MathF.Min(h, size.X) * 0.56f;
        float gap = icon != null && label != null ? 20f : 0f;
        float labelWidth = label == null ? 0f : MathF.Min(MeasureWidth(label, fontSize, true) + 24f, MathF.Max(40f, size.X - iconSize - gap - 40f));
        float total = iconSize + gap + labelWidth;
        float x = -total * 0.5f;
        var centre = new Vector2(0.5f, 0.5f);
        if (icon != null)
        {
            var r = Rect(face.Transform, "Icon", centre, new Vector2(x + iconSize * 0.5f, 2f), new Vector2(iconSize, iconSize));
            Icon(r, icon, iconTint ?? Palette.Ink);
            x += iconSize + gap;
        }
        if (label != null)
        {
            var r = Rect(face.Transform, "Label", centre, new Vector2(x + labelWidth * 0.5f, 2f), new Vector2(labelWidth, h - 20f));
            Label(r, label, fontSize, Palette.Ink);
        }
        return button;
    }

    /// <summary>A round button with one icon.</summary>
    public static Button RoundButton(Transform parent, string name, ButtonStyle style, Vector2 anchor, Vector2 position, float diameter,
        Sprite icon, Color? iconTint = null) =>
        Button(parent, name, style, anchor, position, new Vector2(diameter, diameter), null, icon, iconTint, diameter * 0.5f);

    // ---------------------------------------------------------------- shared widgets

    /// <summary>The coin balance in a glass pill at the top right: coin icon and a HUD number.</summary>
    public static UICoinsDisplay CoinPill(Transform parent, Vector2 position)
    {
        var pill = Rect(parent, "Coins", new Vector2(1f, 1f), position, new Vector2(320f, 116f));
        Panel(pill, Palette.Glass, 58f, shadow: false).RaycastTarget = false;
        Icon(pill.Transform, "Coin Icon", GameIcons.Coin, new Vector2(0f, 0.5f), new Vector2(14f, 0f), 92f);
        var textRect = Rect(pill.Transform, "Amount", new Vector2(1f, 0.5f), new Vector2(-28f, 2f), new Vector2(190f, 100f));
        var text = Outlined(textRect, "0", Palette.HudSize, TextAlign.Right);
        var display = pill.SceneObject.AddBehaviour<UICoinsDisplay>();
        display.coinsText = text;
        return display;
    }

    /// <summary>A full-screen backdrop for screens without a 3D view: the sky gradient.</summary>
    public static Image Backdrop(Transform parent)
    {
        var r = Stretch(parent, "Backdrop");
        var img = r.SceneObject.AddBehaviour<Image>();
        img.Sprite = GameIcons.SkyGradient;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Hides one object and shows another (menu and shop, for instance).</summary>
    public static Action Swap(SceneObject hide, SceneObject show) => () =>
    {
        hide.SetActive(false);
        show.SetActive(true);
    };
}
