using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.HumanRace;

/// <summary>Opens the level list on its first or second page and turns the pages through its animator.</summary>
public sealed class LevelScrollController : Behaviour
{
    public const string FirstPage = "Idle1", SecondPage = "Idle2", ToSecond = "1to2", ToFirst = "2to1";

    private Animator? animator;

    protected override void Start()
    {
        animator = GetBehaviour<Animator>();
        int u = World.Settings.GetInt(SavedProgress.UnlockLevel, 0);
        animator?.Play(u < 16 ? FirstPage : SecondPage);
    }

    public void onePageClick() => (animator ?? GetBehaviour<Animator>())?.SetTrigger(ToSecond);
    public void twoPageClick() => (animator ?? GetBehaviour<Animator>())?.SetTrigger(ToFirst);
}
