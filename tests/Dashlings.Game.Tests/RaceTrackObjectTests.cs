/*
 * Checks the things placed around a track: jump and ladder triggers, spikes, spinners, camera
 * events and the hazards that stop at game over. Each test builds a small world with the parts it
 * needs and steps it by hand. Runner tests bring a trigger to the runner through Touch and watch
 * control, speed and distance, while the others read animator flags, rotations or camera
 * priorities. Timed behaviour is seen only at step boundaries, so those checks allow for a few
 * steps of delay.
 */
using System.Numerics;
using Dashlings.Game.Figures;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class RaceTrackObjectTests
{
    /// <summary>One lane and the player's real runner (figure, animator with its jump events).</summary>
    private static (World W, GameManager Gm, CharacterController Runner) RealPlayer()
    {
        var w = NewWorld();
        // The real player template is needed here because its animator events end a jump and hand
        // control back.
        var gm = StartRace(w, 1, RunnerTemplates.Player(RunnerAssets.Create(null)));
        return (w, gm, gm.RunnerAt(0));
    }

    /// <summary>
    /// Builds the setup step that Touch runs on the object it creates, turning it into a trigger of
    /// the given kind.
    /// </summary>
    private static Action<SceneObject> Trigger(ActionTrigger.TriggerType type, bool isExit = false) =>
        o => o.AddBehaviour<ActionTrigger>(t => { t.triggerType = type; t.isExit = isExit; });

    [Fact]
    public void A_jump_carries_a_stopped_runner_at_full_speed_and_a_stop_asked_meanwhile_waits_for_the_landing()
    {
        var (w, gm, r) = RealPlayer();
        var driver = gm.players[0].GetBehaviour<PlayerInput>()!;
        StepFor(w, 0.5f);
        Assert.Equal(0f, r.speed);

        Touch(w, r.SceneObject, "Untagged", setup: Trigger(ActionTrigger.TriggerType.Jump));
        double jumped = w.Clock.Time;
        Assert.Equal(r.maxSpeed, r.speed);
        Assert.False(r.canBeControlled);

        StepFor(w, 0.2f);
        // Asks for a stop through the player's input while the jump holds control, so the request
        // is only remembered.
        driver.Move(false);
        Assert.True(r.triedToStop);
        double controlBack = -1, stopped = -1;
        for (int i = 0; i < 120 && stopped < 0; i++)
        {
            w.Step(Dt);
            if (controlBack < 0 && r.canBeControlled) controlBack = w.Clock.Time;
            // The speed must go straight from full to 0 with nothing in between, which shows that
            // the jump is not cut short. A stop in the same step as the return of control gives a
            // difference of 0, the lower bound below.
            if (r.speed == 0f) stopped = w.Clock.Time;
            else Assert.Equal(r.maxSpeed, r.speed);
        }
        Assert.True(controlBack > 0, "the jump handed control back");
        Assert.InRange(controlBack - jumped, 0.8, 1.3);
        Assert.InRange(stopped - controlBack, 0.0, 3 * Dt);
        Assert.False(r.triedToStop);
    }

    [Fact]
    public void A_jump_sprays_from_the_take_off_springs_for_the_player_and_the_landing_kicks_up_dust()
    {
        var (w, _, r) = RealPlayer();
        var output = new RecordingAudioOutput();
        w.GetSystem<AudioSystem>().Output = output;
        var particles = w.GetSystem<Particles>();
        Sounds.SoundRig.Create(w, music: false);
        StepFor(w, 0.2f);

        Touch(w, r.SceneObject, "Untagged", setup: Trigger(ActionTrigger.TriggerType.Jump));
        // At least one particle proves the spray, and a count no higher than one burst shows it
        // was not fired twice.
        Assert.InRange(particles.Count, 1, Effects.Bursts.JumpPad.Count);
        Assert.Single(output.Voices, v => v.Clip == Sounds.SoundBank.Jump);

        // Cleared so that what is counted later belongs to the landing. The loop ends in the very
        // step that returns control, so the dust must be there by then.
        particles.Clear();
        for (int i = 0; i < 120 && !r.canBeControlled; i++) w.Step(Dt);
        Assert.True(r.canBeControlled);
        Assert.InRange(particles.Count, 1, Effects.Bursts.Landing.Count);
    }

    [Fact]
    public void A_ladder_slows_the_runner_to_four_tenths_until_its_exit()
    {
        var (w, _, r) = RealPlayer();
        Touch(w, r.SceneObject, "Untagged", setup: Trigger(ActionTrigger.TriggerType.Ladder));
        Assert.Equal(0.4f, r.speedLimit);
        Assert.True(r.anim!.GetBool("On Ladder"));

        r.Move();
        StepFor(w, 2f);
        float before = r.distanceTravelled;
        w.Step(Dt);
        // The limit scales the distance covered and not currentSpeed, which still eases toward 5.
        // At full speed the ladder therefore gives 5 * 0.4 = 2 units a second.
        Assert.Equal(r.currentSpeed * 0.4f * Dt, r.distanceTravelled - before, 5);

        Touch(w, r.SceneObject, "Untagged", setup: Trigger(ActionTrigger.TriggerType.Ladder, isExit: true));
        Assert.Equal(1f, r.speedLimit);
        Assert.False(r.anim.GetBool("On Ladder"));
        before = r.distanceTravelled;
        w.Step(Dt);
        // With the limit back at 1 the next step already covers the full distance, with no easing
        // in from the ladder's pace.
        Assert.Equal(r.currentSpeed * Dt, r.distanceTravelled - before, 5);
    }

    [Theory]
    [InlineData(ActionTrigger.TriggerType.Jump)]
    [InlineData(ActionTrigger.TriggerType.Ladder)]
    public void Meeting_the_same_trigger_again_changes_nothing(ActionTrigger.TriggerType type)
    {
        var w = NewWorld();
        var gm = StartRace(w, 1);
        var r = gm.RunnerAt(0);
        var trigger = Touch(w, r.SceneObject, "Untagged", setup: Trigger(type), keep: true);
        // Makes sure the first meeting took effect; otherwise the unchanged state at the end would
        // prove nothing.
        Assert.True(type == ActionTrigger.TriggerType.Jump ? !r.canBeControlled : r.speedLimit == 0.4f);
        // Whatever the trigger did has been undone since.
        r.SwitchControll(1);
        r.Stop();
        r.SpeedLimit(1f);

        var at = trigger.Transform.Position;
        // Lifted away for one step so that the contact ends. Putting the trigger back then makes a
        // new meeting, which the entry kept in pastCharacters must turn away.
        trigger.Transform.Position = at + new Vector3(0f, 50f, 0f);
        w.Step(Dt);
        trigger.Transform.Position = at;
        w.Step(Dt);
        w.Step(Dt);

        Assert.Single(trigger.GetBehaviour<ActionTrigger>()!.pastCharacters);
        Assert.True(r.canBeControlled);
        Assert.Equal(0f, r.speed);
        Assert.Equal(1f, r.speedLimit);
    }

    private static AnimatorController TrapController()
    {
        // A bare controller with one state and no transitions. Active is a flag that the tests can
        // read, and flipping it leaves the animation as it is.
        var c = new AnimatorController("Trap");
        c.AddBool("Active");
        c.DefaultState = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        return c;
    }

    [Theory]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(3f, 0.25f, 0.75f)]
    [InlineData(1f, 0f, 0f)]
    public void Spikes_first_toggle_at_their_phase_of_the_period_then_every_period(float attackTime, float beginAt, float first)
    {
        // The first toggle comes at attackTime * beginAt: 3 * 0.25 = 0.75 seconds. A phase of 0
        // toggles in the first step.
        var w = NewWorld();
        var o = w.CreateObject("Spikes");
        Animator anim = null!;
        w.Construct(() =>
        {
            anim = o.AddBehaviour<Animator>();
            anim.Controller = TrapController();
            var s = o.AddBehaviour<Spikes>();
            s.attackTime = attackTime;
            s.beginAt = beginAt;
        });
        var toggles = new List<double>();
        bool last = anim.GetBool("Active");
        // Runs half a period past the fourth toggle. With a period of 2 and a first toggle at 1,
        // the toggles come at 1, 3, 5 and 7 and the loop ends at 8, before the fifth at 9.
        while (w.Clock.Time < first + 3.5 * attackTime)
        {
            w.Step(Dt);
            if (anim.GetBool("Active") == last) continue;
            last = !last;
            toggles.Add(w.Clock.Time);
        }
        Assert.Equal(4, toggles.Count);
        for (int k = 0; k < toggles.Count; k++)
            Assert.InRange(toggles[k] - (first + k * attackTime), -1e-4, Dt + 1e-4);
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.02f, 1f)]
    [InlineData(1f / 60f, 2.5f)]
    public void A_spinner_turns_its_part_40_degrees_a_second_about_the_vertical(float dt, float seconds)
    {
        var w = NewWorld();
        var part = w.CreateObject("Arm");
        // The tilt keeps the part's own up axis apart from the vertical, so a turn about the wrong
        // one shows in the final rotation.
        part.Transform.Rotation = MathUtil.Euler(20f, 0f, 0f);
        RigidBody body = null!;
        Rotating spin = null!;
        w.Construct(() =>
        {
            body = part.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
            part.AddBehaviour<BoxCollider>().Size = new Vector3(4f, 0.3f, 0.3f);
            spin = w.CreateObject("Spinner").AddBehaviour<Rotating>();
            spin.rotatingPart = body;
        });
        Assert.Equal(40f, spin.speed);
        var tiltedUp = part.Transform.Up;
        // The step length differs between rows, so the turn must follow elapsed time and not the
        // number of steps: 2.5 seconds give 100 degrees.
        StepFor(w, seconds, dt);

        var expected = MathUtil.Euler(20f, 40f * seconds, 0f);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because a quaternion and its negative are the same rotation, and the clamp keeps
        // rounding from giving NaN.
        float off = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(expected, part.Transform.Rotation)), 0f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 0.5f, "off by " + off + " degrees");
        // About the vertical: the tilt stays what it was.
        Assert.Equal(tiltedUp.Y, part.Transform.Up.Y, 3);
    }

    private static (World W, CameraController Cameras) Cameras()
    {
        var w = NewWorld();
        // The order matters: the tests expect the angle Side to raise the second camera and Top
        // the third.
        var cams = new[] { "Back", "Side", "Top", "Win" }.Select(n => w.CreateObject(n).AddBehaviour<VirtualCamera>()).ToArray();
        var ctrl = w.CreateObject("Camera Controller").AddBehaviour<CameraController>(c => c.cameras = cams);
        w.Step(Dt);
        return (w, ctrl);
    }

    /// <summary>
    /// Joins the names of the raised cameras, so comparing with one name also proves that no second
    /// camera is raised.
    /// </summary>
    private static string Raised(CameraController c) => string.Join(" ", c.cameras.Where(v => v.Priority > 0).Select(v => v.SceneObject.Name));

    [Fact]
    public void A_camera_event_answers_only_the_player_and_only_once()
    {
        var (w, ctrl) = Cameras();
        var gate = w.CreateObject("Camera Event");
        gate.Transform.Position = new Vector3(0f, 0f, 10f);
        EventTrigger evt = null!;
        w.Construct(() =>
        {
            var box = gate.AddBehaviour<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6f, 3f, 1f);
            box.Center = new Vector3(0f, 1.5f, 0f);
            evt = gate.AddBehaviour<EventTrigger>();
            evt.cameraAngle = CameraController.CameraAngle.Side;
        });
        w.Step(Dt);
        Assert.Equal("Back", Raised(ctrl));

        // Other visitors must neither switch the camera nor use up the event, which has to be
        // there for the player later.
        Visit(w, "Enemy", gate.Transform.Position);
        Visit(w, "Untagged", gate.Transform.Position);
        Assert.Equal("Back", Raised(ctrl));
        Assert.True(evt.Enabled);

        Visit(w, "Player", gate.Transform.Position);
        Assert.Equal("Side", Raised(ctrl));

        // Switched by hand to a third view, so a second answer from the event would show as a
        // return to Side.
        ctrl.SwitchCamera(CameraController.CameraAngle.Top);
        Visit(w, "Player", gate.Transform.Position);
        Assert.Equal("Top", Raised(ctrl));
    }

    [Theory]
    [InlineData(27f, 7f)]
    [InlineData(4f, 4f)]
    [InlineData(47f, 7f)]
    public void Camera_events_past_the_end_of_the_event_path_are_placed_at_the_wrapped_distance(float distance, float expectedZ)
    {
        // The path is 20 long, so 27 wraps to 7, and 47 wraps twice to 7 as well. A distance
        // inside the path, such as 4, stays as it is.
        var w = NewWorld();
        var path = Lane(w, "Event Path", Vector3.Zero, length: 20f);
        Assert.Equal(20f, path.Length, 2);
        var prefab = new Template("Camera Event", world =>
        {
            var o = world.CreateObject("Camera Event");
            var box = o.AddBehaviour<BoxCollider>();
            box.IsTrigger = true;
            o.AddBehaviour<EventTrigger>();
            return o;
        });
        var e = new PathEvent { distance = distance, cameraAngle = CameraController.CameraAngle.Top };
        var events = w.CreateObject("Path Events").AddBehaviour<PathEvents>(p =>
        {
            p.path = path;
            p.evenTriggerPrefab = prefab;
            p.pathEvents = new[] { e };
        });

        events.OnEdited();
        Assert.NotNull(e.eventTrigger);
        Assert.Same(events.Transform, e.eventTrigger!.Transform.Parent);
        Assert.Equal(CameraController.CameraAngle.Top, e.eventTrigger.GetBehaviour<EventTrigger>()!.cameraAngle);
        var made = e.eventTrigger;

        // A second edit must keep the trigger made by the first instead of adding another.
        events.OnEdited();
        Assert.Same(made, e.eventTrigger);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, expectedZ), made.Transform.Position) < 0.02f, "at " + made.Transform.Position);
        Assert.True(Vector3.Dot(Vector3.UnitZ, made.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void At_game_over_a_hazard_switches_off_its_listed_moving_parts()
    {
        var w = NewWorld();
        var gm = StartRace(w, 1);
        var part = w.CreateObject("Arm");
        Rotating spin = null!;
        Animator anim = null!;
        Billboard other = null!;
        w.Construct(() =>
        {
            var body = part.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
            var hazard = w.CreateObject("Hazard");
            spin = hazard.AddBehaviour<Rotating>();
            spin.rotatingPart = body;
            anim = hazard.AddBehaviour<Animator>();
            anim.Controller = TrapController();
            // Left out of the obstacle's list on purpose, to show that game over switches off the
            // listed parts and not the whole hazard.
            other = hazard.AddBehaviour<Billboard>();
            hazard.AddBehaviour<Obstacle>().behaviours = new Behaviour[] { spin, anim };
        });
        ToGameplay(w, gm);
        // Proves that the arm turns during gameplay, without which its standing still after game
        // over would mean nothing.
        var turning = part.Transform.Rotation;
        w.Step(Dt);
        Assert.NotEqual(turning, part.Transform.Rotation);

        gm.StartGameOver();
        Assert.False(spin.Enabled);
        Assert.False(anim.Enabled);
        Assert.True(other.Enabled);
        var stopped = part.Transform.Rotation;
        StepFor(w, 1f);
        Assert.Equal(stopped, part.Transform.Rotation);
    }
}
