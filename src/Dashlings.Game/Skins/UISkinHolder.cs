/*
 * Shows a skin as locked or owned and sells it for coins. Both paths share one saved state:
 * SetSkin reads it to choose between icon and price, and Buy writes it, then runs SetSkin again to
 * redraw. SetSkin must come first, as Buy does nothing until a skin is held.
 */
using System.Globalization;
using Dashlings.Platform;
using Dashlings.Game.Race;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Skins;

/// <summary>One shop holder: a skin's icon, price and lock, and its purchase.</summary>
public sealed class UISkinHolder : Behaviour
{
    public AudioClip? buy;
    public Text? skinCost;
    public Image? skinIcon;
    public SceneObject? skinLock;
    public CharacterInfo? mySkin;

    public void SetSkin(CharacterInfo skin)
    {
        mySkin = skin;
        // A skin with nothing saved reads as 0, so it stays locked unless it is pre-unlocked.
        bool open = skin.isPreUnlocked || World.Settings.GetInt(SavedProgress.SkinStateKey(skin.name), 0) == 1;
        if (skinLock != null) skinLock.SetActive(!open);
        if (skinIcon != null) skinIcon.SceneObject.SetActive(open);
        if (skinCost != null) skinCost.SceneObject.SetActive(!open);
        if (skinCost != null) skinCost.Value = skin.cost.ToString(CultureInfo.InvariantCulture);
        if (skinIcon != null)
        {
            skinIcon.Sprite = skin.icon;
            skinIcon.Color = skin.skinMaterial.GetColor("_ColorHigh");
        }
    }

    public void Buy()
    {
        if (mySkin == null) return;
        var s = World.Settings;
        string key = SavedProgress.SkinStateKey(mySkin.name);
        // The order matters: an owned skin returns before TrySpend runs, so a second press takes
        // no coins.
        if (s.GetInt(key, 0) != 0 || !CoinBalance.TrySpend(World, mySkin.cost)) return;
        s.SetInt(key, 1);
        SetSkin(mySkin);
        if (SoundManager.instance != null) SoundManager.instance.PlaySound(buy);
        Effects.Bursts.FromUi(World, Effects.Bursts.Purchase, GetBehaviour<AnchoredRect>());
    }
}
