namespace Dashlings.Game.Race;

/// <summary>
/// Every key of the stored settings, in one place. Keys that carry a number put it in decimal
/// right after their text part ("UnlockLevel_" + 7).
/// </summary>
public static class SavedProgress
{
    public const string Coins = "coins";
    public const string PlayerLevel = "playerLevel";
    public const string LevelsCompleted = "levelsCompleted";
    public const string LastBonusLevel = "lastBonusLevel";
    public const string UnlockLevelPrefix = "UnlockLevel_";
    public const string HumanRaceUnlockLevelPrefix = "HumanRaceUnlockLevel_";
    public const string UnlockLevel = "UnlockLevel";
    public const string SelectedSkin = "selectedSkin";
    public const string SkinSelectedName = "Skin Selected";
    public const string SkinStateSuffix = "State";
    public const string PlayerName = "playerName";
    public const string DefaultPlayerName = "New Player";

    public static string UnlockLevelKey(int sceneIndex) =>
        UnlockLevelPrefix + sceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string HumanRaceUnlockLevelKey(int level) =>
        HumanRaceUnlockLevelPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string SkinStateKey(string skinName) => skinName + SkinStateSuffix;

    /// <summary>A counter that has grown past the stored range stays at its end instead of wrapping round.</summary>
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
