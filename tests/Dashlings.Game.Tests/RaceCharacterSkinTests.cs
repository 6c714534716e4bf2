/*
 * Tests which skin a runner wears and how CharacterSkin puts it on the mesh. PlayerRunner stores a
 * skin number, starts a one-lane race with the real player template and returns the runner's skin,
 * its mesh and the loaded records. The number is an index into those records, and one outside the
 * list falls back to record 0 with a log message.
 */
using Dashlings.Game.Figures;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Platform;
using static Dashlings.Game.Tests.RaceKit;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public class RaceCharacterSkinTests
{
    private static (CharacterSkin Skin, SkinnedMeshRenderer Mesh, IReadOnlyList<CharacterInfo> Records, LogCapture Log) PlayerRunner(int? storedSkin)
    {
        var w = NewWorld();
        // The capture and the stored number must be in place before the race starts, since the
        // runner picks its skin while being created.
        var log = new LogCapture(w.Log);
        if (storedSkin.HasValue) w.Settings.SetInt(SavedProgress.SelectedSkin, storedSkin.Value);
        var gm = StartRace(w, 1, RunnerTemplates.Player(RunnerAssets.Create(null)));
        var runner = gm.players[0];
        return (runner.GetBehaviour<CharacterSkin>()!, runner.GetBehaviourInChildren<SkinnedMeshRenderer>()!, SkinList.Load(w), log);
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(-1, 0, true)]
    [InlineData(999, 0, true)]
    public void The_players_runner_wears_the_stored_skin_or_else_the_first_record(int? stored, int worn, bool complaint)
    {
        var (skin, mesh, records, log) = PlayerRunner(stored);
        // Index 3 has to exist, or the row that stores 3 would test the fallback instead.
        Assert.True(records.Count > 3);
        Assert.False(skin.randomSkin);
        Assert.Same(records[worn], skin.skin);
        Assert.Same(records[worn].skinMaterial, mesh.Material);
        // No stored number also gives record 0, but silently; only -1 and 999 are complained
        // about.
        Assert.Equal(complaint, log.ContainsPart("outside the skin list"));
        Assert.False(log.ContainsPart("failed"), "no creation call failed");
    }

    [Fact]
    public void Set_up_without_a_skin_puts_the_current_one_back_on()
    {
        var (skin, mesh, records, _) = PlayerRunner(2);
        var worn = skin.skin;
        // A foreign material makes the next call visible: the last check passes only if SetUp
        // writes the worn skin's material again.
        mesh.Material = new Material("scribble", Color.White, Color.White);

        skin.SetUp(null);
        Assert.Same(worn, skin.skin);
        Assert.Same(records[2].skinMaterial, mesh.Material);
    }

    [Fact]
    public void Set_up_without_a_skin_and_with_none_worn_changes_nothing()
    {
        var w = NewWorld();
        var o = w.CreateObject("Display Figure");
        var mesh = o.AddBehaviour<SkinnedMeshRenderer>();
        var plain = new Material("plain", Color.White, Color.White);
        mesh.Material = plain;
        var skin = o.AddBehaviour<CharacterSkin>();

        // With neither an argument nor a worn skin there is nothing to apply, so the mesh must
        // keep its material.
        skin.SetUp(null);
        Assert.Null(skin.skin);
        Assert.Same(plain, mesh.Material);
    }
}
