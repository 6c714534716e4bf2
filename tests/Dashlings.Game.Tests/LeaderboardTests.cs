/*
 * Checks three parts of the interface: the rows the race HUD's leaderboard makes for a finishing
 * order, the names RandomName splits from a text, and what the home screen's name field shows and
 * stores. Board builds the leaderboard and returns its rows, which Badge, Place, Fallen and
 * Colours then compare. NameField builds the home screen in the same world, so a stored name must
 * be in the settings before it is called. xUnit makes a new instance for each test, so each starts
 * with its own host and settings.
 */
using Dashlings.Game.Sounds;
using Dashlings.Game.Screens;
using Dashlings.Game.Race;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class LeaderboardTests : IDisposable
{
    // Every colour different, so each check names the set it came from.
    private static readonly UILeaderInfo.ColorSets Sets = new()
    {
        player = new UILeaderInfo.ColorSet(Color.Hex("#FF0000"), Color.Hex("#00FF00")),
        place = new UILeaderInfo.ColorSet(Color.Hex("#0000FF"), Color.Hex("#FFFF00")),
        dead = new UILeaderInfo.ColorSet(Color.Hex("#FF00FF"), Color.Hex("#00FFFF")),
    };

    private readonly ScreenHost host;
    private readonly DiskSettings disk;

    public LeaderboardTests()
    {
        // Static state outlives a test, so it is cleared before the host creates its world.
        StaticState.ResetAll();
        host = new ScreenHost();
        disk = new DiskSettings(host.World);
    }

    public void Dispose() => disk.Dispose();

    private World World => host.World;

    /// <summary>The race HUD's leaderboard shown for a finishing order; rows from the game's row template, recoloured with <see cref="Sets"/>.</summary>
    private (UILeaderInfo[] Rows, Color TemplateName) Board(LevelType type, params string[] tags)
    {
        // The disabled manager supplies the level type and the finishing order, winner first.
        // Names count from 1, so tags[0] becomes "Runner 1" and should show up in rows[0].
        var gm = World.CreateObject("Game Manager").AddBehaviour<GameManager>(g => { g.Enabled = false; g.levelType = type; });
        for (int i = 0; i < tags.Length; i++)
        {
            var runner = World.CreateObject("Runner " + (i + 1));
            runner.Tag = tags[i];
            gm.finishedPlayers.Add(runner);
        }
        Color templateName = default;
        // Built as a race HUD whatever type was passed, so when a bonus level yields no rows, that
        // follows from gm.levelType and not from a different HUD.
        var hud = RaceHud.Build(World, LevelType.Race, countdown: false);
        // Wraps the row template so that every row has the test colours before the board paints
        // it. The name colour is read while it is still the template's own; if no row is made it
        // stays default.
        hud.Win.Leaderboard!.leaderInfoPrefab = new Template("Leader Info", w =>
        {
            var row = w.Instantiate(LeaderRow.Template);
            var info = row.GetBehaviour<UILeaderInfo>()!;
            info.colorSets = Sets;
            templateName = info.nameText!.Color;
            return row;
        });
        // The rows are read right after this with no world step between, so showing the win screen
        // has to fill the slots at once, and the prefab must be swapped before it.
        hud.Win.Root.SetActive(true);
        // A slot without a row gives null, which OfType drops, so the array holds just the filled
        // slots in slot order.
        var rows = hud.Win.Slots.Select(s => s.GetBehaviourInChildren<UILeaderInfo>()).OfType<UILeaderInfo>().ToArray();
        return (rows, templateName);
    }

    /// <summary>
    /// A missing part counts as hidden. ActiveSelf is the object's own switch, so a hidden parent
    /// makes no difference.
    /// </summary>
    private static bool Shown(Behaviour? b) => b != null && b.SceneObject.ActiveSelf;

    private static void Badge(UILeaderInfo row, string name)
    {
        Assert.True(Shown(row.firstImage));
        Assert.False(Shown(row.placeText));
        Assert.False(Shown(row.deadImage));
        Assert.Equal(name, row.nameText!.Value);
    }

    private static void Place(UILeaderInfo row, string number, string name)
    {
        Assert.False(Shown(row.firstImage));
        Assert.True(Shown(row.placeText));
        Assert.False(Shown(row.deadImage));
        Assert.False(Shown(row.lineAnim));
        Assert.Equal(number, row.placeText!.Value);
        Assert.Equal(name, row.nameText!.Value);
    }

    private static void Fallen(UILeaderInfo row, string name)
    {
        Assert.False(Shown(row.firstImage));
        Assert.False(Shown(row.placeText));
        Assert.True(Shown(row.deadImage));
        Assert.True(Shown(row.lineAnim));
        Assert.Equal(name, row.nameText!.Value);
    }

    private static void Colours(UILeaderInfo row, Color panel, Color text)
    {
        Assert.Equal(panel, row.mainPanel!.Color);
        Assert.Equal(text, row.nameText!.Color);
    }

    [Fact]
    public void Player_first_wears_the_badge_in_the_players_colours_above_a_placed_row_and_the_fallen_row()
    {
        var (rows, _) = Board(LevelType.Race, "Player", "Enemy", "Enemy");
        Assert.Equal(3, rows.Length);
        Badge(rows[0], "Runner 1");
        Colours(rows[0], Sets.player.panelColor, Sets.player.textColor);
        Place(rows[1], "2", "Runner 2");
        Colours(rows[1], Sets.place.panelColor, Sets.place.textColor);
        Fallen(rows[2], "Runner 3");
        Colours(rows[2], Sets.dead.panelColor, Sets.dead.textColor);
    }

    [Fact]
    public void Player_second_leaves_the_winner_the_place_panel_and_the_rows_own_name_colour()
    {
        var (rows, templateName) = Board(LevelType.Race, "Enemy", "Player", "Enemy");
        Badge(rows[0], "Runner 1");
        Colours(rows[0], Sets.place.panelColor, templateName);
        Place(rows[1], "2", "Runner 2");
        Colours(rows[1], Sets.player.panelColor, Sets.player.textColor);
        Fallen(rows[2], "Runner 3");
    }

    [Fact]
    public void Player_left_on_the_track_gets_the_fallen_mark_in_the_players_colours()
    {
        var (rows, _) = Board(LevelType.Race, "Enemy", "Enemy", "Player");
        Badge(rows[0], "Runner 1");
        Place(rows[1], "2", "Runner 2");
        Colours(rows[1], Sets.place.panelColor, Sets.place.textColor);
        Fallen(rows[2], "Runner 3");
        Colours(rows[2], Sets.player.panelColor, Sets.player.textColor);
    }

    [Fact]
    public void A_bonus_level_builds_no_rows()
    {
        var (rows, _) = Board(LevelType.Bonus, "Player", "Player", "Player");
        Assert.Empty(rows);
    }

    [Fact]
    public void Names_list_splits_at_every_line_end_so_a_final_newline_leaves_an_empty_last_entry()
    {
        var enemy = World.CreateObject("Enemy").AddBehaviour<RandomName>(r => r.textFile = "A\nB\n");
        Assert.Equal(new[] { "A", "B", "" }, enemy.names);
        Assert.Contains(enemy.SceneObject.Name, enemy.names);
    }

    /// <summary>The home screen's name field, past the opening fade.</summary>
    private InputField NameField()
    {
        var home = HomeScreen.Build(World, SoundRig.Create(World, music: false));
        host.Run(0.6f);
        Assert.Same(home.NameField.SceneObject, home.PlayerName.SceneObject);
        return home.NameField;
    }

    [Fact]
    public void Without_a_stored_name_the_field_shows_New_Player()
    {
        Assert.Equal("New Player", NameField().Text);
    }

    [Fact]
    public void Clearing_the_name_and_ending_the_edit_stores_an_empty_name()
    {
        World.Settings.SetString(SavedProgress.PlayerName, "Bo");
        var field = NameField();
        Assert.Equal("Bo", field.Text);

        host.Click(field);
        Assert.True(field.IsFocused);
        // One Backspace for each letter of "Bo", each in its own step.
        for (int i = 0; i < 2; i++)
        {
            host.Input.Tap(Key.Backspace);
            World.Step(0.05f);
        }
        host.Input.Tap(Key.Enter);
        World.Step(0.05f);
        Assert.False(field.IsFocused);
        // The fallback "unset" tells a stored empty name from one that was never stored.
        Assert.Equal("", World.Settings.GetString(SavedProgress.PlayerName, "unset"));
    }

    /// <summary>
    /// The rows cover a name of 1080 characters (9 times 120), surrogate pairs with a joiner, and
    /// control characters. A tab, carriage return or escape within the typed text must be kept and
    /// must not end the edit.
    /// </summary>
    [Theory]
    [InlineData("long")]
    [InlineData("Zoë 🏃‍♀️🏁")]
    [InlineData("a\tb\u0001c\u007f\u001bd\re\0f")]
    public void Any_typed_name_is_stored_exactly(string name)
    {
        if (name == "long") name = string.Concat(Enumerable.Repeat("Dashling-", 120));
        var field = NameField();
        host.Click(field);
        // The default text is there until the player removes it.
        for (int i = 0; i < "New Player".Length; i++)
        {
            host.Input.Tap(Key.Backspace);
            World.Step(0.05f);
        }
        host.Input.Type(name);
        World.Step(0.05f);
        host.Input.Tap(Key.Enter);
        World.Step(0.05f);

        Assert.Equal(name, World.Settings.GetString(SavedProgress.PlayerName, "unset"));
        // A second settings object reads the name back from disk, so the saved form has to keep it
        // exactly too, not just the value in memory.
        using var next = disk.Reopen(World.Log);
        Assert.Equal(name, next.GetString(SavedProgress.PlayerName, "unset"));
    }
}
