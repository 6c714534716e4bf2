/*
 * Tests what makes runners move and stop: the hold area for the player or the whole crowd, and
 * AIInput for computer runners. RaceWithDrivers puts the player in lane 0 and computer runners in
 * the others; tests call ui.Move to press or release and step the world in frames of 0.02 seconds.
 * Speed follows the game state, so most tests go through ToGameplay first. The fall tests use
 * Touch to send one obstacle contact, then read the clock and measure the fall and the protection
 * after it from that moment.
 */
using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class RaceDriverTests
{
    private static (World W, GameManager Gm, PlayerInputUI Ui) RaceWithDrivers(int lanes = 2)
    {
        var w = NewWorld();
        var gm = StartRace(w, lanes, Player(withInput: true), Enemy(withInput: true));
        // Added after the race's first step, so the hold area comes into a world whose runners
        // already stand on their lanes.
        var ui = w.CreateObject("Hold Area").AddBehaviour<PlayerInputUI>();
        return (w, gm, ui);
    }

    [Fact]
    public void Holding_during_the_countdown_does_not_start_the_player_but_holding_in_the_race_does()
    {
        var (w, gm, ui) = RaceWithDrivers();
        var player = gm.RunnerAt(0);
        StepFor(w, 1f);
        ui.Move(true);
        // About two seconds have passed by now, still inside the countdown, so the press must have
        // no effect.
        StepFor(w, 1f);
        Assert.Equal(GameState.Pause, gm.gameState);
        Assert.Equal(0f, player.speed);
        Assert.Equal(0f, player.distanceTravelled);

        ToGameplay(w, gm);
        ui.Move(true);
        // Move sets the speed at once, but distance is only covered during a step.
        w.Step(Dt);
        Assert.Equal(player.maxSpeed, player.speed);
        Assert.True(player.distanceTravelled > 0f);
    }

    [Fact]
    public void A_finger_kept_down_through_a_fall_runs_again_once_back_and_a_release_stops_at_once()
    {
        var (w, gm, ui) = RaceWithDrivers();
        var player = gm.RunnerAt(0);
        ToGameplay(w, gm);
        ui.Move(true);
        Assert.Equal(player.maxSpeed, player.speed);
        // Touch runs one step itself, so the clock read on the next line is the time just after
        // the contact. Its box reaches 1.5 to the side, short of the runner in the next lane,
        // whose capsule begins at 1.65.
        Touch(w, player.SceneObject, "Obstacle");
        double fell = w.Clock.Time;
        StepUntil(w, fell + 1.0);
        Assert.Equal(CharacterController.MovementType.FreeFall, player.movementType);
        Assert.Equal(0f, player.currentSpeed);

        // No second press: the held level is asked again every frame.
        StepUntil(w, fell + 3.0 + 3 * Dt);
        Assert.Equal(CharacterController.MovementType.OnTrack, player.movementType);
        Assert.Equal(player.maxSpeed, player.speed);
        ui.Move(false);
        Assert.False(ui.Held);
        Assert.Equal(0f, player.speed);
        // Half a second more shows that the frame-by-frame check of the held level does not start
        // the runner again after a release.
        StepFor(w, 0.5f);
        Assert.Equal(0f, player.speed);
    }

    [Fact]
    public void Letting_go_after_the_race_still_stops_the_player()
    {
        var (w, gm, ui) = RaceWithDrivers();
        var player = gm.RunnerAt(0);
        ToGameplay(w, gm);
        // The computer runner's arrival decides the race, which takes the state out of Gameplay.
        gm.PlayerArrived(gm.players[1]);
        Assert.Equal(GameState.Pause, gm.gameState);
        // Still carried along after the decision (a jump's forced speed, say).
        player.Move();
        Assert.Equal(player.maxSpeed, player.speed);

        // A release must work in any state, or the player would run on; a press counts only during
        // Gameplay, as the next two lines show.
        ui.Move(false);
        Assert.Equal(0f, player.speed);
        ui.Move(true);
        Assert.Equal(0f, player.speed);
    }

    [Fact]
    public void A_computer_runner_without_sight_runs_exactly_while_the_race_lasts()
    {
        var (w, gm, _) = RaceWithDrivers();
        var ai = gm.players[1].GetBehaviour<AIInput>()!;
        // Without ray origins the computer runner has nothing to look with, so only the game state
        // can start or stop it.
        Assert.Empty(ai.rayOrigins);
        var cc = gm.RunnerAt(1);
        // Just short of the three-second countdown.
        StepUntil(w, 2.9);
        Assert.Equal(0f, cc.speed);

        ToGameplay(w, gm);
        w.Step(Dt);
        Assert.Equal(cc.maxSpeed, cc.speed);
        StepFor(w, 2f);
        Assert.Equal(cc.maxSpeed, cc.speed);
        // At its slowest a computer runner does 4 a second, about 8 in this time, so 5 leaves room
        // to spare.
        Assert.True(cc.distanceTravelled > 5f);

        gm.StartGameOver();
        // Checked on every frame for a second, because a driver that set the speed again for a
        // single frame would slip past one check at the end.
        for (int i = 0; i < 50; i++)
        {
            w.Step(Dt);
            Assert.Equal(0f, cc.speed);
        }
    }

    private static CharacterController Driven(GameManager gm, string driver) =>
        driver == "player" ? gm.RunnerAt(0) : gm.RunnerAt(1);

    [Theory]
    [InlineData("player")]
    [InlineData("computer")]
    public void A_knock_down_throws_stars_and_the_limp_body_up_at_the_touch(string driver)
    {
        var (w, gm, _) = RaceWithDrivers();
        var particles = w.GetSystem<Particles>();
        var r = Driven(gm, driver);
        Touch(w, r.SceneObject, "Obstacle");
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);
        // At least one particle and at most one burst's worth: a contact that set off the burst
        // twice would exceed the limit.
        Assert.InRange(particles.Count, 1, Effects.Bursts.Hit.Count);
        // Thrown, not sagging: right after the touch the bones are on their way up.
        Assert.NotEmpty(r.myRBs);
        Assert.All(r.myRBs, b => Assert.True(b.Velocity.Y > 1f, b.Name + " moves at " + b.Velocity));
    }

    [Theory]
    [InlineData("player")]
    [InlineData("computer")]
    public void Back_from_a_fall_the_runner_shrugs_off_obstacles_for_three_seconds(string driver)
    {
        var (w, gm, _) = RaceWithDrivers();
        var r = Driven(gm, driver);
        Touch(w, r.SceneObject, "Obstacle");
        double fell = w.Clock.Time;
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);

        StepUntil(w, fell + 2.9);
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);
        // Two extra frames allow for the fall ending on the first step at or after three seconds.
        // The revival time read below can therefore be slightly late, which the 0.1 to 0.2 second
        // margins further on absorb.
        StepUntil(w, fell + 3.0 + 2 * Dt);
        Assert.Equal(CharacterController.MovementType.OnTrack, r.movementType);
        double revived = w.Clock.Time;

        StepUntil(w, revived + 0.5);
        Touch(w, r.SceneObject, "Obstacle");
        Assert.Equal(CharacterController.MovementType.OnTrack, r.movementType);
        // Near the end of the protection. The ignored touch at 0.5 must not have ended it early,
        // and the one at 3.1 shows that neither touch prolonged it.
        StepUntil(w, revived + 2.8);
        Touch(w, r.SceneObject, "Obstacle");
        Assert.Equal(CharacterController.MovementType.OnTrack, r.movementType);

        StepUntil(w, revived + 3.1);
        Touch(w, r.SceneObject, "Obstacle");
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);
    }

    [Theory]
    [InlineData("player")]
    [InlineData("computer")]
    public void Another_obstacle_during_a_fall_restarts_the_three_seconds_once(string driver)
    {
        var (w, gm, _) = RaceWithDrivers();
        var r = Driven(gm, driver);
        Touch(w, r.SceneObject, "Obstacle");
        double fell = w.Clock.Time;

        StepUntil(w, fell + 2.0);
        Touch(w, r.SceneObject, "Obstacle");
        double again = w.Clock.Time;
        // The first fall alone would have ended at 3.0. Still lying at 3.5 proves that the touch
        // at about 2.0 started the three seconds afresh.
        StepUntil(w, fell + 3.5);
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);
        // A hazard sweeping the same spot does not keep the runner down for good.
        StepUntil(w, again + 2.0);
        Touch(w, r.SceneObject, "Obstacle");
        StepUntil(w, again + 2.9);
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);
        // The touch at again + 2.0 would have kept the runner down until about again + 5 if it had
        // counted; being up now shows it was ignored.
        StepUntil(w, again + 3.0 + 2 * Dt);
        Assert.Equal(CharacterController.MovementType.OnTrack, r.movementType);

        // The next fall may be restarted again.
        StepUntil(w, again + 6.5);
        // Three seconds down and three protected end at about again + 6, so at 6.5 this touch
        // causes a new fall.
        Touch(w, r.SceneObject, "Obstacle");
        double third = w.Clock.Time;
        StepUntil(w, third + 1.0);
        Touch(w, r.SceneObject, "Obstacle");
        double fourth = w.Clock.Time;
        // More than three seconds after the new fall began, so the runner is still down only
        // because the one restart is available again.
        StepUntil(w, fourth + 2.9);
        Assert.Equal(CharacterController.MovementType.FreeFall, r.movementType);
        StepUntil(w, fourth + 3.0 + 2 * Dt);
        Assert.Equal(CharacterController.MovementType.OnTrack, r.movementType);
    }

    [Fact]
    public void In_a_bonus_level_the_hold_area_steers_the_whole_crowd()
    {
        var w = NewWorld();
        Lane(w, "Lane", Vector3.Zero);
        var gm = Manager(w, LevelType.Bonus, crowd: Crowd(6));
        var ui = w.CreateObject("Hold Area").AddBehaviour<PlayerInputUI>();
        w.Step(Dt);
        var crowd = BonusCharacterController.instance!.bonusCharacters.Select(b => b.characterController!).ToList();
        Assert.Equal(6, crowd.Count);

        ui.Move(true);
        // The hold area reaches the crowd during the countdown too, but the speeds stay 0 until
        // the race state allows them.
        Assert.All(crowd, c => Assert.Equal(0f, c.speed));
        ToGameplay(w, gm);
        // Pressed again after the countdown, so the check on the next line needs no step in
        // between.
        ui.Move(true);
        Assert.All(crowd, c => Assert.Equal(c.maxSpeed, c.speed));
        StepFor(w, 1f);
        Assert.All(crowd, c => Assert.True(c.distanceTravelled > 2f));
        ui.Move(false);
        Assert.All(crowd, c => Assert.Equal(0f, c.speed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_computer_runner_gets_between_80_and_100_percent_of_full_speed(int seed)
    {
        var w = NewWorld(seed);
        // Twelve lanes give one player and eleven computer runners, enough draws to judge the
        // spread.
        var gm = StartRace(w, 12, enemy: Enemy(withInput: true));
        var speeds = gm.players.Skip(1).Select(p => p.GetBehaviour<CharacterController>()!.maxSpeed).ToList();
        Assert.Equal(11, speeds.Count);
        Assert.All(speeds, s => Assert.InRange(s, 0.8f * 5f, 5f));
        // Drawn per runner, across the range.
        Assert.True(speeds.Max() - speeds.Min() > 0.3f, string.Join(", ", speeds));
        // The draw is for computer runners only; the player keeps the full 5. Theirs lie from 0.8
        // × 5 = 4 up to 5.
        Assert.Equal(5f, gm.RunnerAt(0).maxSpeed);
    }
}
