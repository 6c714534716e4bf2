/*
 * Dresses one leaderboard row in a single call to SetLeaderInfo, which UILeaderBoard makes right
 * after creating the row. The method picks one of three looks, first place, fallen or plain place,
 * and then lays the player's colours over it. Unassigned images, texts and animator are skipped,
 * so a template may leave them out.
 */
using System.Globalization;
using Dashlings.Platform;

namespace Dashlings.Game.Ui;

/// <summary>One leaderboard row: badge or place number, the name, the fallen mark, the player's colours.</summary>
public sealed class UILeaderInfo : Behaviour
{
    public struct ColorSet
    {
        public Color panelColor;
        public Color textColor;
        public ColorSet(Color panel, Color text) { panelColor = panel; textColor = text; }
    }

    public struct ColorSets
    {
        public ColorSet player;
        public ColorSet place;
        public ColorSet dead;
    }

    public Image? mainPanel;
    public Text? placeText;
    public Text? nameText;
    public Image? firstImage;
    public Image? deadImage;
    public Animator? lineAnim;
    public ColorSets colorSets;

    public void SetLeaderInfo(int place, string playerName, bool dead, bool isPlayer)
    {
        // First place is tested before dead, so a winner passed as dead still gets the badge. This
        // branch sets no text colour, so the name keeps the template's unless the row is the
        // player's.
        if (place == 1)
        {
            Show(firstImage, true);
            Show(placeText, false);
            Show(deadImage, false);
            if (mainPanel != null) mainPanel.Color = colorSets.place.panelColor;
            if (nameText != null) nameText.Value = playerName;
        }
        else if (dead)
        {
            Show(firstImage, false);
            Show(placeText, false);
            Show(deadImage, true);
            if (lineAnim != null) lineAnim.SceneObject.SetActive(true);
            if (mainPanel != null) mainPanel.Color = colorSets.dead.panelColor;
            if (nameText != null) { nameText.Color = colorSets.dead.textColor; nameText.Value = playerName; }
        }
        else
        {
            Show(firstImage, false);
            Show(deadImage, false);
            Show(placeText, true);
            if (mainPanel != null) mainPanel.Color = colorSets.place.panelColor;
            if (nameText != null) { nameText.Color = colorSets.place.textColor; nameText.Value = playerName; }
            if (placeText != null) placeText.Value = place.ToString(CultureInfo.InvariantCulture);
        }
        // This has to come last: it overrides the panel and name colours chosen above and leaves
        // the badge, number or fallen mark alone.
        if (isPlayer)
        {
            if (mainPanel != null) mainPanel.Color = colorSets.player.panelColor;
            if (nameText != null) nameText.Color = colorSets.player.textColor;
        }
    }

    private static void Show(Behaviour? b, bool on)
    {
        if (b != null) b.SceneObject.SetActive(on);
    }
}
