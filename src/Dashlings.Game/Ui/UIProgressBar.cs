using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Ui;

/// <summary>Shows the player level, the next level, and the share of wins done toward it.</summary>
public sealed class UIProgressBar : Behaviour
{
    public Image? fillImage;
    public Text? currentLevelText;
    public Text? nextLevelText;
    public Template? spliterPrefab;
    public bool useSplitters = true;
    public bool IsHumanRace;

    protected override void Awake() => UpdateProgressBar();

    /// <summary>More wins to the next level than this show a plain bar: the notches would only crowd into a smear.</summary>
    public const int MaxSplitters = 30;

    public void UpdateProgressBar()
    {
        var s = World.Settings;
        int level = IsHumanRace ? World.ActiveSceneIndex - 17 : s.GetInt(SavedProgress.PlayerLevel, 1);
        if (currentLevelText != null) currentLevelText.Value = level.ToString(CultureInfo.InvariantCulture);
        // Widened: the level after the largest stored one does not wrap round to a negative number.
        if (nextLevelText != null) nextLevelText.Value = (level + 1L).ToString(CultureInfo.InvariantCulture);
        int c = s.GetInt(SavedProgress.LevelsCompleted, 0);
        int b = level / 2 + 1;
        // The stored level sizes nothing: the notches are bounded, the number itself is shown as stored.
        if (useSplitters && b >= 1 && b <= MaxSplitters && spliterPrefab != null && fillImage != null)
            for (int i = 0; i < b; i++) World.Instantiate(spliterPrefab, fillImage.Transform);
        if (fillImage != null) fillImage.FillAmount = b != 0 ? c / (float)b : 0f;
    }
}
