using System.Collections;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Ads;
using Dashlings.Game.Race;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// The referee of an obstacle-race level: shows the win or loss panels, stores the unlock of the
/// next level, asks for interstitials at a fixed cadence, puts fallen runners back at the spawn
/// point, and gives the level's buttons their scene and pause operations.
/// </summary>
public sealed class Gamemanager : Behaviour
{
    public SceneObject? ui;
    public SceneObject? lf;
    public SceneObject? lfAds;
    public SceneObject? win;
    public SceneObject? bonusVideo;
    public Transform? spawnpoint;
    public Template? ai1;
    public SceneObject? ai2;
    public Template? player;
    public SceneObject[] players = Array.Empty<SceneObject>();
    public bool GameOver;
    public bool AutoStart;

    /// <summary>The developer's privacy policy (a build setting).</summary>
    public string privacyPolicyUrl = "https://dashlings.example/privacy";

    public static int alphaRace = 16;
    public static bool IsHumanRaceWin;
    private static int maxWin;

    /// <summary>Scene of the first and the last obstacle-race level, and of their level select.</summary>
    public const int FirstLevelScene = 18, LastLevelScene = 28, LevelSelectScene = 17;
    public const float RespawnScale = 0.05217143f;

    public static int MaxWin => maxWin;
    /// <summary>Interstitials this manager has asked the ad service for.</summary>
    public int InterstitialsAsked { get; private set; }

    private Action? levelCompleted;

    static Gamemanager() => StaticState.Register(() => { alphaRace = 16; IsHumanRaceWin = false; maxWin = 0; });

    private Ui.PauseMenu? pauseMenu;

    protected override void Start()
    {
        IsHumanRaceWin = false;
        pauseMenu = World.FindObjectOfType<Ui.PauseMenu>();
    }

    protected override void Update()
    {
        // A tap starts the level; at a desk so do the run keys, the jump key and Enter.
        var input = World.Input;
        // The pause panel's own pause ends on its Resume, not on any tap beside it.
        if (pauseMenu != null && pauseMenu.IsPaused) return;
        if (input.PointerPressed || input.GetButtonDown("Run") || input.GetButtonDown("Jump") || input.GetKeyDown(Key.Enter)) Time.TimeScale = 1f;
    }

    public void startrace()
    {
        World.LoadScene(alphaRace + 2);
        Time.TimeScale = 0f;
    }

    /// <summary>The next level; after the last one, its level select (there is no scene after it).</summary>
    public void nextlevel() => World.LoadScene(NextScene(World.ActiveSceneIndex));

    public static int NextScene(int scene) => scene >= LastLevelScene ? LevelSelectScene : scene + 1;

    public void restart()
    {
        World.LoadScene(World.ActiveSceneName);
        Time.TimeScale = 0f;
    }

    public void taptostartpause() => Time.TimeScale = 0f;
    public void taptostartresume() => Time.TimeScale = 1f;

    public void pp() => World.GetSystem<DeviceServices>().OpenUrl(privacyPolicyUrl);

    public void levelcompletd()
    {
        World.Log.Info(GameOver ? "True" : "False");
        if (GameOver || (lf != null && lf.ActiveSelf)) return;
        lf?.SetActive(true);
        lfAds?.SetActive(false);
        ui?.SetActive(true);
        bonusVideo?.SetActive(false);
        IsHumanRaceWin = true;
        maxWin++;
        if (maxWin > 2)
        {
            maxWin = 0;
            AskInterstitial();
        }
        World.Log.Info("---levelcompletd-----");
        int s = World.ActiveSceneIndex;
        World.Settings.SetInt(SavedProgress.HumanRaceUnlockLevelKey(s - 16), s - 16);
    }

    public void lc()
    {
        levelCompleted ??= levelcompletd;
        Invoke(levelCompleted, 3f);
    }

    private IEnumerator a()
    {
        yield return Wait.Seconds(5.5f);
        levelcompletd();
    }

    public void restartui()
    {
        if (!GameOver || (ui != null && ui.ActiveSelf)) return;
        ui?.SetActive(true);
        lf?.SetActive(false);
        lfAds?.SetActive(true);
        if (!IsHumanRaceWin)
        {
            bonusVideo?.SetActive(true);
            AskInterstitial();
        }
        World.Log.Info("---restartui-----");
    }

    private void AskInterstitial()
    {
        InterstitialsAsked++;
        if (AdmobAds.instance != null) AdmobAds.instance.ShowInterstitialAd();
    }

    public void PLayerrespawn(Transform? spawnpoint, Template? spawnedobj)
    {
        var copy = Respawn(spawnpoint, spawnedobj);
        if (copy == null) return;
        var cam = World.FindObjectOfType<camerafollow>();
        if (cam != null) cam.player = copy;
    }

    public void AIrespawn(Transform? spawnpoint, Template? spawnedobj) => Respawn(spawnpoint, spawnedobj);

    private SceneObject? Respawn(Transform? at, Template? template)
    {
        if (at == null || template == null) return null;
        var copy = World.Instantiate(template, at.Position, Quaternion.Identity);
        copy.Transform.LocalScale = new Vector3(RespawnScale, RespawnScale, RespawnScale);
        return copy;
    }
}
