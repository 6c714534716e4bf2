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
    private TimedRoutine? returnRoutine, immuneRoutine;
    // One of each, re-armed at every fall: falls in the middle of a race allocate nothing.
    private readonly ReturnSteps returnSteps;
    private ImmuneSteps immuneSteps;
    private bool hitWhileDown;

    public Knockdown(Behaviour owner, IKnockdownDriver driver)
    {
        this.owner = owner;
        this.driver = driver;
        returnSteps = new ReturnSteps(this);
        immuneSteps = new ImmuneSteps(driver);
        returnRoutine = owner.FinishedRoutine();
        immuneRoutine = owner.FinishedRoutine();
    }

    /// <summary>Whether a touch of <paramref name="other"/> knocks the runner down at all.</summary>
    public static bool Knocks(Collider other, bool immune, CharacterController? runner) =>
        other.ObjectTag == Tags.Obstacle && !immune && runner != null;

    /// <summary>A trigger contact of the driver's runner; true when it knocked the runner down.</summary>
    public bool Touch(Collider other, CharacterController? runner)
    {
        if (!Knocks(other, driver.Immune, runner) || !Counts(runner!)) return false;
        runner!.Fall(KnockFrom(other, runner));
        Effects.Bursts.Emit(owner.World, Effects.Bursts.Hit, runner.Transform.Position + Vector3.UnitY * 1.3f);
        driver.KnockedDown();
        owner.StopRoutine(returnRoutine);
        returnRoutine = owner.StartRoutine(returnSteps.Arm(runner), returnRoutine);
        return true;
    }

    /// <summary>Up and away from what hit: the runner leaves a spike bed or a hammer's face at the touch instead of sagging through it.</summary>
    public static Vector3 KnockFrom(Collider other, CharacterController runner)
    {
        var away = runner.Transform.Position - other.Transform.Position;
        away.Y = 0f;
        var dir = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -runner.Transform.Forward;
        return dir * KnockAway + Vector3.UnitY * KnockUp;
    }

    public const float KnockUp = 3.2f, KnockAway = 1.2f;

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

    private void ReturnToTrack(CharacterController runner)
    {
        // An immunity still running keeps its own steps; this one gets new ones.
        if (immuneRoutine is { IsDone: false }) { immuneSteps = new ImmuneSteps(driver); immuneRoutine = null; }
        immuneRoutine = owner.StartRoutine(immuneSteps.Arm(), immuneRoutine);
        runner.Revive();
        driver.BackOnTrack();
    }

    /// <summary>Down for <see cref="DownSeconds"/>, then back on the track.</summary>
    private sealed class ReturnSteps : IEnumerator
    {
        private readonly Knockdown core;
        private CharacterController? runner;
        private int step;

        public ReturnSteps(Knockdown core) { this.core = core; }

        public object? Current { get; private set; }

        public ReturnSteps Arm(CharacterController r)
        {
            runner = r;
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    Current = Wait.Seconds(DownSeconds);
                    return true;
                case 1:
                    Current = null;
                    core.ReturnToTrack(runner!);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Arm(runner!);
    }

    /// <summary>Immune for <see cref="ImmuneSeconds"/>.</summary>
    private sealed class ImmuneSteps : IEnumerator
    {
        private readonly IKnockdownDriver driver;
        private int step;

        public ImmuneSteps(IKnockdownDriver driver) { this.driver = driver; }

        public object? Current { get; private set; }

        public ImmuneSteps Arm()
        {
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    driver.Immune = true;
                    Current = Wait.Seconds(ImmuneSeconds);
                    return true;
                case 1:
                    Current = null;
                    driver.Immune = false;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Arm();
    }
}
