/*
 * Builds one leaderboard row as a template, with the parts for every kind of row present at once:
 * numbered badge, crown, skull, name and strike-through. Build lays these out and passes them,
 * with the shared colour sets, to the row's UILeaderInfo. The layout has no width of its own,
 * because the row stretches to its slot.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>
/// The leaderboard's row template: a rounded bar filling its slot with the place badge (a crown
/// for the winner, a skull for the fallen runner), the runner's name and, on the fallen row, a
/// line struck through the name.
/// </summary>
public static class LeaderRow
{
    /// <summary>
    /// Every row's UILeaderInfo is given this same set, so a change here recolours the whole board.
    /// </summary>
    public static readonly UILeaderInfo.ColorSets Colors = new()
    {
        player = new UILeaderInfo.ColorSet(Palette.Primary, Palette.Ink),
        place = new UILeaderInfo.ColorSet(Palette.Well, Palette.Ink),
        dead = new UILeaderInfo.ColorSet(Color.Hex("#E6E3EC"), Palette.MutedEdge),
    };

    public static readonly Template Template = new("Leader Info", static w => Build(w));

    private static SceneObject Build(World world)
    {
        var o = world.CreateObject("Leader Info");
        var rect = o.AddBehaviour<AnchoredRect>();
        rect.Stretch();
        var panel = Kit.Panel(rect, Palette.Well, 28f, shadow: false);
        panel.RaycastTarget = false;

        var badgeAnchor = new Vector2(0f, 0.5f);
        // The three badges share nearly one centre: 22 + 44 and 18 + 48 both give 66, and the
        // skull's 20 + 45 gives 65. All end by 114, clear of the name, which starts at 136.
        var placeRect = Kit.Rect(o.Transform, "Place", badgeAnchor, new Vector2(22f, 0f), new Vector2(88f, 88f));
        var placeBack = Kit.Panel(placeRect, Color.White, 44f, shadow: false);
        placeBack.RaycastTarget = false;
        placeBack.OutlineColor = Palette.Ink;
        placeBack.OutlineWidth = 4f;
        var place = Kit.Label(placeRect, "2", 56f, Palette.Ink);

        var first = Kit.Icon(Kit.Rect(o.Transform, "First", badgeAnchor, new Vector2(18f, 4f), new Vector2(96f, 96f)), GameIcons.Crown);
        var dead = Kit.Icon(Kit.Rect(o.Transform, "Fallen", badgeAnchor, new Vector2(20f, 0f), new Vector2(90f, 90f)), GameIcons.Skull);

        var nameRect = Kit.Stretch(o.Transform, "Name", 136f, 10f, 28f, 10f);
        var name = Kit.Label(nameRect, "", 56f, Palette.Ink, TextAlign.Left);

        var lineRect = StrikeLine(o.Transform);
        var line = Kit.Panel(lineRect, new Color(0.55f, 0.53f, 0.63f, 0.9f), 4f, shadow: false);
        line.RaycastTarget = false;
        var lineAnim = lineRect.SceneObject.AddBehaviour<Animator>();
        // The line starts hidden, so a row shows no strike-through until this object is activated.
        lineRect.SceneObject.SetActive(false);

        var info = o.AddBehaviour<UILeaderInfo>();
        info.mainPanel = panel;
        info.placeText = place;
        info.nameText = name;
        info.firstImage = first;
        info.deadImage = dead;
        info.lineAnim = lineAnim;
        info.colorSets = Colors;
        return o;
    }

    // The strike-through: across the name's height centre.
    private static AnchoredRect StrikeLine(Transform parent)
    {
        // Stretch gives the side insets, then the lines below squeeze the rect to an 8-high strip
        // at half height. In a row 900 wide the width is 900 - 152 = 748 and the centre is 450 +
        // 52 = 502, so the line runs from 128 to 876, which keeps the insets of 128 and 24.
        var r = Kit.Stretch(parent, "line", 128f, 0f, 24f, 0f);
        r.AnchorMin = new Vector2(0f, 0.5f);
        r.AnchorMax = new Vector2(1f, 0.5f);
        r.SizeDelta = new Vector2(-(128f + 24f), 8f);
        r.AnchoredPosition = new Vector2((128f - 24f) * 0.5f, 0f);
        return r;
    }
}
