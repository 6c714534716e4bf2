/*
 * Checks the engine core by building small worlds by hand and stepping them frame by frame, from
 * lifecycle callbacks and templates to routines, scene loads, transforms and systems. Many tests
 * attach a Probe or Routines behaviour that writes its progress to a list, then compare that list
 * after chosen calls to Step. Game time moves through Step, so frame lengths are part of the
 * expectations: another length would change which timers and physics steps fall due. Assertions
 * placed between steps separate what happens inside a call from what waits for the next frame.
 */
using System.Collections;
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class EngineCoreTests
{
    /// <summary>
    /// Appends the name of each callback to Calls as it arrives, so one list comparison checks both
    /// order and count.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public Action<Probe>? OnAwake;
        /// <summary>
        /// The name is recorded before the hook runs, so anything the hook creates wakes between
        /// the outer Awake and the outer OnEnable.
        /// </summary>
        protected internal override void Awake() { Calls.Add("Awake"); OnAwake?.Invoke(this); }
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Standard error output is switched off so that expected messages, such as the one for an
    /// unknown scene, stay out of the test run's output.
    /// </summary>
    private static World NewWorld()
    {
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        return w;
    }

    [Fact]
    public void Creation_call_runs_inside_the_creating_call_and_start_precedes_first_update()
    {
        var w = NewWorld();
        Probe? inner = null;
        // The hook has to be set in the callback given to AddBehaviour: Awake runs inside that
        // call, so setting OnAwake on the returned behaviour would be too late.
        var outer = w.CreateObject("outer").AddBehaviour<Probe>(p => p.OnAwake = self =>
        {
            inner = self.SceneObject.World.CreateObject("inner").AddBehaviour<Probe>();
            // The inner behaviour's creation call has already run when AddBehaviour returns.
            Assert.Equal(new[] { "Awake", "OnEnable" }, inner.Calls);
        });
        // Shows that the hook ran at all; the assertion inside it would otherwise be skipped
        // without failing the test.
        Assert.NotNull(inner);
        Assert.Equal(new[] { "Awake", "OnEnable" }, outer.Calls);
        // A frame of 0.01 s is too short for a physics step here, which is why no FixedUpdate
        // appears in the exact lists below.
        w.Step(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, outer.Calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, inner!.Calls);
    }

    [Fact]
    public void Template_settings_are_in_place_before_creation_calls()
    {
        var w = NewWorld();
        string? seen = null;
        // The hook and the final name are both set after AddBehaviour returns. That works only
        // because creation calls are held back until the factory is done; if Awake ran inside
        // AddBehaviour as usual, the hook would still be unset and seen would stay null.
        var t = new Template("probe", world =>
        {
            var o = world.CreateObject("p");
            var p = o.AddBehaviour<Probe>();
            p.OnAwake = self => seen = self.SceneObject.Name;
            o.Name = "configured";
            return o;
        });
        var made = w.Instantiate(t, null, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("configured", seen);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
    }

    [Fact]
    public void Prepared_copies_sleep_until_instantiated_then_wake_in_place_and_more_are_built_fresh()
    {
        var w = NewWorld();
        int built = 0;
        var seenParents = new List<string?>();
        // built counts runs of the factory, while seenParents gains one entry per Awake: the
        // parent's name, or null for an object at the root. Together they tell a copy that was
        // built from one that was woken.
        var t = new Template("row", world =>
        {
            built++;
            var o = world.CreateObject("row");
            o.AddBehaviour<Probe>().OnAwake = self => seenParents.Add(self.Transform.Parent?.SceneObject.Name);
            return o;
        });
        w.Prepare(t, 2);
        Assert.Equal(2, built);
        Assert.Empty(seenParents);
        // A frame passing must not wake the sleeping copies either.
        w.Step(0.01f);
        Assert.Empty(seenParents);

        var slot = w.CreateObject("slot");
        // The slot sits away from the origin so that a mix-up of local and world position would
        // show: (1, 2, 3) taken as local would give a world position of (6, 2, 3).
        slot.Transform.Position = new Vector3(5, 0, 0);
        var first = w.Instantiate(t, slot.Transform, new Vector3(1, 2, 3), Quaternion.Identity);
        // Taken, not built: it wakes under its new parent, already where it was put.
        Assert.Equal(2, built);
        Assert.Equal(new string?[] { "slot" }, seenParents);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        Assert.True(first.ActiveInHierarchy);
        var probe = first.GetBehaviour<Probe>()!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Calls);
        w.Step(0.01f);
        // Looks only at the third and the last entry, so a FixedUpdate falling between Start and
        // Update does not matter.
        Assert.Equal("Start", probe.Calls[2]);
        Assert.Equal("Update", probe.Calls[^1]);

        // Two copies were prepared and one is taken, so this call uses up the last one and the
        // next has to run the factory, raising built from 2 to 3.
        var second = w.Instantiate(t);
        var third = w.Instantiate(t);
        Assert.NotSame(first, second);
        Assert.NotSame(second, third);
        Assert.Equal(3, built);
        Assert.Null(second.Transform.Parent);

        // Copies not taken go with their scene; the next scene's instantiations build again.
        w.Scenes = new SceneList().Add(0, "Home", world => world.CreateObject("home thing"));
        // Builds a fourth copy that the scene load then discards. The Instantiate after it has to
        // build a fifth; had the prepared copy survived the load, built would have stayed at 4.
        w.Prepare(t, 1);
        w.LoadSceneNow(0);
        Assert.NotNull(w.Instantiate(t));
        Assert.Equal(5, built);
    }

    [Fact]
    public void Object_created_inactive_gets_its_creation_call_when_first_shown()
    {
        var w = NewWorld();
        var parent = w.CreateObject("parent");
        parent.SetActive(false);
        Probe p = null!;
        // p is assigned inside the delegate, so Construct must have run it before p.Calls is read
        // below.
        w.Construct(() => p = w.CreateObject("child", parent.Transform).AddBehaviour<Probe>());
        w.Step(0.005f);
        Assert.Empty(p.Calls);
        // Awake and OnEnable run inside this SetActive call on the parent, while Start waits for
        // the next step.
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        w.Step(0.005f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", p.Calls[^1]);
        // Stepping while hidden must add nothing, so OnDisable is still the last entry afterwards.
        w.Step(0.005f);
        Assert.Equal("OnDisable", p.Calls[^1]);
    }

    [Fact]
    public void Destroyed_object_and_behaviour_read_as_absent()
    {
        var w = NewWorld();
        var o = w.CreateObject("o");
        var p = o.AddBehaviour<Probe>();
        // These are typed as engine classes on purpose: the compiler picks the == operator by
        // static type, and through a plain object variable the comparison would only look at the
        // reference.
        Probe? held = p;
        SceneObject? heldObject = o;
        // OnDisable and OnDestroy run within this call. The local variables still refer to the
        // same instances, which is why p.Calls stays readable although comparing with null reports
        // the behaviour as gone.
        w.Destroy(o);
        Assert.True(held == null);
        Assert.True(heldObject == null);
        Assert.False(EngineObject.IsAlive(held));
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, p.Calls);
        w.Step(0.01f);
        Assert.DoesNotContain("Update", p.Calls);
        Assert.DoesNotContain(o, w.Objects);
    }

    private sealed class Routines : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Has one wait of each kind, a second of game time and then a single frame, with a log
        /// entry after each so that a test can see how far it got.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("start");
            yield return Wait.Seconds(1f);
            Log.Add("after 1s");
            yield return null;
            Log.Add("next frame");
        }
    }

    [Fact]
    public void Timed_routines_and_delayed_calls_follow_game_time_and_stop_at_time_scale_zero()
    {
        var w = NewWorld();
        var r = w.CreateObject("r").AddBehaviour<Routines>();
        int delayed = 0, repeated = 0;
        // Starting a routine runs it at once up to its first yield, so "start" is logged before
        // any step.
        r.StartRoutine(r.Waits());
        r.Invoke(() => delayed++, 0.5f);
        r.InvokeRepeating(() => repeated++, 0.25f, 0.25f);
        Assert.Equal(new[] { "start" }, r.Log);

        w.Clock.TimeScale = 0f;
        // Feeds in 20 s of frame time, far more than any of the timers needs, while game time
        // stands still.
        for (int i = 0; i < 200; i++) w.Step(0.1f);
        Assert.Equal(new[] { "start" }, r.Log);
        Assert.Equal(0, delayed);
        Assert.Equal(0, repeated);

        w.Clock.TimeScale = 1f;
        for (int i = 0; i < 9; i++) w.Step(0.1f);   // 0.9 s
        Assert.Equal(new[] { "start" }, r.Log);
        Assert.Equal(1, delayed);
        Assert.Equal(3, repeated);                   // 0.25, 0.5, 0.75
        w.Step(0.1f);                                // 1.0 s
        Assert.Equal(new[] { "start", "after 1s" }, r.Log);
        // The yield of null ends one frame after the timed wait, so the last entry comes at 1.1 s
        // and not at 1.0 s. By then the repeating call has run a fourth time, at 1.0 s.
        w.Step(0.1f);
        Assert.Equal(new[] { "start", "after 1s", "next frame" }, r.Log);
        Assert.Equal(1, delayed);
        Assert.Equal(4, repeated);
        r.CancelInvoke();
        // One more second would bring four further repeats, at 1.25, 1.5, 1.75 and 2.0 s, if the
        // cancellation had not taken hold.
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        Assert.Equal(4, repeated);
    }

    [Fact]
    public void Delayed_calls_set_again_and_again_allocate_nothing_and_a_cancelled_one_never_comes_back()
    {
        var w = NewWorld();
        var a = w.CreateObject("a").AddBehaviour<Routines>();
        var b = w.CreateObject("b").AddBehaviour<Routines>();
        int ranA = 0, ranB = 0;
        // The delegates are made once, outside the measured rounds, because creating one inside
        // would itself allocate and hide what Invoke costs.
        Action callA = () => ranA++, callB = () => ranB++;
        // A call that ran makes room for the next one: a re-armed call per round allocates nothing.
        Assert.Equal(0, Allocations.PerRound(() =>
        {
            // Due at 0.05 s and followed by a 0.1 s step, so the call has run before the next
            // round arms it again.
            a.Invoke(callA, 0.05f);
            w.Step(0.1f);
        }));
        // How often callA ran depends on the number of rounds measured, so the later check
        // compares with this count instead of a fixed number.
        int before = ranA;
        // A cancelled call's room is reused by another owner's call; the cancelled one stays silent.
        a.Invoke(callA, 0.05f);
        a.CancelInvoke();
        w.Step(0.1f);
        // If a trace of the cancelled call were left in the reused room, ranA would rise here
        // together with ranB.
        b.Invoke(callB, 0.05f);
        w.Step(0.1f);
        Assert.Equal(before, ranA);
        Assert.Equal(1, ranB);
        Assert.False(a.IsInvoking());
    }

    [Fact]
    public void Routines_stop_with_their_object_and_one_routine_can_wait_for_another()
    {
        var w = NewWorld();
        var o = w.CreateObject("r");
        var r = o.AddBehaviour<Routines>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // StartRoutine returns a handle, and yielding it suspends this routine until the
            // started one has finished.
            yield return r.StartRoutine(r.Waits());
            log.Add("outer done");
        }
        r.StartRoutine(Outer());
        // Five frames of 0.25 s: the fourth reaches 1.0 s and logs "after 1s", the fifth logs
        // "next frame" and lets the outer routine go on in that same frame.
        for (int i = 0; i < 5; i++) w.Step(0.25f);
        Assert.Equal(new[] { "outer done" }, log);

        r.StartRoutine(r.Waits());
        // Hiding the object stops its routine. The 2.5 s that follow would be enough to finish it,
        // yet the second run leaves only its "start".
        o.SetActive(false);
        for (int i = 0; i < 10; i++) w.Step(0.25f);
        Assert.Equal(new[] { "start", "after 1s", "next frame", "start" }, r.Log);
    }

    [Fact]
    public void A_finished_routine_is_started_again_on_the_same_object_in_the_order_of_starting()
    {
        var w = NewWorld();
        var r = w.CreateObject("r").AddBehaviour<Routines>();
        var log = new List<string>();
        IEnumerator Tick(string name)
        {
            yield return Wait.Seconds(0.25f);
            log.Add(name);
        }
        // A handle that is already done lets the first start take the same path as later ones,
        // with no null case for the caller.
        var a = r.FinishedRoutine();
        Assert.True(a.IsDone);
        Assert.Same(a, r.StartRoutine(Tick("a1"), a));
        var b = r.StartRoutine(Tick("b"));
        // Still running: a new one takes its place and the running one goes on.
        var a2 = r.StartRoutine(Tick("a2"), a);
        Assert.NotSame(a, a2);
        // Stopped, it restarts behind b: b ends first within the same frame.
        r.StopRoutine(a);
        Assert.Same(a, r.StartRoutine(Tick("a3"), a));
        // All three waits of 0.25 s end within this one 0.3 s frame, so the log shows the order of
        // starting and nothing else.
        w.Step(0.3f);
        Assert.Equal(new[] { "b", "a2", "a3" }, log);
        Assert.True(a.IsDone && b.IsDone && a2.IsDone);
        // Another behaviour's routine is never taken over.
        var other = w.CreateObject("o").AddBehaviour<Routines>();
        // a is done and could be reused by its own behaviour; a different owner must still get a
        // new handle.
        Assert.NotSame(a, other.StartRoutine(Tick("o"), a));
    }

    [Fact]
    public void A_yielded_enumerator_runs_inline_and_its_caller_goes_on_in_the_frame_it_ends()
    {
        var w = NewWorld();
        var r = w.CreateObject("r").AddBehaviour<Routines>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return Wait.Seconds(0.5f);
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            log.Add("outer start");
            // Yields the bare enumerator without StartRoutine, so Inner runs as part of this same
            // routine; its first entry is logged before StartRoutine returns.
            yield return Inner();
            // The invariant culture keeps the decimal point, so the expected "0.5" holds whatever
            // the machine's language.
            log.Add("outer after " + w.Clock.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }
        r.StartRoutine(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        // Five frames end exactly at 0.5 s. If the caller went on one frame later, the last entry
        // would be missing.
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer after 0.5" }, log);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_unknown_scenes_fall_back_home()
    {
        var w = NewWorld();
        var capture = new LogCapture(w.Log);
        w.Scenes = new SceneList()
            .Add(0, "Home", world => world.CreateObject("home thing"))
            .Add(1, "Level", world => world.CreateObject("level thing"));
        w.LoadSceneNow(0);
        // Created while the home scene is active, so without the next line it would be removed
        // together with that scene.
        var keeper = w.CreateObject("keeper");
        w.DontDestroyOnLoad(keeper);
        w.LoadScene(1);
        Assert.NotNull(w.FindObject("home thing"));  // loads run at the end of the frame
        w.Step(0.01f);
        Assert.Equal(1, w.ActiveSceneIndex);
        Assert.Equal("Level", w.ActiveSceneName);
        Assert.Null(w.FindObject("home thing"));
        Assert.NotNull(w.FindObject("level thing"));
        Assert.True(keeper != null);
        Assert.True(capture.Contains("scene loaded: 1 \"Level\""));

        // An unknown index does not throw: at the end of the frame scene 0 is loaded in its place
        // and the log names the missing index.
        w.LoadScene(42);
        w.Step(0.01f);
        Assert.Equal(0, w.ActiveSceneIndex);
        Assert.True(capture.ContainsPart("no scene with index 42"));
        // Scene 0 is active already, so the index alone cannot show that this request did
        // anything. The time since the last load being exactly zero shows that home was loaded
        // again at the end of this frame.
        w.LoadScene("Nowhere");
        w.Step(0.01f);
        Assert.Equal(0, w.ActiveSceneIndex);
        Assert.Equal(0.0, w.Clock.TimeSinceSceneLoad);
    }

    /// <summary>
    /// Static, so its subscribers would outlive the test; the test sets it to null at the end.
    /// </summary>
    private static event Action? Notification;

    [Fact]
    public void Notification_lists_call_in_subscription_order_while_a_subscriber_leaves()
    {
        var calls = new List<int>();
        Action? second = null;
        // Reads second when it runs, not when it is created, so the variable may be filled in
        // afterwards. Delegates are immutable: the removal puts a new list in the event, while the
        // raise in progress goes on through the old one and still reaches second.
        Action first = () => { calls.Add(1); Notification -= second; };
        second = () => calls.Add(2);
        Action third = () => calls.Add(3);
        Notification += first;
        Notification += second;
        Notification += third;
        Notification?.Invoke();
        Assert.Equal(new[] { 1, 2, 3 }, calls);   // the subscribers present when raising started
        calls.Clear();
        Notification?.Invoke();
        Assert.Equal(new[] { 1, 3 }, calls);
        Notification = null;
    }

    [Fact]
    public void Physics_steps_run_at_fixed_rate_with_a_catch_up_clamp()
    {
        var w = NewWorld();
        var p = w.CreateObject("p").AddBehaviour<Probe>();
        w.Step(0.1f);                      // 5 steps
        Assert.Equal(5, p.Calls.Count(c => c == "FixedUpdate"));
        // At 5 steps per 0.1 s this frame would call for 500 steps; the clamp lets only 5 of them
        // run.
        w.Step(10f);                       // a stall: at most 5 more
        Assert.Equal(10, p.Calls.Count(c => c == "FixedUpdate"));
        w.Clock.TimeScale = 0f;
        w.Step(1f);
        Assert.Equal(10, p.Calls.Count(c => c == "FixedUpdate"));
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-20f, 200f, -5f)]
    public void Euler_angles_round_trip_and_forward_right_up_are_consistent(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares rotations and not angles, since different angle triples can mean the same turn,
        // such as 200 and -160 degrees. The absolute value is needed because q and -q are the same
        // rotation, with a dot product near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        var w = NewWorld();
        var t = w.CreateObject("t").Transform;
        t.Rotation = q;
        // The order of the operands carries the handedness: swapping forward and up would give the
        // opposite of right.
        Assert.True(Vector3.Distance(Vector3.Cross(t.Forward, t.Up), t.Right) < 1e-4f);
        t.LookAt(t.Position + new Vector3(1, 0, 1), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward) < 1e-4f);
    }

    [Fact]
    public void Set_parent_keeps_the_local_layout_or_the_world_pose()
    {
        var w = NewWorld();
        var a = w.CreateObject("a").Transform;
        a.Position = new Vector3(10, 0, 0);
        a.Rotation = MathUtil.Euler(0, 90, 0);
        var c = w.CreateObject("c").Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        // Keeps the local offset by default. The parent's 90 degree turn takes (0, 0, 1) to (1, 0,
        // 0), and its position adds (10, 0, 0), which gives (11, 0, 0) in the world.
        c.SetParent(a);
        Assert.Equal(new Vector3(0, 0, 1), c.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), c.Position) < 1e-4f);
        var d = w.CreateObject("d").Transform;
        d.Position = new Vector3(5, 5, 5);
        // Here the local offset has to change instead: it becomes (-5, 5, -5), which the parent's
        // turn and position bring back to (5, 5, 5).
        d.SetParent(a, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), d.Position) < 1e-4f);
    }

    [Fact]
    public void Cached_world_poses_follow_every_change_above_them_after_being_read()
    {
        var w = NewWorld();
        var root = w.CreateObject("root").Transform;
        var mid = w.CreateObject("mid", root).Transform;
        var leaf = w.CreateObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(0, 1, 1), leaf.Position);
        // The leaf was read fresh; a change two levels up must still reach it, and so must each later one.
        root.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 1, 1), leaf.Position);
        root.LocalRotation = MathUtil.Euler(0, 90, 0);
        mid.LocalScale = new Vector3(2, 2, 2);
        // Worked from the leaf up: scale 2 makes (0, 0, 2), the middle adds (0, 1, 0), the turn
        // gives (2, 1, 0) and the root adds (5, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(7, 1, 0), leaf.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, 90, 0), leaf.Rotation)) > 0.9999f);
        // Moved under another parent, the cached pose is the new parent's, and that parent's changes reach it.
        var other = w.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(0, 10, 0);
        // Read only to fill the new parent's cache before anything is attached to it, so that the
        // later change has a stale value to replace.
        _ = other.Position;
        mid.SetParent(other);
        Assert.True(Vector3.Distance(new Vector3(0, 11, 2), leaf.Position) < 1e-4f);
        other.LocalPosition = new Vector3(0, 20, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 21, 2), leaf.Position) < 1e-4f);
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_switches_and_moves_anywhere_above()
    {
        var w = NewWorld();
        var root = w.CreateObject("root");
        var mid = w.CreateObject("mid", root.Transform);
        var leaf = w.CreateObject("leaf", mid.Transform);
        var probe = leaf.AddBehaviour<Probe>();
        Assert.True(leaf.ActiveInHierarchy);
        root.SetActive(false);
        Assert.False(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        // Switched off itself, the leaf stays off when its ancestors come back on.
        leaf.SetActive(false);
        root.SetActive(true);
        Assert.True(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetActive(true);
        Assert.True(probe.IsActiveAndEnabled);
        // Moved under a hidden object it goes dark; moved out it is shown again, with the calls that go with it.
        var hidden = w.CreateObject("hidden");
        hidden.SetActive(false);
        // Drops the earlier calls so that the list below holds only what the two moves cause: one
        // OnDisable and one OnEnable, with no second Awake.
        probe.Calls.Clear();
        mid.Transform.SetParent(hidden.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        mid.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, probe.Calls);
        w.Destroy(leaf);
        // The leaf's own switch was on and its ancestors are active, so it is the destruction that
        // makes this read false.
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Random_source_is_reproducible_with_bounds_as_documented()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 1000; i++)
        {
            // Both sources must be asked in the same order, since each draw moves the sequence on.
            // The upper bound of whole numbers is excluded: Range(0, 3) gives 0, 1 or 2.
            int ia = a.Range(0, 3);
            Assert.Equal(ia, b.Range(0, 3));
            Assert.InRange(ia, 0, 2);
            float f = a.Range(0.8f, 1.0f);
            Assert.Equal(f, b.Range(0.8f, 1.0f));
            Assert.InRange(f, 0.8f, 1.0f);
        }
        // An empty range returns its lower bound, although the upper one is normally excluded.
        Assert.Equal(5, a.Range(5, 5));
    }

    private sealed class Maker : WorldSystem
    {
        /// <summary>
        /// Counts frames and also guards the request: the old value is 0 only on the first walk, so
        /// Late is asked for once.
        /// </summary>
        public int Walks;
        protected internal override void AfterUpdate()
        {
            // Asking for a system that does not exist yet, in the middle of the phase's walk.
            if (Walks++ == 0) World.GetSystem<Late>();
        }
    }

    private sealed class Late : WorldSystem
    {
        public int AfterUpdates;
        protected internal override void AfterUpdate() => AfterUpdates++;
    }

    [Fact]
    public void A_system_made_while_the_systems_are_walked_joins_from_the_next_frame()
    {
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var maker = world.GetSystem<Maker>();
        world.Step(0.02f);
        var late = world.FindSystem<Late>();
        Assert.NotNull(late);
        // Late exists after the first frame but has not been called, so the walk in progress did
        // not pick it up.
        Assert.Equal(0, late!.AfterUpdates);
        world.Step(0.02f);
        Assert.Equal(1, late.AfterUpdates);
        Assert.Equal(2, maker.Walks);
    }
}
