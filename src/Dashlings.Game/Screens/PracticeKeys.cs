using Dashlings.Platform;
using Dashlings.Game.Menu;

namespace Dashlings.Game.Screens;

/// <summary>A practice ground's own keys: Tab or the right bumper to the next ground, the left bumper back, R to start the ground again.</summary>
public sealed class PracticeKeys : Behaviour
{
    public UILoaderButton? buttons;
    public int previous, next;
    private bool leaving;

    protected override void Update()
    {
        if (buttons == null || leaving) return;
        var input = World.Input;
        World.FindSystem<UiNavigation>()?.GiveKeysToGame();
        int to = -1;
        if (input.GetKeyDown(Key.Tab) || input.GetGamepadButtonDown(GamepadButton.RightBumper)) to = next;
        else if (input.GetGamepadButtonDown(GamepadButton.LeftBumper)) to = previous;
        else if (input.GetKeyDown(Key.R) || input.GetGamepadButtonDown(GamepadButton.Y)) to = World.ActiveSceneIndex;
        if (to < 0) return;
        leaving = true;
        buttons.LoadLevel(to);
    }
}
