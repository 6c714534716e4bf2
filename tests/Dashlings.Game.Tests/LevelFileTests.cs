/*
 * Tests how level texts and files become a LevelDefinition, and how faulty ones are refused with a
 * message that names the file and the problem. Level writes a valid level of 13 lines in which
 * single lines can be swapped, so the malformed and boundary cases differ from it in a line or
 * two. TryParse takes plain text, TryLoad takes files, and LevelBuilder.TryBuild is used where the
 * world must stay empty after a failure. ShippedFiles lists the game's own levels and also feeds
 * LevelBuilderTests. LevelTestCollection keeps tests from disturbing each other's static state.
 */
using Dashlings.Game.Levels;
using Dashlings.Game.Levels.Props;
using Dashlings.Game.Race;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class LevelFileTests
{
    // Line numbers matter: the route's middle piece is on line 7 and the prop on line 11.
    private static string Level(string routeLine = "{ \"piece\": \"straight\", \"length\": 20 },",
        string propLine = "{ \"kind\": \"sign\", \"at\": 5 }", string lanesLine = "\"lanes\": 3,") =>
        "{\n" +
        "  \"name\": \"Test\",\n" +
        "  \"type\": \"race\",\n" +
        "  " + lanesLine + "\n" +
        "  \"route\": [\n" +
        "    { \"piece\": \"straight\", \"length\": 30 },\n" +
        "    " + routeLine + "\n" +
        "    { \"piece\": \"finish\", \"runout\": 10 }\n" +
        "  ],\n" +
        "  \"props\": [\n" +
        "    " + propLine + "\n" +
        "  ]\n" +
        "}\n";

    [Fact]
    public void A_minimal_level_parses_with_its_defaults_and_geometry()
    {
        // No camera angle, props, crowd or run-out is given, so the checks below show what each
        // falls back to.
        const string text = "{ \"name\": \"Mini\", \"type\": \"race\", \"lanes\": 3, \"route\": [ { \"piece\": \"straight\", \"length\": 10 }, { \"piece\": \"finish\" } ] }";
        Assert.True(LevelFile.TryParse(text, "mini.json", out var level, out var error), error);
        Assert.Equal("Mini", level.Name);
        Assert.Equal("mini.json", level.FileName);
        Assert.Equal(LevelType.Race, level.Type);
        Assert.Equal(3, level.Lanes);
        Assert.Equal(CameraController.CameraAngle.Back, level.CameraAngle);
        Assert.Empty(level.Props);
        Assert.Null(level.Crowd);
        Assert.Equal(10f, level.Route.FinishDistance, 2);
        Assert.Equal(22f, level.Route.Length, 2); // default run-out of 12 after the line
    }

    /// <summary>
    /// A null keeps the valid line. The message must point at the line at fault: 4 for the lanes, 7
    /// for the route, 11 for the prop, and for a hazard over a gap that is the prop, not the gap.
    /// The first straight is 30 long, so a gap of 3 behind it runs from 30 to 33, and the default
    /// route measures 30 + 20 + 10 = 60. Two half circles of radius 6 lead back to their start,
    /// which is reported at the second one, route[2].
    /// </summary>
    [Theory]
    [InlineData("bad JSON", 7, "{ \"piece\": \"straight\" \"length\": 20 },", null, null, "bad JSON")]
    [InlineData("unknown piece", 7, "{ \"piece\": \"loop\", \"length\": 20 },", null, null, "route[1]: unknown piece \"loop\" (known: \"straight\", \"curve\", \"ramp\", \"gap\", \"ladder\", \"finish\")")]
    [InlineData("unknown prop", 11, null, "{ \"kind\": \"hamer\", \"at\": 12 }", null,
        "props[0]: unknown prop kind \"hamer\" (known: \"hammer\", \"spinner\", \"spikes\", \"wall\", \"sign\", \"camera\", \"flags\", \"cones\", \"arch\")")]
    [InlineData("at beyond the route", 11, null, "{ \"kind\": \"sign\", \"at\": 500 }", null, "\"at\" 500 is beyond the end of the route (length 60)")]
    [InlineData("negative at", 11, null, "{ \"kind\": \"sign\", \"at\": -2 }", null, "\"at\" must not be negative")]
    [InlineData("bad lane", 11, null, "{ \"kind\": \"hammer\", \"at\": 20, \"lane\": 2 }", null, "\"lane\" must be -1 (left), 0 (centre), 1 (right) or \"all\", not 2")]
    [InlineData("missing field", 7, "{ \"piece\": \"gap\" },", null, null, "route[1] (gap): field \"length\" is missing")]
    [InlineData("out of range", 7, "{ \"piece\": \"gap\", \"length\": 9 },", null, null, "\"length\" must be between 1 and 4, not 9")]
    [InlineData("misspelt field", 7, "{ \"piece\": \"straight\", \"lenght\": 20 },", null, null, "field \"length\" is missing (given: \"piece\", \"lenght\")")]
    [InlineData("unknown field", 11, null, "{ \"kind\": \"sign\", \"at\": 5, \"colour\": \"red\" }", null, "unknown field \"colour\"")]
    [InlineData("hazard over a gap", 11, "{ \"piece\": \"gap\", \"length\": 3 },", "{ \"kind\": \"spikes\", \"at\": 31 }", null, "stands on the gap from 30 to 33")]
    [InlineData("sign over a gap", 11, "{ \"piece\": \"gap\", \"length\": 3 },", "{ \"kind\": \"sign\", \"at\": 31 }", null, "props[0] (sign): a sign at 31 would stand over the gap from 30 to 33")]
    [InlineData("camera on a ladder", 11, "{ \"piece\": \"ladder\", \"height\": 3 },", "{ \"kind\": \"camera\", \"at\": 30.5, \"angle\": \"top\" }", null, "props[0] (camera): a camera at 30.5 would stand on the ladder from 30")]
    [InlineData("race lanes", 4, null, null, "\"lanes\": 2,", "a race has 3 lanes")]
    [InlineData("loop onto itself", 7, "{ \"piece\": \"curve\", \"angle\": 180, \"radius\": 6 }, { \"piece\": \"curve\", \"angle\": 180, \"radius\": 6 },", null, null, "route[2]: the route runs into itself")]
    public void A_malformed_level_names_file_line_and_problem_and_builds_nothing(string why, int line, string? route, string? prop, string? lanes, string problem)
    {
        // The fallbacks repeat the defaults of Level, because a null passed on would leave an
        // empty line in the text.
        string text = Level(route ?? "{ \"piece\": \"straight\", \"length\": 20 },", prop ?? "{ \"kind\": \"sign\", \"at\": 5 }", lanes ?? "\"lanes\": 3,");
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            string path = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(path, text);
            var w = LevelTestCollection.NewWorld();

            Assert.False(LevelBuilder.TryBuild(w, path, out var result, out var error), why);
            Assert.Null(result);
            Assert.StartsWith("bad.json, line " + line + ": ", error);
            Assert.Contains(problem, error);
            // A refused level must leave nothing behind in the world, not even a parent object.
            Assert.Empty(w.Objects);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The values sit on the edges of their ranges, such as a gap of 4, the upper end of the range
    /// quoted in the malformed case above. The default sign at 5 stands on the first straight, well
    /// clear of the gap, ramp or ladder that starts at 30.
    /// </summary>
    [Theory]
    [InlineData(null, "{ \"kind\": \"hammer\", \"at\": 20, \"period\": 0.8 }")]
    [InlineData(null, "{ \"kind\": \"hammer\", \"at\": 20, \"period\": 8 }")]
    [InlineData(null, "{ \"kind\": \"spikes\", \"at\": 20, \"period\": 0.6, \"size\": 0.8, \"stagger\": 1 }")]
    [InlineData(null, "{ \"kind\": \"spinner\", \"at\": 20, \"speed\": -360, \"phase\": 1 }")]
    [InlineData(null, "{ \"kind\": \"wall\", \"at\": 20, \"period\": 1 }")]
    [InlineData("{ \"piece\": \"gap\", \"length\": 4 }, { \"piece\": \"straight\", \"length\": 2 },", null)]
    [InlineData("{ \"piece\": \"ramp\", \"length\": 4, \"rise\": 0.2 },", null)]
    [InlineData("{ \"piece\": \"ladder\", \"height\": 8 }, { \"piece\": \"straight\", \"length\": 2 },", null)]
    public void Values_exactly_at_their_documented_bounds_are_accepted(string? route, string? prop)
    {
        string text = Level(route ?? "{ \"piece\": \"straight\", \"length\": 20 },", prop ?? "{ \"kind\": \"sign\", \"at\": 5 }");
        Assert.True(LevelFile.TryParse(text, "edge.json", out _, out var error), error);
    }

    [Theory]
    [InlineData("escaped half pair", "bad.json, line 2: a text in quotes holds a broken character")]
    [InlineData("lone surrogate", "bad.json, line 2: the text has a broken character")]
    [InlineData("not UTF-8", "bad.json, line 2: the file is not UTF-8 text")]
    public void Broken_text_is_one_error_line(string kind, string message)
    {
        string text = Level();
        // The first name holds the JSON escape as plain characters, so it breaks only when the
        // escape is decoded; the second holds the half pair itself. For the last kind the name
        // stays whole here and is broken later, in the bytes.
        string name = kind switch
        {
            "escaped half pair" => "\\ud83d Test",
            "lone surrogate" => "\ud83d Test",
            _ => "Test",
        };
        text = text.Replace("\"Test\"", "\"" + name + "\"", StringComparison.Ordinal);
        string? error;
        // Bytes that are not UTF-8 can't be passed as a string, so this kind goes through a file
        // and TryLoad.
        if (kind == "not UTF-8")
        {
            var dir = Directory.CreateTempSubdirectory("levels");
            try
            {
                string path = Path.Combine(dir.FullName, "bad.json");
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
                int at = Array.IndexOf(bytes, (byte)'T');
                bytes[at] = 0xC3; // a lead byte followed by a plain letter
                File.WriteAllBytes(path, bytes);
                Assert.False(LevelFile.TryLoad(path, out _, out error));
            }
            finally { dir.Delete(true); }
        }
        else Assert.False(LevelFile.TryParse(text, "bad.json", out _, out error));
        Assert.StartsWith(message, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void A_camera_event_may_stand_over_a_gap_as_no_thing_on_the_road_does()
    {
        // The gap runs from 30 to 33, so the camera at 31 is where a sign would be refused. The
        // angle is in lower case and still has to be read as Top.
        string text = Level("{ \"piece\": \"gap\", \"length\": 3 },", "{ \"kind\": \"camera\", \"at\": 31, \"angle\": \"top\" }");
        Assert.True(LevelFile.TryParse(text, "t.json", out var level, out var error), error);
        var camera = Assert.IsType<CameraPlacement>(Assert.Single(level.Props));
        Assert.Equal((31f, CameraController.CameraAngle.Top, 11), (camera.At, camera.Angle, camera.Line));
        Assert.False(camera.IsHazard);
    }

    [Fact]
    public void A_file_read_before_is_shared_until_it_changes_and_a_broken_rewrite_is_reported()
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            string path = Path.Combine(dir.FullName, "cached.json");
            File.WriteAllText(path, Level());
            Assert.True(LevelFile.TryLoad(path, out var first, out var error), error);
            Assert.True(LevelFile.TryLoad(path, out var again, out error), error);
            // Both loads must return the same object, not just an equal one, and the road meshes
            // made for it are shared as well.
            Assert.Same(first, again);
            Assert.Same(LevelRoadMeshes.For(first).Look, LevelRoadMeshes.For(again).Look);

            // The new name is three letters longer, so the file's size changes too, even if both
            // writes get the same timestamp.
            File.WriteAllText(path, Level().Replace("\"Test\"", "\"Renamed\"", StringComparison.Ordinal));
            Assert.True(LevelFile.TryLoad(path, out var changed, out error), error);
            Assert.Equal("Renamed", changed.Name);

            // The text is cut off, and the level loaded before must not be handed out in its
            // place.
            File.WriteAllText(path, "{ \"name\": ");
            Assert.False(LevelFile.TryLoad(path, out _, out error));
            Assert.StartsWith("cached.json", error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_missing_file_is_an_error_that_names_it()
    {
        var w = LevelTestCollection.NewWorld();
        string path = Path.Combine(Path.GetTempPath(), "no-such-level-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.False(LevelBuilder.TryBuild(w, path, out _, out var error));
        Assert.StartsWith(Path.GetFileName(path) + ": level file not found", error);
        Assert.Empty(w.Objects);
    }

    /// <summary>
    /// Lists races 01 to 12 and then bonus levels 01 to 03. The order counts, because the test for
    /// growing difficulty picks early and late races by position. MemberData needs the method to be
    /// public and static.
    /// </summary>
    public static IEnumerable<object[]> ShippedFiles()
    {
        for (int i = 1; i <= 12; i++) yield return new object[] { "race" + i.ToString("00") + ".json", LevelType.Race };
        for (int i = 1; i <= 3; i++) yield return new object[] { "bonus" + i.ToString("00") + ".json", LevelType.Bonus };
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_level_parses_validates_and_fits_its_length(string file, LevelType type)
    {
        Assert.True(LevelFile.TryLoad(LevelFile.PathOf(file), out var level, out var error), error);
        Assert.Equal(type, level.Type);
        // At 5 units a second, 22 to 60 seconds put a race's finish line at 110 to 300, and 20 to
        // 30 seconds put a bonus level's at 100 to 150.
        float seconds = level.Route.FinishDistance / 5f;
        if (type == LevelType.Race)
        {
            Assert.Equal(3, level.Lanes);
            Assert.InRange(seconds, 22f, 60f);
        }
        else
        {
            Assert.NotNull(level.Crowd);
            Assert.Equal(20, level.Crowd!.Count);
            Assert.InRange(seconds, 20f, 30f);
        }
        Assert.Contains(level.Props, p => p.IsHazard);
    }

    [Fact]
    public void The_shipped_levels_use_every_prop_kind_and_grow_harder()
    {
        var used = new HashSet<PropKind>();
        var lengths = new List<float>();
        var hazards = new List<int>();
        var names = new HashSet<string>();
        foreach (var row in ShippedFiles())
        {
            Assert.True(LevelFile.TryLoad(LevelFile.PathOf((string)row[0]), out var level, out var error), error);
            Assert.True(names.Add(level.Name), "two levels are named " + level.Name);
            // Kinds and names are gathered from bonus levels too, before those are skipped. The
            // lengths and hazard counts hold races only, so index 0 is race01.
            foreach (var p in level.Props) used.Add(p.Kind);
            if (level.Type != LevelType.Race) continue;
            lengths.Add(level.Route.FinishDistance);
            hazards.Add(level.Props.Count(p => p.IsHazard));
        }
        Assert.Equal(PropKinds.All.Count, used.Count);
        // The last three races are longer and busier than the first three.
        Assert.True(lengths.Skip(9).Min() > lengths.Take(3).Max(), string.Join(", ", lengths));
        // As with the lengths, the least of races 10 to 12 must exceed the greatest of races 1 to
        // 3. The six between are not compared.
        Assert.True(hazards.Skip(9).Min() > hazards.Take(3).Max(), string.Join(", ", hazards));
    }
}

/// <summary>
/// Classes in this collection run one after another, and DisableParallelization keeps other
/// collections from running beside them. Static state belongs to the whole process, so a reset in
/// one test would otherwise disturb another that is still running.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelTestCollection
{
    // Built levels hold obstacles that subscribe to the race's static events.
    public const string Name = "Level builder (statics)";

    internal static World NewWorld()
    {
        // Every call clears the static state, also for worlds made earlier in the same test, so a
        // test should be done with one world before it asks for the next.
        StaticState.ResetAll();
        var w = new World(3);
        w.Log.WriteToStdErr = false;
        return w;
    }
}
