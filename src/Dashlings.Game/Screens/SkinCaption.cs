using Dashlings.Platform;
using Dashlings.Game.Skins;

namespace Dashlings.Game.Screens;

/// <summary>A shop card's caption: the skin's name under an owned skin; a locked card shows its price there instead.</summary>
public sealed class SkinCaption : Behaviour
{
    public UISkinHolder? holder;
    public Text? text;
    private CharacterInfo? shown;

    protected override void LateUpdate()
    {
        if (holder == null || text == null) return;
        var skin = holder.mySkin;
        bool locked = holder.skinLock != null && holder.skinLock.ActiveSelf;
        text.Enabled = skin != null && !locked;
        if (skin != null && !ReferenceEquals(skin, shown))
        {
            shown = skin;
            text.Value = skin.name;
        }
    }
}
