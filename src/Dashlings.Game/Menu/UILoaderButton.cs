using Dashlings.Platform;
using Dashlings.Game.Ads;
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
            Loader?.StartLevel(World.ActiveSceneIndex + 1);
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
