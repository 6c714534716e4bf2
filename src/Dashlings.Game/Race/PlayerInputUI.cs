using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>
/// The race screen's hold: the one way a finger (or the built-in player) asks the player's driver
/// or the bonus crowd to run. The press and the release each reach the driver at once; in between
/// the held level is asked again every frame, so a runner knocked down while the finger stayed on
/// sets off again once it is back on its path.
/// </summary>
public sealed class PlayerInputUI : Behaviour
{
    public PlayerInput? playerInput;
    public BonusCharacterController? bonusController;

    private bool held;

    /// <summary>Between a press and its release.</summary>
    public bool Held => held;

    /// <summary>A press (true) or a release (false).</summary>
    public void Move(bool value)
    {
        held = value;
        Forward(value);
    }

    protected override void Update()
    {
        if (held) Forward(true);
    }

    private void Forward(bool value)
    {
        var gm = GameManager.instance;
        if (gm != null && gm.levelType == LevelType.Bonus)
        {
            if (bonusController == null) bonusController = World.FindObjectOfType<BonusCharacterController>();
            if (bonusController != null) bonusController.Move(value);
            return;
        }
        if (playerInput == null) playerInput = World.FindObjectOfType<PlayerInput>();
        if (playerInput != null) playerInput.Move(value);
    }
}
