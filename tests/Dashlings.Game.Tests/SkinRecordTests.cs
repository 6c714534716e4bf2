/*
 * Feeds JSON texts to CharacterInfo.Parse and checks its two outcomes: a filled record with no
 * error logged, or null with exactly one error logged. A single theory covers both, and its second
 * argument picks the branch. Null there means the text must parse, while a string is how the error
 * must go on after the record's name.
 */
using Dashlings.Game.Skins;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

public class SkinRecordTests
{
    private const string Good = "{ \"color\": \"#FF8C42\", \"colorHigh\": \"#FFD166\", \"cost\": 250, \"isPreUnlocked\": false, \"icon\": \"heart\" }";

    [Theory]
    [InlineData(Good, null)]
    [InlineData("{ \"color\": \"#FF8C42\", \"colorHigh\": \"#FFD166\", \"extra\": { \"a\": [1, 2] } }", null)]
    [InlineData("{ \"colorHigh\": \"#FFD166\" }", "\"color\" and \"colorHigh\" must be #RRGGBB")]
    [InlineData("{ \"color\": \"#FF8C42\", \"colorHigh\": \"#FFD166\", \"cost\": \"5\" }", "\"cost\" must be a whole number")]
    [InlineData("{ \"color\": \"#FF8C42\", \"colorHigh\": \"#FFD166\", \"cost\": 2.5 }", "\"cost\" must be a whole number")]
    [InlineData("{ \"color\": \"#FF8C42\", \"colorHigh\": \"#FFD166\", \"isPreUnlocked\": 1 }", "\"isPreUnlocked\" must be true or false")]
    [InlineData("{ \"color\": 7, \"colorHigh\": \"#FFD166\" }", "\"color\" must be a text in quotes")]
    [InlineData("[1, 2]", "must be an object")]
    [InlineData("null", "empty")]
    [InlineData("", "")]
    [InlineData("{ \"color\": \"#FF8C42\", \"colorHigh\": \"#FFD166\" } {", "")]
    [InlineData("{ \"color\": \"#FF8C42\", ", "")]
    public void A_record_reads_whole_or_is_one_logged_error(string json, string? problem)
    {
        var log = new Log { WriteToStdErr = false };
        var errors = new List<string>();
        // The sink keeps errors alone, so a message of another level does not upset the counts
        // below.
        log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        var info = CharacterInfo.Parse("Test", json, log);
        if (problem == null)
        {
            Assert.NotNull(info);
            Assert.Empty(errors);
            Assert.Equal("Test", info!.name);
            // Good is the accepted row that carries a cost and an icon, 250 and heart. The other
            // one has neither key and must come back with 0 and star, its unknown "extra" object
            // ignored.
            Assert.Equal(json == Good ? 250 : 0, info.cost);
            Assert.Equal(json == Good ? "heart" : "star", info.iconShape);
            Assert.False(info.isPreUnlocked);
            Assert.Equal(Color.Hex("#FF8C42"), info.skinMaterial.GetColor("_Color"));
        }
        else
        {
            Assert.Null(info);
            // Assert.Single fails on zero or several errors and hands back the one message, which
            // need only begin with this text.
            Assert.StartsWith("skin record Test: " + problem, Assert.Single(errors));
        }
    }
}
