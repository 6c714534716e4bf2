/*
 * Plays the runner's animation controller on a built figure and judges it by what can be observed:
 * state names, bone rotations, hip height and the event calls its clips make on the root object.
 * Build puts figure, probe and animator on one object. Each test then sets animator parameters and
 * moves time on through Rig.Step, so a parameter shows its effect only after frames have been
 * stepped. Build adds no floor and no CharacterController, which leaves the motion to the
 * animation and lets the probe receive the events.
 */
using System.Numerics;
using Dashlings.Game.Figures;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

public class FigureAnimationTests
{
    /// <summary>
    /// Frame counts below convert through this step: 30 frames are a quarter of a second, 180 are
    /// 1.5 seconds.
    /// </summary>
    const float Dt = 1f / 120f;

    /// <summary>Stands in for the runner: records the animation events its clips call.</summary>
    sealed class ControlProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        public Transform Hips = null!;
        /// <summary>
        /// NaN lies in no range, so the landing check fails if control was never handed back. Each
        /// SwitchControll call overwrites the value with the hip height at that very moment, not at
        /// the end of the frame.
        /// </summary>
        public float HipsAtControl = float.NaN;
        public void SwitchControll(int value) { Calls.Add("SwitchControll " + value); HipsAtControl = Hips.Position.Y; }
        public void CheckIfHadToStop() => Calls.Add("CheckIfHadToStop");
    }

    sealed class Rig
    {
        public World World = null!;
        public LogCapture Log = null!;
        public Figure Figure = null!;
        public Animator Animator = null!;
        public ControlProbe Probe = null!;
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(Dt); }
    }

    static Rig Build()
    {
        var w = FigureTests.NewWorld();
        // The log is captured before the figure and animator are built, so messages from building
        // them also count in a later check for an empty log.
        var r = new Rig { World = w, Log = new LogCapture(w.Log) };
        var root = w.CreateObject("Runner");
        r.Figure = FigureBuilder.Build(w, root);
        r.Probe = root.AddBehaviour<ControlProbe>();
        r.Probe.Hips = r.Figure.Hips;
        r.Animator = root.AddBehaviour<Animator>();
        r.Animator.Controller = RunnerAnimations.CreateController();
        return r;
    }

    // Which way a hanging limb points, in its parent's frame: +Z is forward.
    static float Swing(Transform bone) => Vector3.Transform(-Vector3.UnitY, bone.LocalRotation).Z;

    [Theory]
    [InlineData(0, "Jump Tuck")]
    [InlineData(1, "Jump Front Flip")]
    [InlineData(2, "Jump Spin")]
    [InlineData(3, "Jump Dive Roll")]
    [InlineData(4, "Jump Star")]
    public void Jump_id_picks_its_jump_which_arcs_over_a_gap_and_hands_control_back_once(int id, string state)
    {
        var r = Build();
        // Half a second at full speed lets the figure settle into its run before the first jump.
        r.Animator.SetFloat("Speed", 1f);
        r.Step(60);
        float ground = FigureLayout.HipHeight;

        // The second round shows that the trigger can be used again and that nothing lingers from
        // the first jump.
        for (int jump = 1; jump <= 2; jump++)
        {
            r.Animator.SetInteger("Jump ID", id);
            r.Animator.SetTrigger("Jump");
            var seen = new HashSet<string>();
            float peak = float.MinValue, airborne = 0f;
            // The window of 1.5 seconds has to hold the whole jump and the return to Locomotion,
            // which is asserted right after it.
            for (int i = 0; i < 180; i++)
            {
                r.Step();
                seen.Add(r.Animator.CurrentStateName);
                float y = r.Figure.Hips.Position.Y;
                peak = MathF.Max(peak, y);
                // Airborne means hips more than 0.15 above standing height. The range checked
                // below, 4 to 5 units at 5 units a second, asks for 0.8 to 1 second, about 96 to
                // 120 of the 180 frames.
                if (y > ground + 0.15f) airborne += Dt;
            }
            // Running frames before and after the jump are expected; what remains must be the one
            // requested state, so passing through another jump fails.
            seen.Remove("Locomotion");
            Assert.Equal([state], seen);
            Assert.Equal("Locomotion", r.Animator.CurrentStateName);
            // High enough to read as a leap, low enough to stay in the race camera's view.
            Assert.InRange(peak - ground, 0.9f, 1.5f);
            // At full speed (5 units a second) the figure is off the ground across a gap of 4 to 5 units.
            Assert.InRange(airborne * 5f, 4f, 5f);
            // Control comes back once the figure has landed, then a pending stop is applied, once each.
            Assert.InRange(r.Probe.HipsAtControl - ground, -0.2f, 0.15f);
            // The probe's list is not cleared between rounds, so the expected pair repeats: two
            // entries after the first jump, four after the second.
            var expected = Enumerable.Repeat(new[] { "SwitchControll 1", "CheckIfHadToStop" }, jump).SelectMany(x => x);
            Assert.Equal(expected, r.Probe.Calls);
        }
        Assert.Empty(r.Log.Lines);
    }

    [Fact]
    public void Run_cycle_strides_with_arms_opposite_the_legs_and_leans_with_speed()
    {
        var r = Build();
        var thigh = r.Figure.Bone("UpperLeg.L");
        var arm = r.Figure.Bone("UpperArm.L");
        var spine = r.Figure.Bone("Spine");

        float idleLean = 0f;
        // Averaging over two seconds evens out idle sway. The Z part of the spine's up vector is
        // the sine of its forward tilt, so the 0.15 demanded at the end is roughly 9 degrees.
        for (int i = 0; i < 240; i++) { r.Step(); idleLean += spine.Up.Z; }
        idleLean /= 240;

        r.Animator.SetFloat("Speed", 1f);
        r.Step(30);
        var forwardAt = new List<float>();
        // Both earlier samples start equal, so the first frame cannot count as a peak. The test
        // needs a strict rise and then no further rise, which counts a flat top once: in 0.3, 0.5,
        // 0.5, 0.4 only the first 0.5 is taken.
        float runLean = 0f, prev2 = Swing(thigh), prev = prev2;
        for (int i = 1; i <= 480; i++)
        {
            r.Step();
            runLean += spine.Up.Z;
            float now = Swing(thigh);
            // The left knee at its furthest forward: the left arm is swung back.
            if (prev > prev2 && prev >= now)
            {
                // A peak is recognised one frame late, hence i - 1; the arm is read on the current
                // frame.
                forwardAt.Add((i - 1) * Dt);
                Assert.True(Swing(arm) < -0.2f, "left arm swing " + Swing(arm) + " with the left leg forward");
            }
            prev2 = prev;
            prev = now;
        }
        runLean /= 480;

        // Four seconds at 1.5 to 1.7 strides a second hold 6 to 6.8 strides, so 6 or 7 peaks
        // depending on the phase. This check also keeps the division below away from zero
        // intervals.
        Assert.InRange(forwardAt.Count, 6, 7);
        float period = (forwardAt[^1] - forwardAt[0]) / (forwardAt.Count - 1);
        Assert.InRange(1f / period, 1.5f, 1.7f);
        Assert.True(runLean - idleLean > 0.15f, "lean " + idleLean + " standing, " + runLean + " running");
    }

    [Fact]
    public void Ladder_climbs_and_returns_to_the_run_and_the_dance_takes_over_from_a_jump()
    {
        var r = Build();
        r.Step(10);
        r.Animator.SetBool("On Ladder", true);
        r.Step(30);
        Assert.Equal("Ladder Climb", r.Animator.CurrentStateName);
        var arm = r.Figure.Bone("UpperArm.L");
        // An arm at rest points along -Y, so a positive Y in the spine's frame means it is raised
        // above horizontal.
        Assert.True(Vector3.Transform(-Vector3.UnitY, arm.LocalRotation).Y > 0.3f, "climbing arms reach up");
        r.Animator.SetBool("On Ladder", false);
        r.Step(30);
        Assert.Equal("Locomotion", r.Animator.CurrentStateName);

        // The ID is set before the trigger, so the jump is chosen with the new value.
        r.Animator.SetInteger("Jump ID", 2);
        r.Animator.SetTrigger("Jump");
        r.Step(30);
        Assert.Equal("Jump Spin", r.Animator.CurrentStateName);
        r.Animator.SetBool("isDancing", true);
        // Dance is expected 0.75 seconds after the jump trigger, sooner than the 0.8 seconds the
        // jump test wants in the air, so the dance has to cut the jump short.
        r.Step(60);
        Assert.Equal("Dance", r.Animator.CurrentStateName);
        // Arms up, hands above the head.
        Assert.True(r.Figure.Root.Transform.FindDeep("Hand.L")!.Position.Y > r.Figure.Bone("Head").Position.Y);
        Assert.True(r.Figure.Root.Transform.FindDeep("Hand.R")!.Position.Y > r.Figure.Bone("Head").Position.Y);
        // A jump trigger does not end the dance.
        r.Animator.SetTrigger("Jump");
        r.Step(60);
        Assert.Equal("Dance", r.Animator.CurrentStateName);
    }
}
