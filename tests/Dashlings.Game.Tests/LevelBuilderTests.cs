/*
 * Builds levels from short JSON texts and inspects what LevelBuilder leaves in the world, from
 * lane paths and road to triggers, hazards and spawn points. Parse turns piece and prop snippets
 * into a LevelDefinition, a test builds it in a fresh world from LevelTestCollection.NewWorld, and
 * the checks read both the returned result and the objects found in that world. Expected positions
 * are worked out from piece lengths, as distances along the route. Only the hazard and sign tests
 * step the world; the others look at what the build alone produced.
 */
using System.Numerics;

using Dashlings.Game.Levels;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class LevelBuilderTests
{
    /// <summary>
    /// Puts the snippets into a one-line level text and fails the test with the parser's message if
    /// it is refused. No finish piece is added, so each route has to bring its own. The head
    /// replaces type and lane count together, as the bonus test does.
    /// </summary>
    private static LevelDefinition Parse(string route, string props = "", string head = "\"type\": \"race\", \"lanes\": 3")
    {
        string text = "{ \"name\": \"T\", " + head + ", \"route\": [" + route + "], \"props\": [" + props + "] }";
        Assert.True(LevelFile.TryParse(text, "t.json", out var level, out var error), error);
        return level;
    }

    /// <summary>
    /// Two quarter turns of radius 18 in opposite directions, each about 28.3 long (18 times pi /
    /// 2). The bends run from 20 to 48.3 and from 63.3 to 91.5, and the finish line lies at about
    /// 111.5.
    /// </summary>
    private const string Bends =
        "{ \"piece\": \"straight\", \"length\": 20 }, { \"piece\": \"curve\", \"angle\": 90, \"radius\": 18 }," +
        "{ \"piece\": \"straight\", \"length\": 15 }, { \"piece\": \"curve\", \"angle\": -90, \"radius\": 18 }," +
        "{ \"piece\": \"straight\", \"length\": 20 }, { \"piece\": \"finish\" }";

    [Fact]
    public void Lane_paths_run_2_2_apart_through_straights_and_curves_left_to_right()
    {
        var w = LevelTestCollection.NewWorld();
        var level = Parse(Bends);
        var built = LevelBuilder.Build(w, level);

        var found = w.FindObjectsOfType<TrackPath>().Where(p => p.SceneObject.Name != "Event Path").Select(p => p.SceneObject.Name).ToList();
        Assert.Equal(new[] { "Lane 1", "Lane 2", "Lane 3" }, found);
        var (l1, l2, l3) = (built.Lanes[0], built.Lanes[1], built.Lanes[2]);
        // The samples fall on all three straights and in both bends, for example 34 in the first
        // bend and 80 in the second.
        foreach (float d in new[] { 5f, 20f, 34f, 48f, 62f, 80f, 95f })
        {
            var p = l2.PointAtDistance(d, EndOfPath.Stop);
            var right = level.Route.RightAt(level.Route.Centre.ClosestDistance(p));
            foreach (var (other, side) in new[] { (l1, -1f), (l3, 1f) })
            {
                // Takes the nearest point on the other lane, not the one at the same distance: in
                // a bend the inner lane is shorter than the outer, so points at equal distances
                // drift apart along the road.
                var q = other.PointAtDistance(other.ClosestDistance(p), EndOfPath.Stop);
                Assert.Equal(2.2f, Vector3.Distance(p, q), 1);
                // The sign of the sideways part tells the sides apart: -2.2 for lane 1 on the
                // left, 2.2 for lane 3 on the right.
                Assert.Equal(2.2f * side, Vector3.Dot(q - p, right), 1);
            }
        }
        // A right bend and a left bend of the same size: every lane is as long as the centre line.
        foreach (var lane in built.Lanes) Assert.InRange(lane.Length / level.Route.Length, 0.99f, 1.01f);
    }

    [Fact]
    public void A_gap_gets_a_jump_trigger_just_before_it_and_no_road_over_it()
    {
        var w = LevelTestCollection.NewWorld();
        var level = Parse("{ \"piece\": \"straight\", \"length\": 24 }, { \"piece\": \"gap\", \"length\": 3 }, { \"piece\": \"straight\", \"length\": 10 }, { \"piece\": \"finish\" }");
        var built = LevelBuilder.Build(w, level);

        // The gap starts where the straight of 24 ends and is 3 long, hence 24 to 27.
        var (from, to) = Assert.Single(level.Route.Gaps);
        Assert.Equal(24f, from, 2);
        Assert.Equal(27f, to, 2);
        var jump = Assert.Single(w.FindObjectsOfType<ActionTrigger>());
        Assert.Equal(ActionTrigger.TriggerType.Jump, jump.triggerType);
        Assert.Equal(from - LevelRoute.JumpLead, built.EventPath.ClosestDistance(jump.Transform.Position), 2);
        var box = jump.SceneObject.GetBehaviour<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.True(box.Size.X >= level.RoadWidth, "the jump trigger spans every lane");

        var road = w.FindObject("Road")!;
        var drawn = road.GetBehaviour<MeshRenderer>()!.Mesh!;
        var pieces = road.GetBehaviour<ConvexPiecesCollider>()!.Pieces!;
        Assert.Equal(PhysicsLayers.Track, road.Layer);
        // The collider is the same road in a few solid pieces, with the same gap in both.
        var solid = new List<Vector3>();
        foreach (var piece in pieces) solid.AddRange(piece);
        // Three indices make a triangle, so the collider must have fewer than a tenth as many
        // pieces as there are drawn triangles.
        Assert.True(pieces.Count < drawn.Indices.Count / 3 / 10, pieces.Count + " collider pieces for " + drawn.Indices.Count / 3 + " drawn triangles");
        foreach (var points in new[] { drawn.Positions, solid })
        {
            // The margin of 0.05 lets the road's end edges lie on 24 and 27 themselves. Counting
            // points in the last unit before the gap keeps an empty mesh or collider from passing
            // just because it has nothing in the gap.
            int inGap = 0, nearGap = 0;
            foreach (var v in points)
            {
                float d = v.Z; // the route runs straight along +Z
                if (d > from + 0.05f && d < to - 0.05f) inGap++;
                if (d > from - 1f && d < from) nearGap++;
            }
            Assert.Equal(0, inGap);
            Assert.True(nearGap > 0, "the road runs up to the gap");
        }
    }

    [Fact]
    public void A_ladder_gets_an_entry_at_its_foot_and_an_exit_on_its_top_and_the_route_goes_on_up_there()
    {
        var w = LevelTestCollection.NewWorld();
        var level = Parse("{ \"piece\": \"straight\", \"length\": 20 }, { \"piece\": \"ladder\", \"height\": 4 }, { \"piece\": \"straight\", \"length\": 10 }, { \"piece\": \"finish\" }");
        var built = LevelBuilder.Build(w, level);

        var ladder = Assert.Single(level.Route.Ladders);
        var triggers = w.FindObjectsOfType<ActionTrigger>();
        Assert.Equal(2, triggers.Count);
        Assert.All(triggers, t => Assert.Equal(ActionTrigger.TriggerType.Ladder, t.triggerType));
        var entry = Assert.Single(triggers, t => !t.isExit);
        var exit = Assert.Single(triggers, t => t.isExit);
        Assert.Equal(0f, entry.Transform.Position.Y, 2);
        // The foot is at 20, where the first straight ends. The entry lies within the last unit
        // before it, the exit at most 1.5 past it on the upper level.
        Assert.InRange(entry.Transform.Position.Z, 19f, 20f);
        Assert.Equal(4f, exit.Transform.Position.Y, 2);
        Assert.InRange(exit.Transform.Position.Z, 20f, 21.5f);
        // Each lane climbs the face and runs on at the top.
        foreach (var lane in built.Lanes)
        {
            // Distance along a lane counts the climb too, so 2 past the foot is about halfway up
            // the face of 4. The height is rounded to whole units here, but must hold to three
            // decimals near the lane's end.
            Assert.Equal(2f, lane.PointAtDistance(ladder.Foot + 2f, EndOfPath.Stop).Y, 0);
            Assert.Equal(4f, lane.PointAtDistance(lane.Length - 1f, EndOfPath.Stop).Y, 3);
        }
    }

    [Fact]
    public void The_finish_is_a_tagged_trigger_across_the_road_at_the_line_before_the_runout()
    {
        var w = LevelTestCollection.NewWorld();
        // A run-out of 15 differs from the default of 12, so the check against RouteLength - 15
        // shows that the value in the text is used.
        var level = Parse(Bends.Replace("{ \"piece\": \"finish\" }", "{ \"piece\": \"finish\", \"runout\": 15 }"));
        var built = LevelBuilder.Build(w, level);

        var finish = w.FindWithTag("Finish");
        Assert.NotNull(finish);
        Assert.Same(finish, built.Finish);
        Assert.NotNull(finish!.GetBehaviour<Finish>());
        var box = finish.GetBehaviour<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.True(box.Size.X >= level.RoadWidth);
        float at = built.EventPath.ClosestDistance(finish.Transform.Position);
        Assert.Equal(level.Route.FinishDistance, at, 1);
        Assert.Equal(built.RouteLength - 15f, at, 1);
        // The event path covers the whole route, run-out included, which is why distances on it
        // can be compared with route distances.
        Assert.Equal(built.EventPath.Length, built.RouteLength, 2);
        // The win camera stands ahead of the line and looks back at it.
        var toLine = built.FinishPosition - built.WinCameraPosition;
        Assert.True(Vector3.Dot(toLine, Vector3.Transform(Vector3.UnitZ, built.FinishRotation)) < 0f);
    }

    [Fact]
    public void The_two_pass_step_places_each_camera_trigger_at_its_distance_wrapping_past_the_end()
    {
        var w = LevelTestCollection.NewWorld();
        var parent = w.CreateObject("Level").Transform;
        var centre = new List<Vector3>();
        // 51 points spaced 2 apart make a straight path 100 long on +Z, so a trigger's Z is also
        // its distance.
        for (int i = 0; i <= 50; i++) centre.Add(new Vector3(0f, 0f, i * 2f));
        var (path, events) = LevelBuilder.BuildEventPath(w, parent, centre,
            new[] { (30f, CameraController.CameraAngle.Side), (130f, CameraController.CameraAngle.Top) }, 7.5f);

        Assert.Equal("Event Path", path.SceneObject.Name);
        Assert.Equal(100f, path.Length, 2);
        var triggers = events.pathEvents.Select(e => e.eventTrigger!).ToList();
        Assert.Equal(2, triggers.Count);
        Assert.Equal(30f, triggers[0].Transform.Position.Z, 2);
        Assert.Equal(30f, triggers[1].Transform.Position.Z, 2); // 130 wraps to 30 on a 100-long path
        Assert.Equal(CameraController.CameraAngle.Side, triggers[0].GetBehaviour<EventTrigger>()!.cameraAngle);
        Assert.Equal(CameraController.CameraAngle.Top, triggers[1].GetBehaviour<EventTrigger>()!.cameraAngle);
        Assert.All(triggers, t => Assert.True(t.GetBehaviour<BoxCollider>()!.IsTrigger));

        // In a level the camera props become these triggers, on a curved route too.
        var w2 = LevelTestCollection.NewWorld();
        // The props at 40 and 70 stand in the first and the second bend, so the position check
        // below tests triggers where the route is curved.
        var level = Parse(Bends, "{ \"kind\": \"camera\", \"at\": 40, \"angle\": \"Top\" }, { \"kind\": \"camera\", \"at\": 70, \"angle\": \"Back\" }");
        var built = LevelBuilder.Build(w2, level);
        var placed = built.PathEvents.pathEvents;
        // The builder adds the Win camera just short of the finish line.
        float win = level.Route.FinishDistance - LevelBuilder.WinEventBeforeLine;
        Assert.Equal(new[] { 40f, 70f, win }, placed.Select(e => e.distance));
        Assert.Equal(CameraController.CameraAngle.Win, placed[^1].cameraAngle);
        foreach (var e in placed)
            Assert.True(Vector3.Distance(level.Route.PointAt(e.distance), e.eventTrigger!.Transform.Position) < 0.01f);

        // A level that places its own Win event gets no second one.
        var own = LevelBuilder.Build(LevelTestCollection.NewWorld(), Parse(Bends, "{ \"kind\": \"camera\", \"at\": 50, \"angle\": \"Win\" }"));
        Assert.Equal(new[] { (50f, CameraController.CameraAngle.Win) }, own.PathEvents.pathEvents.Select(e => (e.distance, e.cameraAngle)));
    }

    private const string HazardRoute = "{ \"piece\": \"straight\", \"length\": 80 }, { \"piece\": \"finish\" }";

    /// <summary>
    /// The second value names the object that carries the hazard's collider, a direct child of the
    /// obstacle. This is the part whose movement is measured. A wall has two forms: "Wall" when it
    /// slides and "Gate" when it swings.
    /// </summary>
    [Theory]
    [InlineData("{ \"kind\": \"hammer\", \"at\": 20, \"lane\": 0, \"period\": 2 }", "Arm")]
    [InlineData("{ \"kind\": \"spinner\", \"at\": 20 }", "Bar")]
    [InlineData("{ \"kind\": \"spikes\", \"at\": 20, \"period\": 1, \"phase\": 0.5 }", "Spikes")]
    [InlineData("{ \"kind\": \"wall\", \"at\": 20, \"motion\": \"slide\", \"period\": 2 }", "Wall")]
    [InlineData("{ \"kind\": \"wall\", \"at\": 20, \"motion\": \"swing\", \"period\": 2 }", "Gate")]
    public void Each_hazard_is_an_obstacle_trigger_whose_part_moves_until_the_race_is_decided(string prop, string part)
    {
        var w = LevelTestCollection.NewWorld();
        var built = LevelBuilder.Build(w, Parse(HazardRoute, prop));

        var colliders = w.FindObjectsOfType<BoxCollider>().Where(c => c.SceneObject.Tag == "Obstacle").ToList();
        var hit = Assert.Single(colliders);
        Assert.Equal(part, hit.SceneObject.Name);
        Assert.True(hit.IsTrigger);
        Assert.Equal(9, hit.SceneObject.Layer);
        var obstacle = Assert.Single(built.Obstacles);
        Assert.NotEmpty(obstacle.behaviours);
        Assert.Same(obstacle.SceneObject, hit.SceneObject.Transform.Parent!.SceneObject);

        // The 90 steps make 1.5 seconds, at least three quarters of each period given above. The
        // greatest distance is kept because a cyclic motion may be back near its start when the
        // loop ends.
        var before = Pose(hit);
        float moved = 0f;
        for (int i = 0; i < 90; i++)
        {
            w.Step(1f / 60f);
            moved = MathF.Max(moved, Distance(before, Pose(hit)));
        }
        Assert.True(moved > 0.3f, part + " moved only " + moved);

        obstacle.StopWorking();
        // A move asked for in the last frame lands with the next physics step.
        for (int i = 0; i < 3; i++) w.Step(1f / 60f);
        var stopped = Pose(hit);
        for (int i = 0; i < 60; i++) w.Step(1f / 60f);
        Assert.True(Distance(stopped, Pose(hit)) < 1e-3f, part + " kept moving after the race was decided");
    }

    // Where the far corner of the hazard's box is: catches turns as well as moves.
    private static Vector3 Pose(BoxCollider c) => c.Transform.TransformPoint(c.Center + c.Size * 0.5f);
    private static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    [Fact]
    public void A_bonus_level_gets_a_broad_road_and_the_crowd_formation()
    {
        var w = LevelTestCollection.NewWorld();
        // 20 spots in 5 columns make 4 rows. With a spacing of 1.2 the columns lie from -2.4 to
        // 2.4 around the middle and the rows from 0 to 3.6.
        var level = Parse(HazardRoute, "", "\"type\": \"bonus\", \"lanes\": 1, \"crowd\": { \"count\": 20, \"spacing\": 1.2, \"columns\": 5 }");
        var built = LevelBuilder.Build(w, level);

        Assert.Equal(LevelType.Bonus, built.Type);
        Assert.Equal("Lane 1", Assert.Single(built.Lanes).SceneObject.Name);
        Assert.True(level.RoadWidth > LevelFile.RaceRoadWidth);
        Assert.NotNull(built.SpawnPoints);
        Assert.Equal(20, built.SpawnPoints!.Transform.ChildCount);
        var offsets = built.SpawnPointList.Select(t => t.LocalPosition).ToList();
        Assert.Equal(20, offsets.Distinct().Count());
        // Distinct runs before the rounding, so the spots of one column must share the very same
        // X, or a value would appear twice and fail the comparison. The same holds for Z in the
        // rows.
        Assert.Equal(new[] { -2.4f, -1.2f, 0f, 1.2f, 2.4f }, offsets.Select(o => o.X).Distinct().OrderBy(x => x).Select(x => MathF.Round(x, 3)));
        Assert.Equal(new[] { 0f, 1.2f, 2.4f, 3.6f }, offsets.Select(o => o.Z).Distinct().OrderBy(z => z).Select(z => MathF.Round(z, 3)));
    }

    [Fact]
    public void A_sign_turns_to_a_camera_that_the_scene_creates_after_the_level()
    {
        var w = LevelTestCollection.NewWorld();
        var level = Parse(HazardRoute, "{ \"kind\": \"sign\", \"at\": 20, \"symbol\": \"arrow-left\" }");
        SceneObject cam = null!;
        // The level is built while no camera exists, so the sign can't take one at build time and
        // has to find it afterwards.
        w.Construct(() =>
        {
            LevelBuilder.Build(w, level);
            cam = w.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(-6f, 4f, 5f);
            cam.AddBehaviour<Camera>();
        });
        w.Step(1f / 60f);
        w.Step(1f / 60f);

        var sign = w.FindObject("Sign")!;
        Assert.NotNull(sign.GetBehaviour<SpriteRenderer>()!.Sprite);
        var toCamera = Vector3.Normalize(cam.Transform.Position - sign.Transform.Position);
        // Above 0.999 the sign's forward direction is within about 2.6 degrees of the camera.
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.999f);
    }

    [Theory]
    [MemberData(nameof(LevelFileTests.ShippedFiles), MemberType = typeof(LevelFileTests))]
    public void Every_shipped_level_builds_within_the_draw_budget(string file, LevelType type)
    {
        var w = LevelTestCollection.NewWorld();
        var log = new LogCapture(w.Log);
        Assert.True(LevelBuilder.TryBuild(w, LevelFile.PathOf(file), out var built, out var error), error);
        Assert.Equal(type == LevelType.Race ? 3 : built.Level.Lanes, built.Lanes.Count);
        int draws = w.FindObjectsOfType<MeshRenderer>().Count + w.FindObjectsOfType<SpriteRenderer>().Count;
        // Each renderer counts as one draw. The lower bounds, here and for the vertices, catch a
        // level that builds almost nothing; the upper ones catch a level that costs too much to
        // draw.
        Assert.InRange(draws, 10, 300);
        int vertices = w.FindObjectsOfType<MeshRenderer>().Sum(r => r.Mesh?.Positions.Count ?? 0);
        Assert.InRange(vertices, 1000, 150_000);
        // A build can succeed and still log an error, so the log is checked as well. The capture
        // has to start before the build for this.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
