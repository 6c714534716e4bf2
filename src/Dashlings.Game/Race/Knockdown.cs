using System.Numerics;
using System.Collections;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>What the knock-down core may do to a driver that puts its runner back on the track.</summary>
internal interface IKnockdownDriver
{
    /// <summary>The driver's own <c>invulnerability</c> field.</summary>
    bool Immune { get; set; }

    /// <summary>Right after the fall.</summary>
    void KnockedDown();

    /// <summary>Right after the runner is back on its path.</summary>
    void BackOnTrack();
}

/// <summary>
/// The knock-down core of the runners' drivers: a touch of an obstacle while not immune throws the
/// runner into a limp fall. A driver that returns its runner puts it back on its path
/// <see cref="DownSeconds"/> after the last counted touch and keeps it immune for
/// <see cref="ImmuneSeconds"/> more. Another hit while down starts the count over, once per fall:
/// hazards sweep the same spot over and over, and restarting at every sweep kept runners down for good.
/// </summary>
internal sealed class Knockdown
{
    public const float DownSeconds = 3f;
    public const float ImmuneSeconds = 3f;

    private readonly Behaviour owner;
    private readonly IKnockdownDriver driver;
    private TimedRoutine? returnRoutine;
    private bool hitWhileDown;

    public Knockdown(Behaviour owner, IKnockdownDriver driver)
    {
        this.owner = owner;
        this.driver = driver;
    }

    /// <summary>Whether a touch of <paramref name="other"/> knocks the runner down at all.</summary>
    public static bool Knocks(Collider other, bool immune, CharacterController? runner) =>
        other.ObjectTag == Tags.Obstacle && !immune && runner != null;

    /// <summary>A trigger contact of the driver's runner; true when it knocked the runner down.</summary>
    public bool Touch(Collider other, CharacterController? runner)
    {
        if (!Knocks(other, driver.Immune, runner) || !Counts(runner!)) return false;
        runner!.Fall();
        Effects.Bursts.Emit(owner.World, Effects.Bursts.Hit, runner.Transform.Position + Vector3.UnitY * 1.3f);
        driver.KnockedDown();
        owner.StopRoutine(returnRoutine);
        returnRoutine = owner.StartRoutine(ReturnToTrack(runner));
        return true;
    }

    private bool Counts(CharacterController runner)
    {
        if (runner.movementType != CharacterController.MovementType.FreeFall)
        {
            hitWhileDown = false;
            return true;
        }
        if (hitWhileDown) return false;
        hitWhileDown = true;
        return true;
    }

    private IEnumerator ReturnToTrack(CharacterController runner)
    {
        yield return Wait.Seconds(DownSeconds);
        owner.StartRoutine(InvulnerabilityEffect());
        runner.Revive();
        driver.BackOnTrack();
    }

    private IEnumerator InvulnerabilityEffect()
    {
        driver.Immune = true;
        yield return Wait.Seconds(ImmuneSeconds);
        driver.Immune = false;
    }
}
