/*
 * Keeps a sound switch in step in three places: the saved setting, the image's colour and the
 * mixer. settingName is both the saved key and the mixer parameter, so it must be valid as both.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Ui;

/// <summary>A sound toggle: switches one mixer volume between full and silent and keeps the choice.</summary>
public sealed class UISettings : Behaviour
{
    public Image? targetImage;
    public Color activeColor = Color.Hex("#06D6A0");
    public Color inactiveColor = Color.Hex("#B9B4C7");
    public string settingName = "";
    public bool isActive = true;

    protected override void Start()
    {
        // A missing setting counts as on; a stored value other than 1 counts as off.
        isActive = World.Settings.GetInt(settingName, 1) == 1;
        Apply();
    }

    public void SetSettings()
    {
        isActive = !isActive;
        World.Settings.SetInt(settingName, isActive ? 1 : 0);
        Apply();
    }

    private void Apply()
    {
        if (targetImage != null) targetImage.Color = isActive ? activeColor : inactiveColor;
        var sm = SoundManager.instance;
        if (sm != null && sm.mainMixer != null) sm.mainMixer.SetFloat(settingName, isActive ? 0f : -80f);
    }
}
