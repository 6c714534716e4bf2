/*
 * Drives an Animator at a fixed frame time and checks which state it picks, what pose it writes
 * and which event methods it calls. Build makes a world with a Runner whose grandchild LeftLeg is
 * the bone under test. Most clips hold that leg at their own pitch, so reading LegAngle after a
 * step tells which clip is driving the bone. Event tests put a small listener behaviour on the
 * Runner and compare its recorded calls. Parameters set on the animator take effect only at the
 * next step, so tests set, step, then assert.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Sixty steps make one second, so frame counts below convert directly: 90 steps are 1.5 s.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Writes each event down as text with its argument, so one list comparison checks order, count
    /// and value together.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        // Private on purpose: events reach non-public methods too.
        void Footstep() => Calls.Add("Footstep");
        public void Land(int id) => Calls.Add("Land " + id);
        void Lean(float amount) => Calls.Add("Lean " + amount);
    }

    /// <summary>
    /// Adds up integers instead of building strings, so the listener itself adds no garbage to the
    /// allocation test.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Landings;
        void Land(int id) => Landings += id;
    }

    /// <summary>
    /// Wave is private here, so a search of only the methods Listener itself declares does not find
    /// it. The event has to reach it through the base class.
    /// </summary>
    class BaseListener : Behaviour
    {
        public readonly List<string> Calls = new();
        void Wave(float amount) => Calls.Add("Wave " + amount);
    }

    sealed class Listener : BaseListener
    {
        void Nod() => Calls.Add("Nod");
        /// <summary>
        /// Shares its name with a void overload. An event carrying an int would fit this one best
        /// by argument, yet the test expects the void one to be called.
        /// </summary>
        int Shout(int loudness) { Calls.Add("Shout " + loudness); return loudness; }
        void Shout() => Calls.Add("Shout");
    }

    /// <summary>
    /// Build fills these fields. Receiver stays null when Build is called with receiver: false, so
    /// such tests must not touch it.
    /// </summary>
    sealed class Rig
    {
        public World World = null!;
        public LogCapture Log = null!;
        public SceneObject Figure = null!;
        public Transform Leg = null!;
        public Animator Animator = null!;
        public Receiver Receiver = null!;
        /// <summary>
        /// Runs separate frames rather than one long one. Tests that need a single large time step
        /// call World.Step themselves.
        /// </summary>
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(Dt); }
        /// <summary>The leg's pitch in degrees, in (-180, 180].</summary>
        public float LegAngle
        {
            get
            {
                float x = MathUtil.ToEuler(Leg.LocalRotation).X;
                // Folds the upper half of the circle to negative angles: a reading of 330 becomes
                // -30, while 180 stays 180.
                return x > 180f ? x - 360f : x;
            }
        }
    }

    /// <summary>A clip that holds the left leg at one pitch.</summary>
    static AnimationClip Hold(string name, float degrees, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).SetRotationCurve("LeftLeg", (0f, new Vector3(degrees, 0, 0)));

    static Rig Build(AnimatorController controller, bool receiver = true)
    {
        var w = new World(1);
        // Some tests provoke errors on purpose. They are read back through LogCapture instead of
        // being printed.
        w.Log.WriteToStdErr = false;
        var rig = new Rig { World = w, Log = new LogCapture(w.Log) };
        rig.Figure = w.CreateObject("Runner");
        // Hips sits between the figure and the leg, so a curve for "LeftLeg" has to find a bone
        // that is not a direct child.
        var hips = w.CreateObject("Hips", rig.Figure.Transform);
        rig.Leg = w.CreateObject("LeftLeg", hips.Transform).Transform;
        if (receiver) rig.Receiver = rig.Figure.AddBehaviour<Receiver>();
        rig.Animator = rig.Figure.AddBehaviour<Animator>(a => a.Controller = controller);
        return rig;
    }

    /// <summary>Idle, Run on a bool, Fall on a float, three jumps picked by an int from any state, a flip on the same trigger.</summary>
    static AnimatorController Locomotion()
    {
        var c = new AnimatorController("locomotion");
        // Idle is added first, and the tests rely on the animator starting in it.
        var idle = c.AddState("Idle", Hold("idle", 0));
        var run = c.AddState("Run", Hold("run", 40));
        var fall = c.AddState("Fall", Hold("fall", 10));
        // Zero durations leave no cross-fade, so the pose after a switch is that of the new state
        // alone.
        c.AddTransition(idle, run).WhenTrue("Running").WithDuration(0);
        c.AddTransition(run, idle).WhenFalse("Running").WithDuration(0);
        c.AddTransition(idle, fall).WhenFloat("Height", ConditionMode.Greater, 2f).WithDuration(0);
        string[] jumps = ["Jump A", "Jump B", "Jump C"];
        for (int i = 0; i < jumps.Length; i++)
        {
            // The jumps pose the leg at 60, 61 and 62 degrees, so a wrong pick shows up in the
            // angle as well as in the name.
            var j = c.AddState(jumps[i], Hold("jump" + i, 60 + i, loop: false));
            // Both conditions must hold: the trigger alone does nothing while JumpId matches none
            // of 0, 1 and 2.
            c.AddAnyStateTransition(j).WhenTrigger("Jump").WhenInt("JumpId", ConditionMode.Equals, i).WithDuration(0);
        }
        c.AddState("Flip", Hold("flip", 90, loop: false));
        // Competes for the same trigger as the any-state jumps, which is what the trigger test
        // uses to show that one trigger pays for one transition.
        c.AddTransition(c.FindState("Jump A")!, c.FindState("Flip")!).WhenTrigger("Jump").WithDuration(0);
        return c;
    }

    /// <summary>
    /// The empty name sets nothing and checks that Idle stays put. The two Height rows lie on
    /// either side of the threshold of 2, and the JumpId rows also need the trigger, which the
    /// switch sets.
    /// </summary>
    [Theory]
    [InlineData("", 0f, "Idle")]
    [InlineData("Running", 1f, "Run")]
    [InlineData("Height", 1.5f, "Idle")]
    [InlineData("Height", 2.5f, "Fall")]
    [InlineData("JumpId", 0f, "Jump A")]
    [InlineData("JumpId", 1f, "Jump B")]
    [InlineData("JumpId", 2f, "Jump C")]
    public void TransitionFollowsItsConditions(string parameter, float value, string expected)
    {
        var r = Build(Locomotion());
        r.Step();
        switch (parameter)
        {
            case "Running": r.Animator.SetBool(parameter, value != 0); break;
            case "Height": r.Animator.SetFloat(parameter, value); break;
            case "JumpId": r.Animator.SetInteger(parameter, (int)value); r.Animator.SetTrigger("Jump"); break;
        }
        // This step takes the transition. The angle is read only after one more step.
        r.Step();
        Assert.Equal(expected, r.Animator.CurrentStateName);
        r.Step();
        // The new state's clip now drives the leg.
        float angle = expected switch { "Idle" => 0, "Run" => 40, "Fall" => 10, "Jump A" => 60, "Jump B" => 61, _ => 62 };
        Assert.Equal(angle, r.LegAngle, 2);
        Assert.Empty(r.Log.Lines);
    }

    [Fact]
    public void TriggerStaysSetUntilATransitionTakesItAndIsConsumedOnce()
    {
        var r = Build(Locomotion());
        var a = r.Animator;
        r.Step();
        a.SetBool("Running", true);
        r.Step();
        Assert.Equal("Run", a.CurrentStateName);

        // From any state, Run included; the flip out of Jump A needs the same trigger and must not fire.
        a.SetInteger("JumpId", 0);
        a.SetTrigger("Jump");
        r.Step();
        Assert.Equal("Jump A", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Jump"));
        // Ten further frames in Jump A would expose a trigger that was still set, since it would
        // carry the state on to Flip.
        r.Step(10);
        Assert.Equal("Jump A", a.CurrentStateName);

        // JumpId is still 0, so the any-state transition into Jump A matches too. Flip is
        // expected, so the current state must not simply restart.
        a.SetTrigger("Jump");
        r.Step();
        Assert.Equal("Flip", a.CurrentStateName);

        // With no transition testing it the trigger waits.
        a.SetInteger("JumpId", 7);
        a.SetTrigger("Jump");
        // Flip has no transition of its own and 7 matches no jump, so nothing may use up the
        // trigger during these frames.
        r.Step(5);
        Assert.Equal("Flip", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Jump"));
        a.SetInteger("JumpId", 1);
        // Only JumpId changed since the last step, so it is the waiting trigger that lets Jump B
        // in.
        r.Step();
        Assert.Equal("Jump B", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Jump"));
    }

    [Fact]
    public void UnknownParametersLogOneLineEachAndChangeNothing()
    {
        var r = Build(Locomotion());
        r.Step();
        for (int i = 0; i < 3; i++)
        {
            r.Animator.SetBool("Flying", true);
            r.Animator.SetFloat("Flying", 1f);
            r.Animator.SetTrigger("Dance");
        }
        r.Animator.SetFloat("Running", 1f); // a bool, not a float
        r.Step();
        // Ten setter calls leave three lines, so repeating a bad call each frame does not flood
        // the log.
        Assert.Equal(3, r.Log.Lines.Count);
        Assert.All(r.Log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Equal("Idle", r.Animator.CurrentStateName);
        // The SetFloat on a bool parameter must not have altered its value, or Idle would also
        // have moved on to Run.
        Assert.False(r.Animator.GetBool("Running"));
    }

    /// <summary>
    /// One state and no transitions, so nothing but the clip's own time affects events and pose.
    /// </summary>
    static AnimatorController Single(AnimationClip clip)
    {
        var c = new AnimatorController("single");
        c.AddState("Move", clip);
        return c;
    }

    [Fact]
    public void LoopingClipFiresEachEventOncePerCycleInTimeOrder()
    {
        // The events are added out of order to show that time decides. Their times are fractions
        // of a cycle: 0.75 lies beyond the 0.5 s length and comes 0.375 s into each loop.
        var clip = new AnimationClip("run", 0.5f, loop: true)
            .SetRotationCurve("LeftLeg", (0f, new Vector3(30, 0, 0)), (0.25f, new Vector3(-30, 0, 0)))
            .AddEvent(0.75f, "Land", 7)
            .AddEvent(0.25f, "Footstep");
        var r = Build(Single(clip));

        r.Step(90); // three loops
        // 90 frames are 1.5 s, three cycles of two events. Both events lie far from the wrap, so
        // rounding in the summed frame times cannot add or drop one.
        Assert.Equal(6, r.Receiver.Calls.Count);
        for (int i = 0; i < 6; i += 2)
        {
            Assert.Equal("Footstep", r.Receiver.Calls[i]);
            Assert.Equal("Land 7", r.Receiver.Calls[i + 1]);
        }

        // One long frame over two whole cycles still makes every call, in order.
        r.Receiver.Calls.Clear();
        r.World.Step(1.0f);
        Assert.Equal(["Footstep", "Land 7", "Footstep", "Land 7"], r.Receiver.Calls);
        Assert.Empty(r.Log.Lines);
    }

    [Fact]
    public void EventsReachBaseClassMethodsAndFallBackToAFloatOrNoArgument()
    {
        var clip = new AnimationClip("wave", 1f, loop: false)
            .SetRotationCurve("LeftLeg", (0f, Vector3.Zero))
            .AddEvent(0.2f, "Wave", 3)     // an int reaches the base class's float method
            .AddEvent(0.4f, "Nod", 5)      // and a method without an argument
            .AddEvent(0.6f, "Shout", 2);   // one that returns a value is passed over for the void one
        var r = Build(Single(clip), receiver: false);
        // Added after the animator, and the only listener present, so the calls below can come
        // from nowhere else.
        var listener = r.Figure.AddBehaviour<Listener>();
        r.Step(90);
        Assert.Equal(["Wave 3", "Nod", "Shout"], listener.Calls);
        Assert.Empty(r.Log.Lines);
    }

    [Fact]
    public void OneShotClipFiresEachEventOncePerPlay()
    {
        // Events are added out of time order, one at the very start and two sharing 0.6. Those two
        // must keep the order they were added in, Land before Lean.
        var clip = new AnimationClip("jump", 1f, loop: false)
            .SetRotationCurve("LeftLeg", (0f, Vector3.Zero), (1f, new Vector3(50, 0, 0)))
            .AddEvent(0.3f, "Footstep")
            .AddEvent(0f, "Lean", 0f)
            .AddEvent(0.6f, "Land", 2)
            .AddEvent(0.6f, "Lean", 0.5f)
            .AddEvent(0.9f, "Missing");
        var r = Build(Single(clip));
        r.Step();
        r.World.Step(2f); // jumps over every event time and the end
        // A second past the end must bring no further calls, as a one-shot does not wrap.
        r.Step(60);
        Assert.Equal(["Lean 0", "Footstep", "Land 2", "Lean 0.5"], r.Receiver.Calls);
        Assert.Equal(50f, r.LegAngle, 2); // a one-shot holds its last pose
        Assert.Equal(1, r.Log.Count("animation event \"Missing\" of clip \"jump\" found no method of that name on the behaviours of Runner"));

        // Playing the state that is already current restarts it. 70 frames are about 1.17 s,
        // enough to pass all five event times again.
        r.Animator.Play("Move");
        r.Step(70);
        Assert.Equal(["Lean 0", "Footstep", "Land 2", "Lean 0.5", "Lean 0", "Footstep", "Land 2", "Lean 0.5"], r.Receiver.Calls);
        // The missing method was reported on the first play and is not reported again on the
        // second.
        Assert.Single(r.Log.Lines);
    }

    [Fact]
    public void PlayJumpsToANormalisedTimeAndThePoseFollowsTheCurve()
    {
        // With a length of 1 s, seconds and normalised time are the same number, so one step adds
        // exactly Dt to NormalizedTime.
        var clip = new AnimationClip("swing", 1f, loop: true)
            .SetRotationCurve("LeftLeg", (0f, new Vector3(-40, 0, 0)), (0.5f, new Vector3(40, 0, 0)));
        var c = new AnimatorController("swing");
        c.AddState("Idle", Hold("idle", 0));
        c.AddState("Swing", clip);
        var r = Build(c);
        r.Step();

        r.Animator.Play("Swing", 0, 0.5f);
        Assert.Equal("Swing", r.Animator.CurrentStateName);
        Assert.Equal(0.5f, r.Animator.NormalizedTime, 5);
        r.Step();
        Assert.Equal(0.5f + Dt, r.Animator.NormalizedTime, 5);
        Assert.True(clip.TrySampleRotation("LeftLeg", 0.5f + Dt, out var expected));
        // A dot product above 0.99999 means the two rotations differ by about half a degree at
        // most.
        Assert.True(Quaternion.Dot(expected, r.Leg.LocalRotation) > 0.99999f);
        // Straight-line interpolation would already have dropped 80 / 0.5 / 60 = 2.7 degrees, to
        // 37.3, so this range holds only if the curve flattens out at its key.
        Assert.InRange(r.LegAngle, 39f, 40f); // just past the top of the swing

        // Smooth and looping: the keys are hit, and the wrap back to the start is seamless.
        Assert.True(clip.TrySampleRotation("LeftLeg", 0f, out var start));
        Assert.True(clip.TrySampleRotation("LeftLeg", 0.9999f, out var end));
        Assert.True(Quaternion.Dot(start, end) > 0.99999f);
        Assert.True(Quaternion.Dot(start, MathUtil.Euler(-40, 0, 0)) > 0.99999f);

        r.Animator.Play("Nowhere");
        r.Animator.Play("Swing", 1);
        // Both refused calls leave the current state alone and log one line each.
        Assert.Equal("Swing", r.Animator.CurrentStateName);
        Assert.Equal(2, r.Log.Lines.Count);
    }

    [Fact]
    public void DisabledAnimatorLeavesThePoseAloneAndResumesWhereItWas()
    {
        var clip = new AnimationClip("swing", 1f, loop: true)
            .SetRotationCurve("LeftLeg", (0f, new Vector3(-40, 0, 0)), (0.5f, new Vector3(40, 0, 0)));
        var r = Build(Single(clip));
        r.Step(6);
        float before = r.Animator.NormalizedTime;

        r.Animator.Enabled = false;
        // Rolls the leg about Z, an axis the clip does not use, so one write by the animator would
        // be noticed.
        var limp = MathUtil.Euler(0, 0, 75);
        r.Leg.LocalRotation = limp;
        r.Step(30);
        Assert.True(Quaternion.Dot(limp, r.Leg.LocalRotation) > 0.99999f);
        Assert.Equal(before, r.Animator.NormalizedTime);

        r.Animator.Enabled = true;
        r.Step();
        // Time continues from the stored value. Counting the 30 disabled frames would put it half
        // a cycle further on.
        Assert.Equal(before + Dt, r.Animator.NormalizedTime, 5);
        Assert.True(clip.TrySampleRotation("LeftLeg", before + Dt, out var expected));
        Assert.True(Quaternion.Dot(expected, r.Leg.LocalRotation) > 0.99999f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 40f)]
    [InlineData(3f, 40f)]
    public void BlendStateMixesClipsBySpeed(float speed, float angle)
    {
        var c = new AnimatorController("blend");
        // The motions are added with the higher threshold first, so the mix must not depend on the
        // order. Speed 0.5 gives 20 degrees, halfway between 0 and 40, and speed 3 is held at the
        // top motion's 40.
        c.AddBlendState("Locomotion", "Speed").AddMotion(Hold("run", 40), 1f).AddMotion(Hold("idle", 0), 0f);
        var r = Build(c);
        r.Animator.SetFloat("Speed", speed);
        r.Step();
        Assert.Equal(angle, r.LegAngle, 2);
    }

    [Fact]
    public void CrossFadeBlendsFromThePoseTheBonesHad()
    {
        var c = new AnimatorController("fade");
        var idle = c.AddState("Idle", Hold("idle", 0));
        var run = c.AddState("Run", Hold("run", 40));
        c.AddTransition(idle, run).WhenTrue("Running").WithDuration(0.2f);
        var r = Build(c);
        r.Step();
        r.Animator.SetBool("Running", true);
        r.Step(); // transition taken: still the old pose
        Assert.True(r.Animator.IsInTransition);
        Assert.Equal(0f, r.LegAngle, 2);
        // The fade lasts 12 frames, counted from the frame after the switch, so six frames give
        // half of 40 degrees.
        r.Step(6); // 0.1 s of 0.2
        Assert.Equal(20f, r.LegAngle, 1);
        r.Step(6);
        Assert.False(r.Animator.IsInTransition);
        Assert.Equal(40f, r.LegAngle, 2);
    }

    [Fact]
    public void SteadyStateAllocatesNothing()
    {
        var walk = new AnimationClip("walk", 0.8f, loop: true)
            .SetRotationCurve("LeftLeg", (0f, new Vector3(30, 0, 0)), (0.4f, new Vector3(-30, 0, 0)))
            .SetPositionCurve("Hips", (0f, new Vector3(0, 1, 0)), (0.2f, new Vector3(0, 1.1f, 0)), (0.4f, new Vector3(0, 1, 0)))
            .AddEvent(0.5f, "Land", 1);
        var c = new AnimatorController("walk");
        var blend = c.AddBlendState("Locomotion", "Speed").AddMotion(Hold("idle", 0), 0f).AddMotion(walk, 1f);
        var jump = c.AddState("Jump", Hold("jump", 60, length: 0.3f, loop: false));
        // A jump takes 0.3 s with a 0.1 s fade at each end, which fits in the 1.5 s between
        // triggers, so blend state, fades and exit time all get exercised.
        c.AddTransition(blend, jump).WhenTrigger("Jump").WithDuration(0.1f);
        c.AddTransition(jump, blend).WithExitTime(1f).WithDuration(0.1f);
        var r = Build(c, receiver: false);
        var counter = r.Figure.AddBehaviour<Counter>();
        r.Animator.SetFloat("Speed", 0.6f);
        r.Step();
        void Run()
        {
            for (int i = 0; i < 300; i++)
            {
                r.Animator.SetFloat("Speed", 0.5f + (i % 100) / 200f);
                if (i % 90 == 0) r.Animator.SetTrigger("Jump");
                // Calls the animator directly, so allocations elsewhere in World.Step do not count
                // against it.
                r.Animator.Evaluate(Dt);
            }
        }
        Run(); // every path once, so only steady state is measured
        int landings = counter.Landings;
        Assert.Equal(0, Allocations.PerRound(Run));
        // Shows that events did fire while measuring. Without it, a loop that had stopped calling
        // methods would pass too.
        Assert.True(counter.Landings > landings);
    }
}
