using Dashlings.Platform;
using Dashlings.Game.Ads;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Promo;
using Dashlings.Game.Race;

namespace Dashlings.Game.Menu;

/// <summary>
/// Behind the buttons that leave a screen. Skipping a lost level or opening a locked one costs a
/// rewarded video; the purchase is carried out when the application regains focus afterwards.
/// </summary>
public sealed class UILoaderButton : Behaviour
{
    /// <summary>The developer's privacy policy (a build setting).</summary>
    public string privacyPolicyUrl = "https://dashlings.example/privacy";

    public bool onReward;
    public bool isLevelSelect;
    public bool isHumanRace;
    public int levelIndex;

    private Action? skipRaceReward;
    private Action? skipHumanRaceReward;

    private LevelLoader? Loader => LevelLoader.instance;

    public void LoadLevel(int levelID) => Loader?.LoadLevel(levelID);

    public void StartLevel(int index)
    {
        Loader?.StartLevel(index);
        AdManager.IsStarted = true;
    }

    public void BackHome() => Loader?.BackHome();

    public void LoadGame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.IsWin)
        {
            Loader?.StartLevel(World.ActiveSceneIndex + 1);
            return;
        }
        skipRaceReward ??= () => { isHumanRace = false; onReward = true; isLevelSelect = false; };
        if (AdmobAds.instance != null) AdmobAds.instance.showVideoAd(skipRaceReward);
    }

    /// <summary>The next-level button of an obstacle-race level: on at once after a win, behind a video after a loss.</summary>
    public void LoadHumanRaceGame()
    {
        if (Gamemanager.IsHumanRaceWin)
        {
            Loader?.StartLevel(Gamemanager.NextScene(World.ActiveSceneIndex));
            AdManager.IsStarted = true;
            return;
        }
        skipHumanRaceReward ??= () => { onReward = true; isHumanRace = true; };
        if (AdmobAds.instance != null) AdmobAds.instance.showVideoAd(skipHumanRaceReward);
    }

    /// <summary>
    /// An obstacle-race level button, named by its level number <paramref name="level"/> (its key's
    /// suffix); the level is the scene <paramref name="level"/> + 17. Level 1 is always open.
    /// </summary>
    public void StartLevelSelectHuman(int level)
    {
        int scene = level + 17;
        int u = World.Settings.GetInt(SavedProgress.HumanRaceUnlockLevelKey(level));
        if (level != 1 && u < level)
        {
            AskVideoForLevel(scene);
            return;
        }
        Loader?.StartLevel(scene);
        AdManager.IsStarted = true;
    }

    /// <summary>Enters the obstacle race at the last level that is open.</summary>
    public void LoadHumanRace()
    {
        Loader?.StartLevel(LastUnlockedHumanRaceLevel(World.Settings) + 17);
        AdManager.IsStarted = true;
    }

    public static int LastUnlockedHumanRaceLevel(StoredSettings settings)
    {
        int last = 1;
        for (int k = 2; k <= Gamemanager.LastLevelScene - 17; k++)
            if (settings.GetInt(SavedProgress.HumanRaceUnlockLevelKey(k)) >= k) last = k;
        return last;
    }

    public void StartLevelSelect(int index)
    {
        int u = World.Settings.GetInt(SavedProgress.UnlockLevelKey(index));
        if (u >= index)
        {
            Loader?.StartLevel(index);
            return;
        }
        AskVideoForLevel(index);
    }

    private void AskVideoForLevel(int index)
    {
        Action reward = () => { isLevelSelect = true; levelIndex = index; onReward = true; };
        if (AdmobAds.instance != null) AdmobAds.instance.showVideoAd(reward);
    }

    public void RestartGame()
    {
        World.Log.Info("----Update-----:::" + (AdManager.IsStarted ? "True" : "False"));
        Loader?.StartLevel(World.ActiveSceneIndex);
        AdManager.IsStarted = true;
        World.Log.Info("----Update-----:::" + (AdManager.IsStarted ? "True" : "False"));
    }

    public void Privacy() => World.GetSystem<DeviceServices>().OpenUrl(privacyPolicyUrl);

    protected override void OnApplicationFocus(bool focus)
    {
        if (!focus || !onReward) return;
        onReward = false;
        var s = World.Settings;
        if (isHumanRace)
        {
            AdManager.IsStarted = true;
            Loader?.StartLevel(Gamemanager.NextScene(World.ActiveSceneIndex));
            int sc = World.ActiveSceneIndex;
            s.SetInt(SavedProgress.HumanRaceUnlockLevelKey(sc - 16), sc - 16);
        }
        else if (isLevelSelect)
        {
            AdManager.IsStarted = true;
            Loader?.StartLevel(levelIndex);
        }
        else
        {
            Loader?.StartLevel(World.ActiveSceneIndex + 1);
            int next = World.ActiveSceneIndex + 1;
            s.SetInt(SavedProgress.UnlockLevelKey(next), next);
        }
        isLevelSelect = false;
        isHumanRace = false;
    }
}
