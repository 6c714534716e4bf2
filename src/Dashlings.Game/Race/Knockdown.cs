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
    private readonly DelaySteps returnSteps;
    private DelaySteps immuneSteps;
    private CharacterController? downRunner;
    private bool hitWhileDown;

    public Knockdown(Behaviour owner, IKnockdownDriver driver)
    {
        this.owner = owner;
        this.driver = driver;
        returnSteps = new DelaySteps(DownSeconds, null, ReturnToTrack);
        immuneSteps = NewImmuneSteps();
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
        downRunner = runner;
        returnRoutine = owner.StartRoutine(returnSteps.Arm(), returnRoutine);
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

    private DelaySteps NewImmuneSteps() =>
        new(ImmuneSeconds, () => driver.Immune = true, () => driver.Immune = false);

    private void ReturnToTrack()
    {
        var runner = downRunner!;
        // An immunity still running keeps its own steps; this one gets new ones.
        if (immuneRoutine is { IsDone: false }) { immuneSteps = NewImmuneSteps(); immuneRoutine = null; }
        immuneRoutine = owner.StartRoutine(immuneSteps.Arm(), immuneRoutine);
        runner.Revive();
        driver.BackOnTrack();
    }

    /// <summary>
    /// One timed stretch: <c>begin</c> on the first step, a wait of <c>seconds</c>, then <c>end</c>.
    /// Re-armed for every use, so a fall in the middle of a race allocates nothing.
    /// </summary>
    private sealed class DelaySteps : IEnumerator
    {
        private readonly float seconds;
        private readonly Action? begin;
        private readonly Action end;
        private int step;

        public DelaySteps(float seconds, Action? begin, Action end)
        {
            this.seconds = seconds;
            this.begin = begin;
            this.end = end;
        }

        public object? Current { get; private set; }

        public DelaySteps Arm()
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
                    begin?.Invoke();
                    Current = Wait.Seconds(seconds);
                    return true;
                case 1:
                    Current = null;
                    end();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Arm();
    }
}
