/*
 * Gives the level's HUD a static access point. InitTracker adds a marker for a runner, and
 * GameOverWin fills the result texts through GameOver before switching the win or loss panel.
 * GameOver changes nothing outside a bonus level, and unassigned scene references are skipped.
 */
using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;

namespace Dashlings.Game.Ui;

/// <summary>The level's HUD: runner trackers, the bonus result texts, and the win and loss panels.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? instance;

    static UIManager() => StaticState.Register(() => instance = null);

    public SceneObject? HUDPanel;
    public Text? bonusCoins;
    public Text? playerLevel;
    public Text? finished;
    public SceneObject? gameOverobj;
    public SceneObject? gameOverAdsobj;
    public Template? trackerPrefab;

    protected override void Awake()
    {
        // The first manager to wake keeps the static; a later one destroys its own scene object,
        // so callers go on using the first.
        if (instance == null) instance = this;
        else if (instance != this) World.Destroy(SceneObject);
    }

    public void InitTracker(CharacterController newTarget, CharacterInfo? skin, float sizeMultiplyier)
    {
        if (trackerPrefab == null || HUDPanel == null) return;
        var t = World.Instantiate(trackerPrefab, HUDPanel.Transform);
        var tracker = t.GetBehaviour<Tracker>();
        if (tracker != null) tracker.SetUp(newTarget, skin, sizeMultiplyier);
    }

    public void GameOver()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.levelType != LevelType.Bonus) return;
        var crowd = BonusCharacterController.instance;
        int count = crowd != null ? crowd.bonusCharacters.Count : 0;
        int level = World.Settings.GetInt(SavedProgress.PlayerLevel, 0);
        // The product is taken as a long because two ints can overflow: 50,000 characters at level
        // 50,000 make 2.5 billion, above the int limit of about 2.1 billion.
        if (bonusCoins != null) bonusCoins.Value = SavedProgress.Saturate((long)count * level).ToString(CultureInfo.InvariantCulture);
        if (finished != null) finished.Value = count.ToString(CultureInfo.InvariantCulture);
        if (playerLevel != null) playerLevel.Value = level.ToString(CultureInfo.InvariantCulture);
    }

    public void GameOverWin(bool isWin)
    {
        GameOver();
        if (gameOverobj != null) gameOverobj.SetActive(isWin);
        if (gameOverAdsobj != null) gameOverAdsobj.SetActive(!isWin);
    }
}
