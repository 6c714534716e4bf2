/*
 * Checks the obstacle race's level select, scene 17: which levels look locked, which page the list
 * opens on, and which scene a level or the play button leads to. Open stores the wanted keys,
 * loads the scene and returns its parts; the tests then click or call those parts, run the world
 * on and read the result. Level n is scene 17 + n, so levels 1 to 11 are scenes 18 to 28.
 */
using Dashlings.Game.HumanRace;
using Dashlings.Game.Menu;
using Dashlings.Game.Promo;
using Dashlings.Game.Race;
using Dashlings.Game.Screens;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

/// <summary>
/// AdManager.IsStarted is static, and xUnit does not run classes of one collection in parallel with
/// each other.
/// </summary>
[Collection(LevelTestCollection.Name)]
public sealed class CourseSelectTests : IDisposable
{
    private readonly CourseKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Keys are stored before the load, so the screen finds them when it is built. The scene's
    /// builder fills in parts during LoadSceneNow.
    /// </summary>
    private CourseSelectParts Open(Action<StoredSettings>? stored = null)
    {
        stored?.Invoke(kit.Settings.Store);
        CourseSelectParts? parts = null;
        kit.UseScenes((17, w => parts = CourseSelectScreen.Build(w)));
        kit.World.LoadSceneNow(17);
        // The transition's opening covers the screen for its first 0.4 s.
        kit.Run(0.6f);
        return parts!;
    }

    /// <summary>
    /// Level 1 is open without a key. For level 3 a stored 2 leaves the lock on, while 3 and 7 both
    /// take it off.
    /// </summary>
    [Theory]
    [InlineData(1, null, false)]
    [InlineData(3, null, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 7, false)]
    [InlineData(11, 11, false)]
    public void A_level_button_shows_its_lock_from_its_key(int level, int? key, bool locked)
    {
        var parts = Open(s => { if (key.HasValue) s.SetInt(SavedProgress.HumanRaceUnlockLevelKey(level), key.Value); });
        var button = parts.Levels[level - 1];
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), button.Name);
        Assert.Equal(locked, button.IsLocked);
        Assert.Same(locked ? button.LockSprt : button.UnlockSprt, button.picture!.Sprite);
        Assert.Equal(locked ? "" : button.Name, button.NumberLabel!.Value);
        // A locked level's button still takes clicks; only its picture and the missing number show
        // the lock.
        Assert.True(parts.LevelButtons[level - 1].Interactable);
    }

    [Fact]
    public void A_track_race_key_does_not_open_an_obstacle_race_level()
    {
        var parts = Open(s => s.SetInt(SavedProgress.UnlockLevelKey(4), 4));
        Assert.True(parts.Levels[3].IsLocked);
    }

    /// <summary>
    /// The page turns between 15 and 16, and it follows UnlockLevel rather than the obstacle race's
    /// own level keys.
    /// </summary>
    [Theory]
    [InlineData(null, LevelScrollController.FirstPage, 0f)]
    [InlineData(15, LevelScrollController.FirstPage, 0f)]
    [InlineData(16, LevelScrollController.SecondPage, 1f)]
    public void The_list_opens_on_the_page_the_stored_value_gives(int? unlock, string state, float page)
    {
        var parts = Open(s => { if (unlock.HasValue) s.SetInt(SavedProgress.UnlockLevel, unlock.Value); });
        Assert.Equal(state, parts.PageAnimator.CurrentStateName);
        Assert.Equal(page, parts.Scroll.GetBehaviour<PageSlide>()!.Page);
    }

    [Fact]
    public void The_arrows_turn_to_the_second_page_and_back()
    {
        var parts = Open();
        var slide = parts.Scroll.GetBehaviour<PageSlide>()!;
        kit.Click(parts.NextPage);
        // After 0.1 s the list is still turning; the next 0.5 s bring it to rest on the second
        // page.
        kit.Run(0.1f);
        Assert.Equal(PageSlide.ToSecondState, parts.PageAnimator.CurrentStateName);
        kit.Run(0.5f);
        Assert.Equal(LevelScrollController.SecondPage, parts.PageAnimator.CurrentStateName);
        Assert.Equal(1f, slide.Page);
        kit.Click(parts.PreviousPage);
        kit.Run(0.6f);
        Assert.Equal(LevelScrollController.FirstPage, parts.PageAnimator.CurrentStateName);
        Assert.Equal(0f, slide.Page);
        kit.Input.Tap(Key.Escape);
        kit.Run(1f);
        Assert.Equal(17, kit.World.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(1, null, 18)]
    [InlineData(2, 2, 19)]
    [InlineData(11, 11, 28)]
    public void An_open_level_starts_its_scene_with_the_start_flag(int level, int? key, int scene)
    {
        var parts = Open(s => { if (key.HasValue) s.SetInt(SavedProgress.HumanRaceUnlockLevelKey(level), key.Value); });
        // Cleared first, so that a true value at the end must come from starting the level.
        AdManager.IsStarted = false;
        parts.Buttons.StartLevelSelectHuman(level);
        kit.Run(1f);
        Assert.Equal(scene, kit.World.ActiveSceneIndex);
        Assert.True(AdManager.IsStarted);
    }

    /// <summary>
    /// The highest stored level decides, even across a gap: keys 2 and 5 lead to level 5, scene 22.
    /// With no keys it is level 1, scene 18.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 18)]
    [InlineData(new[] { 2, 3 }, 20)]
    [InlineData(new[] { 2, 5 }, 22)]
    [InlineData(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, 28)]
    public void Play_enters_the_mode_at_the_last_open_level(int[] open, int scene)
    {
        var parts = Open(s => { foreach (int k in open) s.SetInt(SavedProgress.HumanRaceUnlockLevelKey(k), k); });
        parts.Buttons.LoadHumanRace();
        kit.Run(1f);
        Assert.Equal(scene, kit.World.ActiveSceneIndex);
        Assert.True(AdManager.IsStarted);
    }
}
