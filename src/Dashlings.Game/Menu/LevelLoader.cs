/*
 * Turns button presses into scene changes. The public methods only choose a scene index;
 * LoadWithTransition then fires the animator's trigger, waits and loads that scene. Other controls
 * reach the loader through the static instance, which is null until Awake has run, so they test it
 * before calling.
 */
using System.Collections;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Menu;

/// <summary>The one way controls change scenes: start the overlay's closing animation, wait half a second, load.</summary>
public sealed class LevelLoader : Behaviour
{
    /// <summary>An inclusive range of scene indices.</summary>
    public struct Range
    {
        public int first;
        public int last;
        public Range(int first, int last) { this.first = first; this.last = last; }
    }

    public static LevelLoader? instance;

    static LevelLoader() => StaticState.Register(() => instance = null);

    public Range raceScenes = new(1, 12);
    public Range bonusScenes = new(13, 15);
    public Animator? anim;
    public int selectedLevelID;

    protected override void Awake()
    {
        instance = this;
        // An animator set beforehand is kept. With none at all the trigger is skipped, but the
        // wait and the load still happen.
        if (anim == null) anim = GetBehaviour<Animator>();
    }

    public void LoadLevel(int index) => StartRoutine(LoadWithTransition(index));
    public void StartLevel(int index) => StartRoutine(LoadWithTransition(index));
    public void BackHome() => StartRoutine(LoadWithTransition(0));
    public void PlaySelectedLevel() => StartRoutine(LoadWithTransition(selectedLevelID));

    public void LoadGame()
    {
        var s = World.Settings;
        int pl = s.GetInt(SavedProgress.PlayerLevel, 0);
        int lb = s.GetInt(SavedProgress.LastBonusLevel, 0);
        // With a stored player level of 5 and a last bonus level of 3, a bonus scene is loaded and
        // 5 is stored; the next call at level 5 compares 5 with 5 and picks a race scene.
        if (lb < pl)
        {
            // The upper bound of Range is exclusive, hence the + 1: 13 and 15 become Range(13,
            // 16), which yields 13, 14 or 15.
            StartRoutine(LoadWithTransition(World.Random.Range(bonusScenes.first, bonusScenes.last + 1)));
            s.SetInt(SavedProgress.LastBonusLevel, pl);
        }
        else StartRoutine(LoadWithTransition(World.Random.Range(raceScenes.first, raceScenes.last + 1)));
    }

    private IEnumerator LoadWithTransition(int index)
    {
        if (anim != null) anim.SetTrigger("Load");
        yield return Wait.Seconds(0.5f);
        World.LoadScene(index);
    }
}

/// <summary>Level-selection buttons pass a scene index; this hands it to the scene's level loader.</summary>
public sealed class LevelSelectionLoader : Behaviour
{
    public void StartLevel(int index)
    {
        if (LevelLoader.instance != null) LevelLoader.instance.StartLevel(index);
    }
}
