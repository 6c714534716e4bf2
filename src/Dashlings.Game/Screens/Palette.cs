using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>The colours and type sizes every screen uses (1080×1920 reference pixels).</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#1D3557");
    public static readonly Color Panel = new(1f, 1f, 1f, 0.95f);
    public static readonly Color Primary = Color.Hex("#FFB703");
    public static readonly Color PrimaryEdge = Color.Hex("#FB8500");
    public static readonly Color Secondary = Color.Hex("#8ECAE6");
    public static readonly Color SecondaryEdge = Color.Hex("#219EBC");
    public static readonly Color Win = Color.Hex("#06D6A0");
    public static readonly Color Loss = Color.Hex("#EF476F");
    public static readonly Color Muted = Color.Hex("#B9B4C7");
    public static readonly Color MutedEdge = Color.Hex("#8D88A0");
    public static readonly Color Rail = Color.Hex("#FF7A59");
    public static readonly Color Track = Color.Hex("#F4F1EA");
    public static readonly Color Sky = Color.Hex("#5EC8FF");
    public static readonly Color Horizon = Color.Hex("#CDEFFF");
    /// <summary>A pale tint of the ink for rows and wells on white panels.</summary>
    public static readonly Color Well = Color.Hex("#EAF4FA");
    /// <summary>Behind result panels: the 3D view stays faintly visible.</summary>
    public static readonly Color Dim = new(0.114f, 0.208f, 0.341f, 0.55f);
    /// <summary>Pills over the 3D view (coins).</summary>
    public static readonly Color Glass = new(0.114f, 0.208f, 0.341f, 0.38f);

    public const float TitleSize = 120f;
    public const float ButtonSize = 64f;
    public const float BodySize = 44f;
    public const float HudSize = 72f;
    public const float HudOutline = 2f;
    public const float PanelRadius = 24f;
    public const float ButtonHeight = 160f;
    public const float Gap = 48f;
}
