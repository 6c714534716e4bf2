using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The race screen's hold area: forwards hold and release to the player's driver or the bonus crowd.</summary>
public sealed class PlayerInputUI : Behaviour
{
    public PlayerInput? playerInput;
    public BonusCharacterController? bonusController;

    public void Move(bool value)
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
