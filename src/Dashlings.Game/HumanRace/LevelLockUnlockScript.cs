using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>Marks a level list in the scene; it has no behaviour of its own.</summary>
public sealed class LevelLockUnlockScript : Behaviour
{
}
