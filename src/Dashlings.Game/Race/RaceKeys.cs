using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>
/// Space, Up or W, the gamepad's A or its right trigger held: the finger on the hold area. Their
/// press and release reach the hold as the finger's do; letting go of a key while the finger still
/// holds the area, or lifting the finger while a key is held, keeps the runner running.
/// </summary>
public sealed class RaceKeys : Behaviour
{
    public HoldArea? area;
    public PlayerInputUI? input;
    private bool keysHeld;

    public static bool Held(InputState i) => i.GetKey(Key.Space) || i.GetButton("Run");

    protected override void Update()
    {
        if (input == null) return;
        bool keys = Held(World.Input);
        if (keys != keysHeld)
        {
            keysHeld = keys;
            if (keys) input.Move(true);
            else if (area == null || !area.IsHeld) input.Move(false);
        }
        else if (keys && !input.Held) input.Move(true);
    }
}
