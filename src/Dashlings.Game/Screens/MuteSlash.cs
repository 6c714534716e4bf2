using Dashlings.Platform;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>
/// Shows a slash over a sound toggle's icon while the toggle is off: a grey icon alone does not
/// read as "off" to everyone.
/// </summary>
public sealed class MuteSlash : Behaviour
{
    public UISettings? toggle;
    public SceneObject? slash;

    protected override void Update()
    {
        if (toggle == null || slash == null) return;
        bool off = !toggle.isActive;
        if (slash.ActiveSelf != off) slash.SetActive(off);
    }
}
