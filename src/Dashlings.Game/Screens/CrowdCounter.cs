using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Screens;

/// <summary>
/// The bonus level's live tally: runners still in the crowd, and the coins they would earn
/// (runners × player level). Texts change only when the crowd does.
/// </summary>
public sealed class CrowdCounter : Behaviour
{
    public Text? runnersText;
    public Text? coinsText;
    private int level;
    private int shown = -1;

    protected override void Awake() => level = World.Settings.GetInt(SavedProgress.PlayerLevel, 0);

    protected override void Update()
    {
        var crowd = BonusCharacterController.instance;
        int n = crowd != null ? crowd.bonusCharacters.Count : 0;
        if (n == shown) return;
        shown = n;
        if (runnersText != null) runnersText.Value = n.ToString(CultureInfo.InvariantCulture);
        if (coinsText != null) coinsText.Value = SavedProgress.Saturate((long)n * level).ToString(CultureInfo.InvariantCulture);
    }
}
