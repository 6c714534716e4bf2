/*
 * Checks moving scenery (swings, rockers, spinners, a ball launcher, a follow camera) by stepping
 * a world by hand and comparing transforms with positions worked out on paper. Each test hands
 * Scene a callback that builds its objects, and keeps the behaviours in locals set from inside
 * that callback, since the objects exist only once the load has run it. RunTo, kit.Run or single
 * steps then move the clock, and the asserts read the transforms. xUnit makes a new instance for
 * every case, so no case sees another's kit.
 */
using System.Numerics;
using Dashlings.Game.HumanRace;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class SceneryMotionTests : IDisposable
{
    private readonly CourseKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>Loads an empty scene (so the time since the scene loaded starts at 0) and builds into it.</summary>
    private void Scene(Action<World> build)
    {
        // The list must be set before the load, which looks up index 5 and runs the callback
        // before returning; callers use their captured locals straight after.
        kit.UseScenes((5, build));
        kit.World.LoadSceneNow(5);
    }

    // 1/8 s frames are exact in binary: the clock lands on 0.5, 1 and 1.5 exactly.
    private void RunTo(double seconds)
    {
        while (kit.World.Clock.TimeSinceSceneLoad < seconds - 1e-9) kit.World.Step(0.125f);
    }

    /// <summary>
    /// The height is the offset from the starting y of 3. With amplitude 2 and frequency pi it is
    /// 2·sin(pi·t): 2 at 0.5 s, 0 at 1 s and -2 at 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 2f)]
    [InlineData(1.0, 0f)]
    [InlineData(1.5, -2f)]
    public void A_swing_follows_the_sine_of_the_time_since_the_scene_loaded(double at, float height)
    {
        SS_TrignometricMovement? swing = null;
        Scene(w =>
        {
            var o = w.CreateObject("Swing");
            o.Transform.Position = new Vector3(1f, 3f, 5f);
            swing = o.AddBehaviour<SS_TrignometricMovement>(m => { m.Distance = new Vector3(4f, 2f, 0f); m.MovementFrequency = new Vector3(0f, MathF.PI, 7f); });
        });
        RunTo(at);
        var p = swing!.Transform.Position;
        // Compared to four decimals, because pi as a float makes the sine at 1 s only nearly zero.
        Assert.Equal(3f + height, p.Y, 4);
        // A zero frequency on x and a zero amplitude on z keep those axes where they started.
        Assert.Equal(1f, p.X, 5);
        Assert.Equal(5f, p.Z, 5);
    }

    [Fact]
    public void Rocking_and_spinning_follow_their_rates_and_stand_still_while_the_time_scale_is_zero()
    {
        SS_TrignometricRotation? rock = null;
        SS_move? spin = null;
        Scene(w =>
        {
            var a = w.CreateObject("Rock");
            a.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            // At 0.5 s the rock stands at its limit, 10·sin(pi·0.5) = 10 degrees on z, while the
            // 30 degrees it was built with on y must survive.
            rock = a.AddBehaviour<SS_TrignometricRotation>(r => { r.AngleLimit = new Vector3(0f, 0f, 10f); r.RotationFrequency = new Vector3(0f, 0f, MathF.PI); });
            spin = w.CreateObject("Spin").AddBehaviour<SS_move>(m => m.RotationSpeed = new Vector3(0f, 90f, 0f));
        });
        RunTo(0.5);
        var e = rock!.Transform.LocalEulerAngles;
        Assert.Equal(30f, e.Y, 3);
        Assert.Equal(10f, e.Z, 3);
        // Half a second at 90 degrees a second is a 45 degree turn. Forward vectors are compared,
        // so the way a rotation splits into Euler angles does not matter.
        Assert.True(Vector3.Distance(spin!.Transform.Forward, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, 45f, 0f))) < 1e-3f);

        var before = (rock.Transform.Rotation, spin.Transform.Rotation);
        // Frames still run for the next second but carry no scaled time, so both rotations must
        // stay exactly equal, not just close.
        kit.World.Clock.TimeScale = 0f;
        kit.Run(1f);
        Assert.Equal(before, (rock.Transform.Rotation, spin.Transform.Rotation));
    }

    [Fact]
    public void A_launcher_fires_on_its_first_frame_then_every_two_seconds_and_each_ball_lives_a_second()
    {
        ballinsst? launcher = null;
        var ball = new Template("Ball", w =>
        {
            var o = w.CreateObject("Ball");
            o.AddBehaviour<SphereCollider>(c => c.Radius = 0.3f);
            // Without gravity the ball holds the launch height of 1, which the last assert relies
            // on.
            o.AddBehaviour<RigidBody>(b => { b.Mass = 1f; b.UseGravity = false; });
            return o;
        });
        Scene(w =>
        {
            var o = w.CreateObject("Launcher");
            var point = w.CreateObject("Point", o.Transform);
            point.Transform.Position = new Vector3(0f, 1f, 0f);
            // The launch point faces -Z: the ball leaves along +Z.
            point.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
            launcher = o.AddBehaviour<ballinsst>(b => { b.pos = point.Transform; b.ball = ball; b.speed = 500f; });
        });
        // One ball is every shot: out of play it rests far below the launcher, still.
        bool InPlay() => launcher!.Flying is SceneObject b && b.Transform.Position.Y > -10f;
        // The first shot belongs to this frame. The later checks fall about 0.5, 1.1 and 2.1 s
        // after it: in flight, past its one second of life, and just after the second shot.
        kit.World.Step(CourseKit.Dt);
        Assert.True(InPlay());
        kit.Run(0.5f);
        var flying = launcher!.Flying!;
        Assert.True(flying.Transform.Position.Z > 1f);
        kit.Run(0.6f);
        Assert.False(InPlay());
        Assert.Null(launcher.Flying);
        // The collider is still in the world after the ball's life ends: the ball is put away, not
        // destroyed, and the next shot must reuse the same object.
        Assert.Single(kit.World.FindObjectsOfType<SphereCollider>());
        Assert.True(flying.Transform.Position.Y < -ballinsst.RestDepth + 10f);
        kit.Run(1f);
        Assert.True(InPlay());
        Assert.Same(flying, launcher.Flying);
        // Fired again from the launch point, a moment ago.
        Assert.InRange(flying.Transform.Position.Z, 0f, 2.5f);
        Assert.Equal(1f, flying.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_follow_camera_keeps_its_offset_and_stays_put_when_its_runner_is_gone()
    {
        SceneObject? runner = null;
        camerafollow? cam = null;
        Scene(w =>
        {
            runner = w.CreateObject("Runner");
            runner.Transform.Position = new Vector3(2f, 0f, 0f);
            var c = w.CreateObject("Camera");
            c.Transform.Position = new Vector3(2f, 6f, -8f);
            cam = c.AddBehaviour<camerafollow>(f => f.player = runner);
        });
        // This frame runs with the runner still at its start, so the offset comes from the built
        // positions: (2, 6, -8) - (2, 0, 0) = (0, 6, -8). Added to the runner's new place (5, 1,
        // 30) it gives (5, 7, 22).
        kit.World.Step(CourseKit.Dt);
        runner!.Transform.Position = new Vector3(5f, 1f, 30f);
        kit.World.Step(CourseKit.Dt);
        Assert.Equal(new Vector3(5f, 7f, 22f), cam!.Transform.Position);
        // The camera still refers to the destroyed runner; the frames that follow must neither
        // throw nor move it.
        kit.World.Destroy(runner);
        kit.Run(0.5f);
        Assert.Equal(new Vector3(5f, 7f, 22f), cam.Transform.Position);
    }
}
