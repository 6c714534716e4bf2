using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// On a level button named by its level number: shows it locked or open from the stored unlock
/// keys of its family (the prefix picks obstacle-race or track-race keys). Level 1 is always open.
/// </summary>
public sealed class LevelLoader1 : Behaviour
{
    public string Prefix = "";
    public Sprite? LockSprt;
    public Sprite? UnlockSprt;
    private Text? noTxt;

    /// <summary>The picture that shows the lock or the open badge; the button's own image when not set.</summary>
    public Image? picture;

    public bool IsLocked { get; private set; }
    public Text? NumberLabel => noTxt;

    protected override void Start()
    {
        noTxt = GetBehaviourInChildren<Text>();
        if (noTxt != null) noTxt.Value = Name;
        levelLockCheck();
    }

    public void levelLockCheck()
    {
        if (!int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            World.Log.Error("level button \"" + Name + "\" is not named by a level number; its lock state is unknown");
            return;
        }
        IsLocked = n != 1 && World.Settings.GetInt(Prefix + SavedProgress.UnlockLevelPrefix + n.ToString(CultureInfo.InvariantCulture), 0) < n;
        var button = GetBehaviour<Button>();
        if (button != null) button.Interactable = true;
        var image = picture ?? GetBehaviour<Image>();
        if (image != null) image.Sprite = IsLocked ? LockSprt : UnlockSprt;
        if (noTxt != null) noTxt.Value = IsLocked ? "" : Name;
    }

    public void onlevelloadClick() => World.LoadScene(Name);
}
