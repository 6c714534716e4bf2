/*
 * Checks how a single runner moves along its lane: easing up to speed, stopping, passing the
 * lane's end, finishing, falling and being revived. OneRunner builds a world with one lane and a
 * manager, and one step makes the runner appear. The tests then call the runner's own methods,
 * step the world and compare speed, distance, position and facing with the lane's geometry. The
 * runner moves on request even before the race has started, so most tests do not wait for
 * gameplay.
 */
using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class RaceRunnerTests
{
    private static (World W, CharacterController Runner, TrackPath Lane) OneRunner(Vector3? direction = null)
    {
        var w = NewWorld();
        var lane = Lane(w, "Lane", new Vector3(1f, 0f, -2f), direction);
        Manager(w);
        w.Step(Dt);
        return (w, GameManager.instance!.RunnerAt(0), lane);
    }

    [Fact]
    public void Speed_eases_toward_full_by_the_acceleration_share_of_the_gap_each_step()
    {
        // Each step closes 0.05 of the gap to 5: 0 becomes 0.25, then 0.25 + 0.05 * 4.75 = 0.4875.
        // After n steps the speed is 5 * (1 - 0.95^n), which first passes 95 percent at n = 59.
        var (w, r, _) = OneRunner();
        Assert.Equal(0.05f, r.acceleration);
        Assert.Equal(5f, r.maxSpeed);
        r.Move();
        var speeds = new List<float>();
        var distances = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Step(Dt);
            speeds.Add(r.currentSpeed);
            distances.Add(r.distanceTravelled);
        }

        Assert.Equal(0.25f, speeds[0], 5);
        Assert.Equal(0.4875f, speeds[1], 5);
        Assert.True(speeds[57] < 0.95f * 5f, "58 steps: " + speeds[57]);
        Assert.True(speeds[58] >= 0.95f * 5f, "59 steps: " + speeds[58]);
        // The eased speed, not the asked one, carries the runner.
        Assert.Equal(0.25f * Dt, distances[0], 6);
        Assert.Equal((0.25f + 0.4875f) * Dt, distances[1], 6);
    }

    [Fact]
    public void A_stop_asked_without_control_waits_until_control_is_back_and_checked()
    {
        var (w, r, _) = OneRunner();
        r.Move();
        r.SwitchControll(2);
        Assert.False(r.canBeControlled);

        r.Stop();
        Assert.Equal(5f, r.speed);
        Assert.True(r.triedToStop);
        // A check made without control must leave the request standing. Getting control back does
        // not stop the runner either; that takes a check made afterwards, so the order of the two
        // calls matters.
        r.CheckIfHadToStop();
        Assert.Equal(5f, r.speed);
        Assert.True(r.triedToStop);
        StepFor(w, 0.5f);
        Assert.Equal(5f, r.speed);

        r.SwitchControll(1);
        Assert.True(r.canBeControlled);
        Assert.Equal(5f, r.speed);
        r.CheckIfHadToStop();
        Assert.Equal(0f, r.speed);
        Assert.False(r.triedToStop);
    }

    [Fact]
    public void Past_the_end_the_runner_stays_at_the_last_point_while_its_distance_grows()
    {
        var (w, r, lane) = OneRunner();
        r.Move();
        var end = lane.PointAtDistance(lane.Length, EndOfPath.Stop);
        StepUntil(w, 8.0);
        Assert.True(r.distanceTravelled > lane.Length + 5f);
        for (int i = 0; i < 10; i++)
        {
            float before = r.distanceTravelled;
            w.Step(Dt);
            Assert.True(r.distanceTravelled > before);
            Assert.True(Vector3.Distance(end, r.Transform.Position) < 1e-3f, "at " + r.Transform.Position);
        }
        // The position is held at the lane's end but the distance is not, so the share of the lane
        // covered goes above 1.
        Assert.True(r.GetCurrentPosNormilized() > 1f);
        Assert.Equal(r.distanceTravelled / lane.Length, r.GetCurrentPosNormilized(), 5);
    }

    /// <summary>Notes the frame in which a runner first meets it.</summary>
    private sealed class Arrival : Behaviour
    {
        /// <summary>
        /// -1 means not met yet; after the first meeting the value stays fixed.
        /// </summary>
        public long Frame = -1;
        protected override void OnTriggerEnter(Collider other)
        {
            if (Frame < 0 && other.GetBehaviour<CharacterController>() != null) Frame = World.Clock.FrameCount;
        }
    }

    [Fact]
    public void A_runner_crossing_the_finish_dances_and_stops_in_that_very_step()
    {
        var (w, r, lane) = OneRunner();
        var line = w.CreateObject("Finish Line");
        line.Tag = "Finish";
        line.Transform.Position = lane.PointAtDistance(10f, EndOfPath.Stop) + new Vector3(0f, 1f, 0f);
        var box = line.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 2f, 0.2f);
        var arrival = line.AddBehaviour<Arrival>();
        r.Move();

        // The step limit turns a missed line into a failed check instead of an endless loop. Until
        // the line is met the runner must be moving, so the zero speed found after the loop arose
        // in the step of contact.
        for (int i = 0; i < 400 && arrival.Frame < 0; i++)
        {
            w.Step(Dt);
            if (arrival.Frame < 0) Assert.True(r.currentSpeed > 0f);
        }
        Assert.True(arrival.Frame > 0, "the runner reached the line");
        Assert.True(r.distanceTravelled > 8f);
        Assert.Equal(0f, r.currentSpeed);
        Assert.Equal(0f, r.speed);
        float at = r.distanceTravelled;
        StepFor(w, 1f);
        Assert.Equal(at, r.distanceTravelled);
        // A finished runner must ignore a new order to move.
        r.Move();
        StepFor(w, 0.5f);
        Assert.Equal(at, r.distanceTravelled);
    }

    /// <summary>
    /// Rounding can push the dot product of unit vectors just past 1, where Acos gives NaN, so it
    /// is clamped.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void A_revived_runner_stands_on_the_lane_where_it_fell_facing_along_it_and_stays_so()
    {
        var (w, r, lane) = OneRunner(new Vector3(1f, 0f, 1f));
        r.Move();
        StepFor(w, 2f);
        r.Stop();
        StepFor(w, 2f);
        float fellAt = r.distanceTravelled;
        Assert.True(fellAt > 5f);

        r.Fall();
        // The limp body is thrown off the lane and tumbles.
        StepFor(w, 0.1f);
        // Moved off the lane by hand, so standing on it again must be the work of Revive.
        r.Transform.Position += new Vector3(3f, 0.5f, -2f);
        r.Transform.Rotation = MathUtil.Euler(40f, 130f, 70f);
        StepFor(w, 1f);
        Assert.True(Vector3.Distance(r.Transform.Position, lane.PointAtDistance(fellAt, EndOfPath.Stop)) > 2f);

        r.Revive();
        var spot = lane.PointAtDistance(fellAt, EndOfPath.Stop);
        var along = lane.TangentAtDistance(fellAt, EndOfPath.Stop);
        // Thirty frames are checked because leftover motion would show only in later steps.
        for (int i = 0; i < 30; i++)
        {
            w.Step(Dt);
            Assert.True(Vector3.Distance(spot, r.Transform.Position) < 1e-3f, "frame " + i + " at " + r.Transform.Position);
            Assert.True(AngleBetween(along, r.Transform.Forward) < 0.5f, "frame " + i + " faces " + r.Transform.Forward);
            Assert.True(Vector3.Dot(Vector3.UnitY, r.Transform.Up) > 0.999f, "frame " + i + " stands upright");
        }
        Assert.Equal(fellAt, r.distanceTravelled);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 1f)]
    public void A_runner_that_does_not_move_keeps_facing_along_its_lane(float x, float z)
    {
        var (w, r, lane) = OneRunner(new Vector3(x, 0f, z));
        var along = lane.TangentAtDistance(0f, EndOfPath.Stop);
        var start = r.Transform.Position;
        // A runner at rest has no movement to take a heading from, so its facing must agree with
        // the lane's tangent instead.
        for (int i = 0; i < 60; i++)
        {
            w.Step(Dt);
            Assert.True(AngleBetween(along, r.Transform.Forward) < 0.5f, "frame " + i + " faces " + r.Transform.Forward);
        }
        Assert.Equal(start, r.Transform.Position);
    }
}
