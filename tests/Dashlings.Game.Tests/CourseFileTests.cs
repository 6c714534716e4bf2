/*
 * Checks the reading of obstacle courses from JSON, from a small text held here, from the shipped
 * files and from a file that does not exist. Good is the valid base: Edit changes one passage of
 * it, and each row of Bad pairs such a change with part of the error it must give. The shipped
 * courses are then loaded one by one and compared as a set, and the last test follows a failed
 * load through the scene list back to scene 0.
 */
using Dashlings.Game.Levels;
using Dashlings.Game.Scenes;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class CourseFileTests
{
    /// <summary>A small course that passes every check: a deck, a pad over a gap, a second deck with the finish, the void's volume.</summary>
    private const string Good = """
    {
      "name": "Test Course",
      "voidHeight": -12,
      "spawn": [0, 0, -2],
      "player": { "at": [0, 0, 0] },
      "runners": [ { "at": [-3, 0, -2] }, { "at": [3, 0, -2], "heading": 0 } ],
      "pieces": [
        { "kind": "platform", "at": [0, -0.5, 10], "size": [12, 1, 30] },
        { "kind": "jumppad", "at": [0, 0.05, 24], "size": [12, 0.3, 2] },
        { "kind": "platform", "at": [0, -0.5, 45], "size": [12, 1, 38] },
        { "kind": "finish", "at": [0, 1.5, 55], "size": [14, 3, 2] },
        { "kind": "kill", "at": [0, -14, 30], "size": [200, 6, 200] }
      ]
    }
    """;

    /// <summary>
    /// The check comes first because Replace returns the text unchanged when it finds nothing, and
    /// the case would then run on the valid course.
    /// </summary>
    private static string Edit(string from, string to)
    {
        Assert.Contains(from, Good);
        return Good.Replace(from, to);
    }

    [Fact]
    public void A_good_course_passes_and_keeps_its_fields()
    {
        Assert.True(CourseFile.TryParse(Good, "test.json", out var c, out var error), error);
        Assert.Equal("Test Course", c!.Name);
        Assert.Equal(2, c.Runners.Count);
        Assert.Equal(5, c.Pieces.Count);
        Assert.Equal("jumppad", c.Pieces[1].Kind.Word);
        Assert.Equal(-12f, c.VoidHeight);
    }

    /// <summary>
    /// Each row holds the passage to find, its replacement and part of the expected error. The
    /// passages must match Good to the space, so rewording Good can break rows. Inserted entries
    /// shift the later ones: the extra kill volume becomes pieces[4] and the old one pieces[5], and
    /// seven extra runners before the two in Good make nine, one over the limit.
    /// </summary>
    public static TheoryData<string, string, string> Bad => new()
    {
        // A gap without the pad: the straight lines fall into the void.
        { "\"kind\": \"jumppad\"", "\"kind\": \"cube\"", "runners[0]'s straight line runs into a wall" },
        // A runner turned to the side runs off the deck.
        { "{ \"at\": [3, 0, -2], \"heading\": 0 }", "{ \"at\": [3, 0, -2], \"heading\": 90 }", "runners[1]'s straight line" },
        // A spawn point off the course.
        { "\"spawn\": [0, 0, -2]", "\"spawn\": [30, 0, -2]", "the spawn point at (30, 0, -2) does not stand on a still surface" },
        // A runner floating above the deck.
        { "{ \"at\": [-3, 0, -2] }", "{ \"at\": [-3, 2, -2] }", "runners[0] at (-3, 2, -2) does not stand" },
        // A wall across the deck, too high to step onto.
        { "{ \"kind\": \"finish\"", "{ \"kind\": \"platform\", \"at\": [0, 0.5, 40], \"size\": [12, 1, 1] },\n{ \"kind\": \"finish\"", "runs into a wall" },
        // A paper-thin finish with a long speed strip before it.
        { "\"size\": [14, 3, 2]", "\"size\": [14, 3, 0.1] },\n{ \"kind\": \"speedstrip\", \"at\": [6, 1, 40], \"size\": [2, 2, 30]", "pieces[3] (finish): 0.1 thick" },
        // Two kill volumes over each other.
        { "{ \"kind\": \"kill\"", "{ \"kind\": \"kill\", \"at\": [0, -13, 30], \"size\": [10, 2, 10] },\n{ \"kind\": \"kill\"", "overlaps pieces[4] (kill)" },
        { "{ \"kind\": \"finish\", \"at\": [0, 1.5, 55], \"size\": [14, 3, 2] },", "", "the course has no finish piece" },
        { "\"jumppad\"", "\"trampoline\"", "unknown piece kind \"trampoline\"" },
        { "\"size\": [12, 0.3, 2]", "\"size\": [12, 0.3]", "\"size\" must be three numbers" },
        { "\"at\": [0, -14, 30]", "\"at\": [0, -14, 3000]", "must hold numbers between -1000 and 1000" },
        { "\"voidHeight\": -12", "\"voidHeight\": -12, \"speed\": 3", "unknown field \"speed\"" },
        { "\"kind\": \"kill\", \"at\": [0, -14, 30]", "\"kind\": \"kill\", \"spin\": { \"speed\": [0, 10, 0] }, \"at\": [0, -14, 30]", "a kill does not move" },
        { "\"name\": \"Test Course\",", "", "field \"name\" is missing" },
        { "\"runners\": [", "\"runners\": [ {\"at\": [0,0,0]}, {\"at\": [0,0,0]}, {\"at\": [0,0,0]}, {\"at\": [0,0,0]}, {\"at\": [0,0,0]}, {\"at\": [0,0,0]}, {\"at\": [0,0,0]},", "\"runners\" must hold 0 to 8 entries" },
        { "\"pieces\": [", "\"pieces\": { ", "bad JSON" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_course_is_one_error_line_naming_the_file_and_the_problem(string from, string to, string expected)
    {
        // The text is passed in directly; the file name serves here to open the error message.
        bool ok = CourseFile.TryParse(Edit(from, to), "course07.json", out var c, out var error);
        Assert.False(ok);
        Assert.Null(c);
        Assert.StartsWith("course07.json", error);
        Assert.True(error!.Contains(expected, StringComparison.Ordinal), error);
        Assert.DoesNotContain("\n", error);
    }

    [Fact]
    public void Every_shipped_course_loads_uses_every_piece_kind_and_they_grow_longer()
    {
        var used = new HashSet<string>();
        var lengths = new List<float>();
        for (int k = 1; k <= 11; k++)
        {
            var file = CourseScene.FileOf(k);
            Assert.True(CourseFile.TryLoad(CourseFile.PathOf(file), out var c, out var error), error);
            foreach (var p in c!.Pieces) used.Add(p.Kind.Word);
            // The length runs from the spawn to the furthest finish along z; for Good it would be
            // 55 - (-2) = 57. Max throws on an empty sequence, so a course without a finish fails
            // here.
            float finish = c.Pieces.Where(p => p.Kind.Is(PieceRole.Finish)).Max(p => p.At.Z);
            lengths.Add(finish - c.Spawn.Z);
            Assert.NotEmpty(c.Runners);
        }
        // Both sides are sorted because a HashSet promises no order. A kind that no shipped course
        // uses makes the lists differ.
        Assert.Equal(CoursePieceKinds.All.Select(k => k.Word).OrderBy(w => w), used.OrderBy(w => w));
        // Skip(8) leaves courses 9 to 11 and Take(3) gives 1 to 3, so the shortest of the last
        // three must beat the longest of the first three. Courses 4 to 8 are not compared, so a
        // single step may be shorter than the one before.
        Assert.True(lengths.Skip(8).Min() > lengths.Take(3).Max(), string.Join(", ", lengths));
    }

    [Fact]
    public void A_missing_or_broken_course_logs_one_error_and_goes_home()
    {
        StaticState.ResetAll();
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        var log = new LogCapture(w.Log);
        var list = new SceneList();
        bool home = false;
        list.Add(0, "Home", _ => home = true);
        list.Add(18, "1", CourseScene.For("no-such-course.json"));
        w.Scenes = list;
        w.LoadSceneNow(18);
        // The checks wait for one step, so the move to scene 0 may take until that frame.
        w.Step(0.02f);
        Assert.True(home);
        Assert.Equal(0, w.ActiveSceneIndex);
        // Single with a condition fails on no match as well as on two, so a repeated error is
        // caught while other log lines are ignored.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no-such-course.json: course file not found", StringComparison.Ordinal));
    }
}
