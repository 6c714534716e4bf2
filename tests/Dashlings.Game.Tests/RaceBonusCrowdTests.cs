/*
 * Tests the crowd of a bonus level from spawn to finish, through BonusCharacterController and its
 * list of standing runners. Bonus builds a world whose first step spawns the crowd; tests that
 * need a running level then call ToGameplay to get past the countdown. Obstacle contacts shrink
 * the list, the end of the level spreads the runners into rows, and ChangeCameraTarget picks a
 * runner to film or ends the level. The crowd is reached through the static instance, so a test
 * must build its own world before reading it.
 */
using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

/// <summary>
/// Test classes of one xUnit collection don't run in parallel with each other. That matters here
/// because the crowd instance and the game-over event are static, and NewWorld resets static state.
/// </summary>
[Collection(LevelTestCollection.Name)]
public class RaceBonusCrowdTests
{
    private static (World W, GameManager Gm, TrackPath Lane, TargetGroup Group, CameraController Cameras) Bonus(int crowd)
    {
        var w = NewWorld();
        // The lane starts away from the origin and runs diagonally, so a position worked out along
        // the world's axes instead of the lane's would not match.
        var lane = Lane(w, "Lane", new Vector3(0f, 0f, -5f), new Vector3(1f, 0f, 1f), length: 60f);
        var group = w.CreateObject("Crowd Group").AddBehaviour<TargetGroup>();
        var cams = new[] { "Back", "Side", "Top", "Win" }.Select(n => w.CreateObject(n).AddBehaviour<VirtualCamera>()).ToArray();
        var ctrl = w.CreateObject("Camera Controller").AddBehaviour<CameraController>(c => c.cameras = cams);
        var gm = Manager(w, LevelType.Bonus, crowd: Crowd(crowd));
        // The runners exist only after a step, so the tests can use the crowd as soon as this
        // returns.
        w.Step(Dt);
        return (w, gm, lane, group, ctrl);
    }

    [Fact]
    public void Twenty_runners_stand_at_their_spawn_offsets_and_all_join_the_camera_group()
    {
        var (_, gm, lane, group, _) = Bonus(20);
        var crowd = BonusCharacterController.instance!;
        Assert.Equal(20, crowd.characters);
        Assert.Single(gm.players);
        Assert.Same(crowd.SceneObject, gm.players[0]);
        Assert.Equal(20, crowd.bonusCharacters.Count);
        Assert.Equal(20, group.Members.Count);

        for (int i = 0; i < 20; i++)
        {
            var runner = crowd.bonusCharacters[i];
            var cc = runner.characterController!;
            Assert.Equal(SpawnOffset(i), cc.offset);
            // The offset's Z is a distance along the lane and its X a shift to the lane's right at
            // that point. Runner 7, for example, has offset (0, 0, 4): 4 along the lane, on the
            // centre line.
            var rot = lane.RotationAtDistance(cc.offset.Z, EndOfPath.Stop);
            var expected = lane.PointAtDistance(cc.offset.Z, EndOfPath.Stop) + Vector3.Transform(MathUtil.Right, rot) * cc.offset.X;
            Assert.True(Vector3.Distance(expected, runner.Transform.Position) < 1e-3f, "runner " + i + " at " + runner.Transform.Position);

            var m = group.Members[group.FindMember(runner.Transform)];
            Assert.Equal(1f, m.Weight);
            Assert.Equal(4f, m.Radius);
        }
        // Exact comparison is enough: it only rules out two runners given the same spot.
        Assert.Equal(20, crowd.bonusCharacters.Select(b => b.Transform.Position).Distinct().Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(20)]
    public void At_the_end_a_single_file_crowd_stands_in_rows_keeping_its_order_from_left_to_right(int crowdSize)
    {
        var (w, gm, _, _, _) = Bonus(crowdSize);
        ToGameplay(w, gm);
        var crowd = BonusCharacterController.instance!;
        // A single file, as the hazards leave it: everyone on the centre line, in a column.
        for (int i = 0; i < crowd.bonusCharacters.Count; i++)
            crowd.bonusCharacters[i].characterController!.offset = new Vector3(0.01f * i, 0f, -1.1f * i);
        gm.StartGameOver();
        // 150 steps of 0.02 make 3 seconds, time enough for each runner to reach its spreadGoal
        // exactly.
        for (int i = 0; i < 150; i++) w.Step(Dt);

        var spots = crowd.bonusCharacters.Select(b => b.characterController!.offset).ToList();
        Assert.All(crowd.bonusCharacters, b => Assert.Equal(b.spreadGoal, b.characterController!.offset));
        Assert.All(spots, o => Assert.InRange(o.X, -3.5f, 3.5f));
        // Side by side, not in a file: as wide as the columns the crowd fills.
        float width = spots.Max(o => o.X) - spots.Min(o => o.X);
        // The least width is the gaps between filled columns times the spacing, so a lone runner
        // needs 0. The most is 7, from -3.5 to 3.5.
        Assert.InRange(width, (Math.Min(crowdSize, BonusCharacterController.SpreadColumns) - 1) * BonusCharacterController.SpreadSpacing - 1e-3f, 7f);
        for (int a = 0; a < spots.Count; a++)
            for (int b = a + 1; b < spots.Count; b++)
            {
                Assert.True(Vector3.Distance(spots[a], spots[b]) > 0.6f, "runners " + a + " and " + b + " stand in each other");
                // In a row, the one that was further left still is.
                if (MathF.Abs(spots[a].Z - spots[b].Z) < 1e-3f) Assert.True(spots[a].X < spots[b].X, "runner " + a + " crossed " + b);
            }
    }

    [Fact]
    public void The_camera_target_is_the_middle_one_of_the_runners_still_standing()
    {
        var (w, gm, _, group, cams) = Bonus(7);
        ToGameplay(w, gm);
        var crowd = BonusCharacterController.instance!;
        var first = crowd.bonusCharacters[0];
        // Taken before the first touch, because a removal moves later runners down and index 3
        // would then be someone else.
        var fourth = crowd.bonusCharacters[3];
        // The box is kept small because neighbours stand 1.5 apart: half of 0.5 plus the capsule
        // radius of 0.35 reaches 0.6, while the default size of 3 would touch others as well.
        Touch(w, first.SceneObject, "Obstacle", size: 0.5f);
        Touch(w, fourth.SceneObject, "Obstacle", size: 0.5f);
        Assert.Equal(5, crowd.bonusCharacters.Count);
        Assert.DoesNotContain(first, crowd.bonusCharacters);
        Assert.DoesNotContain(fourth, crowd.bonusCharacters);
        Assert.Equal(5, group.LiveMemberCount);

        crowd.ChangeCameraTarget();
        // Runners 1, 2, 4, 5 and 6 of the first order are left, so index 2, the middle of five, is
        // the former runner 4.
        Assert.Same(crowd.bonusCharacters[2].Transform, cams.GetTarget());
        Assert.Equal(GameState.Gameplay, gm.gameState);
    }

    [Fact]
    public void With_no_runner_standing_the_camera_change_ends_the_level()
    {
        var (w, gm, _, _, _) = Bonus(0);
        ToGameplay(w, gm);
        int overs = 0;
        GameManager.OnGameOver += () => overs++;

        // No step follows: the level must end inside this call, and OnGameOver must be raised
        // once.
        BonusCharacterController.instance!.ChangeCameraTarget();
        Assert.Equal(GameState.Pause, gm.gameState);
        Assert.Equal(1, overs);
    }
}
