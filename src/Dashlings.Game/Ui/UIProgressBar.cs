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

    public void UpdateProgressBar()
    {
        var s = World.Settings;
        int level = IsHumanRace ? World.ActiveSceneIndex - 17 : s.GetInt(SavedProgress.PlayerLevel, 1);
        if (currentLevelText != null) currentLevelText.Value = level.ToString(CultureInfo.InvariantCulture);
        if (nextLevelText != null) nextLevelText.Value = (level + 1).ToString(CultureInfo.InvariantCulture);
        int c = s.GetInt(SavedProgress.LevelsCompleted, 0);
        int b = level / 2 + 1;
        if (useSplitters && b >= 1 && spliterPrefab != null && fillImage != null)
            for (int i = 0; i < b; i++) World.Instantiate(spliterPrefab, fillImage.Transform);
        if (fillImage != null) fillImage.FillAmount = b != 0 ? c / (float)b : 0f;
    }
}
