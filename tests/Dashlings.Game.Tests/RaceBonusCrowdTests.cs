using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class RaceBonusCrowdTests
{
    private static (World W, GameManager Gm, TrackPath Lane, TargetGroup Group, CameraController Cameras) Bonus(int crowd)
    {
        var w = NewWorld();
        var lane = Lane(w, "Lane", new Vector3(0f, 0f, -5f), new Vector3(1f, 0f, 1f), length: 60f);
        var group = w.CreateObject("Crowd Group").AddBehaviour<TargetGroup>();
        var cams = new[] { "Back", "Side", "Top", "Win" }.Select(n => w.CreateObject(n).AddBehaviour<VirtualCamera>()).ToArray();
        var ctrl = w.CreateObject("Camera Controller").AddBehaviour<CameraController>(c => c.cameras = cams);
        var gm = Manager(w, LevelType.Bonus, crowd: Crowd(crowd));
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
            var rot = lane.RotationAtDistance(cc.offset.Z, EndOfPath.Stop);
            var expected = lane.PointAtDistance(cc.offset.Z, EndOfPath.Stop) + Vector3.Transform(MathUtil.Right, rot) * cc.offset.X;
            Assert.True(Vector3.Distance(expected, runner.Transform.Position) < 1e-3f, "runner " + i + " at " + runner.Transform.Position);

            var m = group.Members[group.FindMember(runner.Transform)];
            Assert.Equal(1f, m.Weight);
            Assert.Equal(4f, m.Radius);
        }
        Assert.Equal(20, crowd.bonusCharacters.Select(b => b.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void The_camera_target_is_the_middle_one_of_the_runners_still_standing()
    {
        var (w, gm, _, group, cams) = Bonus(7);
        ToGameplay(w, gm);
        var crowd = BonusCharacterController.instance!;
        var first = crowd.bonusCharacters[0];
        var fourth = crowd.bonusCharacters[3];
        Touch(w, first.SceneObject, "Obstacle", size: 0.5f);
        Touch(w, fourth.SceneObject, "Obstacle", size: 0.5f);
        Assert.Equal(5, crowd.bonusCharacters.Count);
        Assert.DoesNotContain(first, crowd.bonusCharacters);
        Assert.DoesNotContain(fourth, crowd.bonusCharacters);
        Assert.Equal(5, group.LiveMemberCount);

        crowd.ChangeCameraTarget();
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

        BonusCharacterController.instance!.ChangeCameraTarget();
        Assert.Equal(GameState.Pause, gm.gameState);
        Assert.Equal(1, overs);
    }
}
