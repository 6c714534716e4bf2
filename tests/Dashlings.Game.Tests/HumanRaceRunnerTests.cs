/*
 * Runs human race runners, both player and computer, over small courses built from floors and
 * trigger volumes, and checks their movement, falls, respawns and finishes through positions,
 * flags and object counts. A shared helper builds the level with one runner on a deck, and each
 * test adds the pads, strips or volumes it needs. Nearly every test first clears the static
 * AdManager.IsStarted, since a set flag makes runners wait before they move. Time advances only
 * when the kit or world is stepped, so the delays are measured by checking just before and just
 * after they end.
 */
using System.Numerics;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Promo;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class HumanRaceRunnerTests : IDisposable
{
    private readonly CourseKit kit = new();

    public void Dispose() => kit.Dispose();

    private static readonly Vector3 Deck = new(12f, 1f, 60f);

    /// <summary>A level with a long deck from z = -5 and one runner at the origin; <paramref name="more"/> adds volumes and pieces.</summary>
    private (Gamemanager Gm, CourseRunner Runner) Course(bool computer, Action<World>? more = null, Vector3? deck = null)
    {
        // Filled by the level callback, which has run by the time Level returns; that is why the
        // result can be returned as non-null.
        CourseRunner? runner = null;
        var gm = kit.Level(18, w =>
        {
            var size = deck ?? Deck;
            // The deck is placed by its middle, so half its length minus 5 puts its near edge at z
            // = -5. The default length of 60 gives a middle of 25 and a far edge of 55; a length
            // of 8 ends at z = 3.
            CourseKit.Floor(w, new Vector3(0f, 0f, size.Z * 0.5f - 5f), size);
            more?.Invoke(w);
            var o = w.Instantiate(computer ? CourseKit.Computer() : CourseKit.Player(), new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
            runner = o.GetBehaviour<CourseRunner>();
        });
        return (gm, runner!);
    }

    /// <summary>
    /// The first flag picks a computer or a player runner. With the start flag set, neither may
    /// pass z = 2 within a second, yet both must be past it after four.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_start_delay_holds_runners_only_after_a_menu_start(bool computer, bool started, bool movesAtOnce)
    {
        AdManager.IsStarted = started;
        var (_, runner) = Course(computer);
        kit.Input.Press(new Vector2(540f, 1500f));
        kit.Input.HoldKey(Key.W, true);
        kit.Run(1f);
        Assert.Equal(movesAtOnce, runner.Transform.Position.Z > 2f);
        kit.Run(3f);
        Assert.True(runner.Transform.Position.Z > 2f);
        Assert.False(runner.IsLimp);
    }

    [Fact]
    public void Holding_runs_straight_at_speed_and_letting_go_stops_at_once()
    {
        AdManager.IsStarted = false;
        var (_, runner) = Course(computer: false);
        kit.Input.Press(new Vector2(540f, 1500f));
        kit.Run(1f);
        float z = runner.Transform.Position.Z;
        // One second of holding at speed 8 gives about 8 units; the range leaves room for the
        // first frames.
        Assert.InRange(z, 7.5f, 8.2f);
        Assert.True(MathF.Abs(runner.Transform.Position.X) < 1e-3f);
        kit.Input.Release();
        kit.World.Step(CourseKit.Dt);
        // Measured one step after the release, so the runner may use that frame to stop but must
        // not drift afterwards.
        float stopped = runner.Transform.Position.Z;
        kit.Run(0.5f);
        Assert.Equal(stopped, runner.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_drag_turns_the_runner_as_far_at_any_frame_rate(int fps)
    {
        AdManager.IsStarted = false;
        var (_, runner) = Course(computer: false);
        kit.Input.Press(new Vector2(540f, 1500f));
        float dt = 1f / fps;
        // The press gets a frame of its own, so the drag starts with the pointer already down.
        kit.World.Step(dt);
        // 240 reference pixels to the right over half a second.
        int frames = fps / 2;
        for (int i = 0; i < frames; i++)
        {
            // The drag is split evenly over the frames: 15 frames of 16 pixels at 30 fps, 72 of
            // about 3.3 at 144 fps. The total is 240 each time, so a turn that depended on frame
            // time would miss the range.
            kit.Input.DeltaX = 240f / frames;
            kit.World.Step(dt);
        }
        kit.Input.DeltaX = 0f;
        var f = runner.Transform.Forward;
        float yaw = MathF.Atan2(-f.X, f.Z) * MathUtil.Rad2Deg;
        // Right is -X: a drag to the right turns the runner toward -X by 240 × 0.05 × 50 / 60 = 10 degrees.
        Assert.InRange(yaw, 9.5f, 10.5f);
    }

    /// <summary>
    /// The tag only has to contain "jump", in lower case: "big jump pad" launches, "Jump" does not.
    /// </summary>
    [Theory]
    [InlineData("jump", true)]
    [InlineData("big jump pad", true)]
    [InlineData("Jump", false)]
    public void A_pad_launches_a_runner_when_its_tag_holds_jump(string tag, bool launches)
    {
        AdManager.IsStarted = false;
        var (_, runner) = Course(computer: true, w => CourseKit.Floor(w, new Vector3(0f, 0.2f, 4f), new Vector3(4f, 0.2f, 2f), tag));
        float top = 0f;
        for (int i = 0; i < 90; i++)
        {
            kit.World.Step(CourseKit.Dt);
            top = MathF.Max(top, runner.Transform.Position.Y);
        }
        // The pad's own top is at about 0.2, so climbing onto it cannot pass for a jump; only a
        // launch lifts the runner above 0.8.
        Assert.Equal(launches, top > 0.8f);
    }

    /// <summary>
    /// Unlike the jump pads, the finish needs the whole tag with its exact case, so a longer or
    /// lower-case tag is run through without a result.
    /// </summary>
    [Theory]
    [InlineData("Finish", true)]
    [InlineData("Finish Line", false)]
    [InlineData("finish", false)]
    public void Only_a_trigger_tagged_exactly_Finish_wins_the_level(string tag, bool wins)
    {
        AdManager.IsStarted = false;
        var (gm, runner) = Course(computer: false, w => CourseKit.Volume(w, tag, new Vector3(0f, 1.5f, 6f), new Vector3(10f, 3f, 1f)));
        kit.Input.Press(new Vector2(540f, 1500f));
        kit.Run(1.5f);
        // Proves the runner got beyond the volume around z = 6, so the failing tags were really
        // touched and not just never reached.
        Assert.True(runner.Transform.Position.Z > 7f);
        Assert.Equal(wins, gm.lf!.ActiveSelf);
        Assert.Equal(wins, Gamemanager.IsHumanRaceWin);
    }

    [Fact]
    public void A_speed_strip_adds_a_quarter_each_physics_step_and_leaving_it_drops_to_a_trot()
    {
        AdManager.IsStarted = false;
        var (_, runner) = Course(computer: false, w => CourseKit.Volume(w, Tags.Speed, new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 3f)));
        var player = (charactermove)runner;
        kit.Input.Press(new Vector2(540f, 1500f));
        // Peak and flag are collected on every step because both are gone by the end: leaving the
        // strip clears the flag and drops the speed to 2.5.
        float peak = 0f;
        bool carried = false;
        for (int i = 0; i < 60; i++)
        {
            kit.World.Step(CourseKit.Dt);
            peak = MathF.Max(peak, player.speed);
            carried |= player.goFullSpeed;
        }
        Assert.True(carried);
        Assert.True(peak > 8f);
        // Every value it took is 8 plus a whole number of quarters.
        float steps = (peak - 8f) / 0.25f;
        // Three physics steps on the strip would give 8.75, and (8.75 - 8) / 0.25 = 3. A gain
        // scaled by frame time would give a fraction here.
        Assert.Equal(MathF.Round(steps), steps, 3);
        Assert.False(player.goFullSpeed);
        Assert.Equal(2.5f, player.speed);
    }

    [Fact]
    public void A_runner_goes_limp_on_its_first_frame_in_the_air_and_gets_up_one_and_a_half_seconds_later()
    {
        AdManager.IsStarted = false;
        // A short deck: the runner runs off its end.
        var (_, runner) = Course(computer: false, deck: new Vector3(12f, 1f, 8f));
        kit.Input.Press(new Vector2(540f, 1500f));
        float airborne = kit.RunUntil(() => runner.IsLimp, 3f);
        Assert.True(airborne > 0f);
        Assert.False(runner.RunnerAnimator!.Enabled);
        // One bone stands for the figure: limp means simulated and falling, upright means
        // kinematic and without gravity, so the animator can move it again.
        var bone = runner.ragdol[0].GetBehaviour<RigidBody>()!;
        Assert.False(bone.IsKinematic);
        Assert.True(bone.UseGravity);
        Assert.False(AdManager.IsStarted);

        // The two runs bracket the 1.5 second delay: still down at 1.4, up at 1.55.
        kit.Run(1.4f);
        Assert.False(runner.RunnerAnimator.Enabled);
        kit.Run(0.15f);
        Assert.True(runner.RunnerAnimator.Enabled);
        Assert.True(bone.IsKinematic);
        Assert.False(bone.UseGravity);
    }

    // The runner's own gravity, and the world's (a figure carried along by its falling capsule was
    // driven into the floor and sprang up off it).
    [Theory]
    [InlineData(25f)]
    [InlineData(9.81f)]
    public void A_limp_runner_falls_off_a_deck_in_one_piece_stays_down_and_gets_up_whole(float gravity)
    {
        AdManager.IsStarted = false;
        const float floorTop = -1.5f;
        // The deck ends at z = 7 and the lower floor begins at z = 10, so the runner drops over an
        // edge onto a floor 1.5 lower.
        var (_, runner) = Course(computer: false, w => CourseKit.Floor(w, new Vector3(0f, floorTop, 30f), new Vector3(12f, 1f, 40f)),
            deck: new Vector3(12f, 1f, 12f));
        runner.gravity = gravity;
        kit.Input.Press(new Vector2(540f, 1500f));
        Assert.True(kit.RunUntil(() => runner.IsLimp, 3f) > 0f);

        var bones = runner.ragdol;
        var hips = bones[0].Transform;
        // Holds -1 until the figure lands, then the clock time of the first step with a bone
        // within 0.5 of the floor. Stretch and height are measured only from then on, so the fall
        // itself does not count.
        double landedAt = -1;
        float worstStretch = 0f, highestHips = float.MinValue;
        while (runner.IsLimp)
        {
            kit.World.Step(CourseKit.Dt);
            // The step may have stood the runner up; its hips and joints then belong to the
            // upright pose and must not enter the limp figures.
            if (!runner.IsLimp) break;
            double now = kit.World.Clock.Time;
            if (landedAt < 0 && LowestBone(bones) < floorTop + 0.5f) landedAt = now;
            if (landedAt < 0) continue;
            highestHips = MathF.Max(highestHips, hips.Position.Y);
            // The landing itself may jolt the joints for a moment.
            if (now - landedAt > 0.5) worstStretch = MathF.Max(worstStretch, WorstStretch(runner));
            // Ends the loop with a failure if a landed runner stays limp, instead of stepping for
            // ever.
            Assert.True(now - landedAt < 3.0, "the runner never got up");
        }
        Assert.True(landedAt >= 0, "the limp figure never reached the floor");
        Assert.InRange(worstStretch, 0f, 0.1f);
        // No higher than a standing runner's hips: it does not bounce up off the floor.
        Assert.InRange(highestHips - floorTop, 0f, 1f);
        // Up again: every bone back in its place on its parent, under the capsule.
        Assert.InRange(WorstStretch(runner), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(hips.Position, runner.Transform.Position + new Vector3(0f, Figures.FigureLayout.HipHeight, 0f)), 0f, 0.05f);
    }

    private static float LowestBone(SceneObject[] bones)
    {
        // Starts at the largest float so that the first bone replaces it; with no bones that value
        // is returned.
        float low = float.MaxValue;
        foreach (var b in bones) low = MathF.Min(low, b.Transform.Position.Y);
        return low;
    }

    /// <summary>The largest share by which a bone has drifted from its rest distance to its parent bone.</summary>
    private static float WorstStretch(CourseRunner runner)
    {
        float worst = 0f;
        // Pairs each bone with its layout entry by index, so the ragdoll array must keep the order
        // of FigureLayout.Bones.
        for (int i = 0; i < runner.ragdol.Length; i++)
        {
            var t = runner.ragdol[i].Transform;
            float rest = Figures.FigureLayout.Bones[i].Rest.Length();
            // A bone with almost no rest length would make the division below blow up, and one
            // without a parent has no distance to measure.
            if (rest < 1e-4f || t.Parent == null) continue;
            // The figure's model is scaled back up under the scaled root: rest lengths are in world units.
            float d = Vector3.Distance(t.Position, t.Parent.Position);
            // The absolute value counts squeezing like stretching: a rest length of 0.4 measured
            // at 0.44 or 0.36 gives 0.1 either way.
            worst = MathF.Max(worst, MathF.Abs(d / rest - 1f));
        }
        return worst;
    }

    [Fact]
    public void Two_overlapping_kill_volumes_bring_one_new_player_and_the_fallen_one_goes_half_a_second_later()
    {
        AdManager.IsStarted = false;
        var (_, runner) = Course(computer: false, w =>
        {
            // Both volumes cover z = 3 to 5, so the runner enters the second while still inside
            // the first. That second touch must not bring another player.
            CourseKit.Volume(w, Tags.Kill, new Vector3(0f, 1f, 4f), new Vector3(10f, 2f, 2f));
            CourseKit.Volume(w, Tags.Kill, new Vector3(0f, 1.2f, 4f), new Vector3(12f, 2f, 2f));
        });
        kit.Input.Press(new Vector2(540f, 1500f));
        kit.RunUntil(() => kit.World.FindObjectsOfType<charactermove>().Count > 1, 2f);
        // The new runner stands at the spawn point, before the volumes: it must not run into them too.
        kit.Input.Release();
        var players = kit.World.FindObjectsOfType<charactermove>();
        Assert.Equal(2, players.Count);
        // Checks at 0.4 and 0.6 seconds bracket the half-second removal; the last run shows that
        // no further player turns up later.
        kit.Run(0.4f);
        Assert.Equal(2, kit.World.FindObjectsOfType<charactermove>().Count);
        kit.Run(0.2f);
        // The local still holds its reference; the comparison is true because a destroyed
        // behaviour compares equal to null.
        Assert.True(runner == null);
        kit.Run(0.5f);
        Assert.Single(kit.World.FindObjectsOfType<charactermove>());
    }

    [Fact]
    public void A_computer_runner_falling_into_a_kill_volume_adds_one_runner_and_one_lost_in_the_void_is_switched_off()
    {
        AdManager.IsStarted = false;
        // The volume lies far below the course and reaches well past the short deck's end, so the
        // runner meets it while falling.
        var (_, runner) = Course(computer: true, w => CourseKit.Volume(w, Tags.Kill, new Vector3(0f, -20f, 30f), new Vector3(40f, 4f, 80f)),
            deck: new Vector3(12f, 1f, 8f));
        kit.RunUntil(() => kit.World.FindObjectsOfType<ai>().Count > 1, 5f);
        Assert.Equal(2, kit.World.FindObjectsOfType<ai>().Count);
        // The fallen one keeps falling past the volume until it is far below the course.
        kit.RunUntil(() => !runner.SceneObject.ActiveSelf, 6f);
        Assert.False(runner.SceneObject.ActiveSelf);
        // A lost computer runner is switched off, not destroyed, so its position can still be
        // read.
        Assert.True(runner.Transform.Position.Y < -60f);
    }

    [Fact]
    public void A_computer_runner_that_wins_in_mid_air_stays_as_it_is()
    {
        AdManager.IsStarted = false;
        var (gm, runner) = Course(computer: true, w =>
        {
            CourseKit.Floor(w, new Vector3(0f, 0.1f, 3f), new Vector3(4f, 0.1f, 2f), Tags.Jump);
            CourseKit.Volume(w, Tags.Finish, new Vector3(0f, 1.8f, 6f), new Vector3(10f, 1.2f, 1f));
        });
        kit.RunUntil(() => gm.GameOver, 3f);
        Assert.True(gm.GameOver);
        Assert.True(gm.lfAds!.ActiveSelf);
        Assert.False(runner.Enabled);
        Assert.False(runner.RunnerAnimator!.Enabled);
        // No stand-up may be left waiting, or the timer would switch the animator back on after
        // the win. The 2 seconds that follow outlast the 1.5 second delay and confirm it.
        Assert.Equal(0, runner.PendingStandUps);
        kit.Run(2f);
        Assert.False(runner.RunnerAnimator.Enabled);
    }

    [Fact]
    public void The_second_computer_runner_at_the_finish_passes_through()
    {
        AdManager.IsStarted = false;
        var (gm, first) = Course(computer: true, w => CourseKit.Volume(w, Tags.Finish, new Vector3(0f, 1.5f, 6f), new Vector3(10f, 3f, 1f)));
        // Starts 3 units to the side and 2 behind, so it reaches the same finish volume after the
        // first runner has decided the level.
        var second = kit.World.Instantiate(CourseKit.Computer(), new Vector3(3f, 0.02f, -2f), Quaternion.Identity).GetBehaviour<ai>()!;
        kit.Run(2f);
        Assert.False(first.Enabled);
        Assert.True(second.Enabled);
        Assert.True(second.Transform.Position.Z > 8f);
        // Only the first arrival asks for an interstitial; the second one keeps running, enabled,
        // past the line.
        Assert.Equal(1, gm.InterstitialsAsked);
    }

    [Fact]
    public void Touching_a_crate_smashes_it_and_its_burst_lasts_a_second()
    {
        AdManager.IsStarted = false;
        var burst = new Template("Burst", w => w.CreateObject("Burst"));
        SceneObject? crate = null;
        var (_, runner) = Course(computer: true, w => crate = CourseKit.Floor(w, new Vector3(0f, 1.2f, 4f), new Vector3(1.2f, 1.2f, 1.2f), Tags.Cube));
        runner.cubeeffect1 = burst;
        // Read before the run, because the crate is destroyed by then and the burst's place is
        // checked against it.
        var crateAt = crate!.Transform.Position;
        kit.RunUntil(() => crate == null, 2f);
        Assert.True(crate == null);
        var fx = kit.World.FindObject("Burst");
        Assert.NotNull(fx);
        Assert.Equal(crateAt + new Vector3(0f, 0.3f, 0f), fx!.Transform.Position);
        // Just over the burst's one second, leaving a few frames for the removal to happen.
        kit.Run(1.05f);
        Assert.True(fx == null);
    }

    [Fact]
    public void Space_makes_every_grounded_computer_runner_jump()
    {
        AdManager.IsStarted = false;
        var (_, runner) = Course(computer: true);
        // Gives the runner time to settle on the deck, since only a grounded runner answers the
        // key. The deck is flat, so a height above 0.8 can come only from the jump.
        kit.Run(0.3f);
        kit.Input.Tap(Key.Space);
        float top = 0f;
        for (int i = 0; i < 30; i++)
        {
            kit.World.Step(CourseKit.Dt);
            top = MathF.Max(top, runner.Transform.Position.Y);
        }
        Assert.True(top > 0.8f);
    }
}
