/*
 * Tests how CameraController chooses among virtual cameras and what those cameras follow. Rig
 * builds a main camera with a CameraBrain plus the named virtual cameras, and steps once so the
 * starting angle takes effect. Switching works through priorities: the controller raises one
 * camera, and the brain makes it live on a later step. Targets go by place in the array instead of
 * by name, so the order of Names matters to the target tests.
 */
using System.Numerics;
using Dashlings.Game.Race;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class RaceCameraTests
{
    // Listed out of the angles' order: cameras are picked by name, not by place.
    private static readonly string[] Names = { "Win", "Top", "Back", "Side", "Overview" };

    private static (World W, CameraController Ctrl, CameraBrain Brain) Rig(CameraController.CameraAngle start = CameraController.CameraAngle.Back, string[]? names = null)
    {
        var w = NewWorld();
        var main = w.CreateObject("Main Camera");
        main.AddBehaviour<Camera>();
        var brain = main.AddBehaviour<CameraBrain>();
        var cams = (names ?? Names).Select(n => w.CreateObject(n).AddBehaviour<VirtualCamera>()).ToArray();
        // The callback fills in the cameras and the starting angle before the first step, when the
        // controller needs them.
        var ctrl = w.CreateObject("Camera Controller").AddBehaviour<CameraController>(c =>
        {
            c.cameras = cams;
            c.cameraAngle = start;
        });
        w.Step(Dt);
        return (w, ctrl, brain);
    }

    /// <summary>
    /// Joins the names of all cameras with a priority above 0. If two were raised the text would be
    /// something like "Back Side", so comparing with one name also proves that the others are down.
    /// </summary>
    private static string Raised(CameraController c) => string.Join(" ", c.cameras.Where(v => v.Priority > 0).Select(v => v.SceneObject.Name));

    [Theory]
    [InlineData(CameraController.CameraAngle.Win, "Win")]
    [InlineData(CameraController.CameraAngle.Back, "Back")]
    [InlineData(CameraController.CameraAngle.Side, "Side")]
    [InlineData(CameraController.CameraAngle.Top, "Top")]
    public void Switching_raises_only_the_camera_of_that_name(CameraController.CameraAngle angle, string name)
    {
        // Starts on a different angle from the one under test; otherwise the check could pass
        // without any switch.
        var (w, ctrl, brain) = Rig(start: angle == CameraController.CameraAngle.Back ? CameraController.CameraAngle.Top : CameraController.CameraAngle.Back);
        ctrl.SwitchCamera(angle);
        w.Step(Dt);
        Assert.Equal(name, Raised(ctrl));
        Assert.Equal(name, brain.LiveCamera!.SceneObject.Name);
    }

    [Fact]
    public void After_tracking_stops_and_starts_again_the_same_angle_is_live()
    {
        var (w, ctrl, brain) = Rig();
        Assert.Equal("Back", brain.LiveCamera!.SceneObject.Name);
        ctrl.SwitchCamera(CameraController.CameraAngle.Side);
        StepFor(w, 0.2f);

        ctrl.StopTracking();
        StepFor(w, 1f);
        // Stopping switches the camera objects off, and the full second of steps shows that
        // nothing turns them on again meanwhile.
        Assert.All(ctrl.cameras, c => Assert.False(c.SceneObject.ActiveSelf));
        ctrl.StartTracking();
        StepFor(w, 0.2f);

        Assert.All(ctrl.cameras, c => Assert.True(c.SceneObject.ActiveSelf));
        // Side was chosen after the start, so getting Back here would mean that the restart had
        // fallen back to the starting angle.
        Assert.Equal("Side", Raised(ctrl));
        Assert.Equal("Side", brain.LiveCamera!.SceneObject.Name);
    }

    [Fact]
    public void Targets_go_to_the_first_three_cameras_only()
    {
        var (w, ctrl, _) = Rig();
        var stage = w.CreateObject("Podium").Transform;
        // The cameras from index 3 on, Side and Overview in this order, get a target of their own
        // first. That shows that neither setting nor clearing the runner touches them.
        for (int i = 3; i < ctrl.cameras.Length; i++) { ctrl.cameras[i].Follow = stage; ctrl.cameras[i].LookAt = stage; }
        var runner = w.CreateObject("Runner").Transform;

        ctrl.SetTarget(runner);
        Assert.Same(runner, ctrl.GetTarget());
        for (int i = 0; i < 3; i++) { Assert.Same(runner, ctrl.cameras[i].Follow); Assert.Same(runner, ctrl.cameras[i].LookAt); }
        ctrl.SetTarget(null);
        Assert.Null(ctrl.GetTarget());
        for (int i = 0; i < 3; i++) { Assert.Null(ctrl.cameras[i].Follow); Assert.Null(ctrl.cameras[i].LookAt); }
        for (int i = 3; i < ctrl.cameras.Length; i++) { Assert.Same(stage, ctrl.cameras[i].Follow); Assert.Same(stage, ctrl.cameras[i].LookAt); }
    }

    [Fact]
    public void In_a_bonus_level_the_tracking_cameras_follow_the_crowd_group_from_the_first_frame()
    {
        var w = NewWorld();
        Lane(w, "Lane", Vector3.Zero);
        var group = w.CreateObject("Crowd Group").AddBehaviour<TargetGroup>();
        var cams = Names.Select(n => w.CreateObject(n).AddBehaviour<VirtualCamera>()).ToArray();
        w.CreateObject("Camera Controller").AddBehaviour<CameraController>(c => c.cameras = cams);
        Manager(w, LevelType.Bonus, crowd: Crowd(5));

        // A single step has to spawn the crowd, fill the group and hand the group to the cameras,
        // although the controller was created before the manager.
        w.Step(Dt);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(group.Transform, cams[i].Follow);
            Assert.Same(group.Transform, cams[i].LookAt);
        }
        // Nothing gave these two a target, so null means the controller left them out.
        Assert.Null(cams[3].Follow);
        Assert.Null(cams[4].Follow);
        Assert.Equal(5, group.LiveMemberCount);
    }
}
