/*
 * Start launches the StartGame routine, which spawns the runners, waits three seconds, opens play
 * and raises OnStart. Finish then reports arrivals to PlayerArrived, which settles playerWon or
 * playerLost and calls StartGameOver. That runs GameOver or BonusGameOver by levelType; each
 * raises OnGameOver, saves progress, waits two seconds, records the win or loss and passes IsWin
 * to UIManager. The settings writes from StartGameOver to the recorded result share one batch, so
 * each way out has to close it.
 */
using System.Collections;
using System.Text;
using Dashlings.Platform;
using Dashlings.Game.Ads;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Race;

/// <summary>
/// Runs one race or bonus level: creates the runners, counts down, collects arrivals, decides
/// the result, records progress and hands the result to the HUD.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;
    /// <summary>Wins since the last win-triggered interstitial; lives as long as the application.</summary>
    public static int maxWin;
    public static event StartAction? OnStart;
    public static event GameOverAction? OnGameOver;

    /// <summary>
    /// Statics outlive a scene, so the reset is registered once for the whole type; it also drops
    /// listeners still attached to the events.
    /// </summary>
    static GameManager() => StaticState.Register(ResetStatics);

    public static void ResetStatics()
    {
        instance = null;
        maxWin = 0;
        OnStart = null;
        OnGameOver = null;
    }

    public Template? playerBonusPrefab;
    public Template? playerPrefab;
    public Template? enemyPrefab;
    public Template? soundManager;
    public List<TrackPath> pathList = new();
    public List<SceneObject> players = new();
    public List<SceneObject> finishedPlayers = new();
    public bool playerWon;
    /// <summary>
    /// Set only when the race ends without a win.
    /// </summary>
    public bool playerLost;
    public bool bonusFinished;
    public GameState gameState = GameState.Pause;
    public bool IsWin;
    public LevelType levelType;

    private SoundManager? sounds;

    protected override void Awake()
    {
        // The first manager keeps the slot; a later one destroys its own object and returns before
        // it collects paths or creates sounds.
        if (instance == null) instance = this;
        else if (instance != this) { World.Destroy(SceneObject); return; }
        FindPaths();
        if (soundManager != null)
        {
            var o = World.Instantiate(soundManager);
            sounds = o.GetBehaviourInChildren<SoundManager>();
        }
    }

    private void FindPaths()
    {
        var all = World.FindObjectsOfType<TrackPath>();
        // The event path is left out so that no runner can draw it and it doesn't raise the number
        // of enemies.
        foreach (var p in all)
            if (p.SceneObject.Name != "Event Path") pathList.Add(p);
    }

    protected override void Start()
    {
        StartRoutine(StartGame());
        if (AdmobAds.instance != null) AdmobAds.instance.reqBannerAd();
    }

    private IEnumerator StartGame()
    {
        SpawnPlayers();
        yield return Wait.Seconds(3f);
        // Set before OnStart is raised, so listeners already find the game in play.
        gameState = GameState.Gameplay;
        var sb = logLine.Clear();
        if (levelType == LevelType.Bonus) sb.Append("bonus level started: ").Append(World.ActiveSceneName);
        else sb.Append("race started: ").Append(World.ActiveSceneName).Append(" with ").Append(players.Count).Append(" runners");
        World.Log.Info(sb.ToString());
        OnStart?.Invoke();
    }

    private void SpawnPlayers()
    {
        if (levelType == LevelType.Bonus)
        {
            if (playerBonusPrefab == null) { World.Log.Error("GameManager: no bonus crowd template"); return; }
            players.Add(World.Instantiate(playerBonusPrefab));
            return;
        }
        // Counted before any runner exists, because GetAPath shrinks the list in a race. One path
        // is the player's and the rest set the number of enemies: 4 paths give 1 player and 3
        // enemies.
        int n = pathList.Count;
        if (playerPrefab == null) { World.Log.Error("GameManager: no player template"); return; }
        var player = World.Instantiate(playerPrefab);
        if (CameraController.instance != null) CameraController.instance.SetTarget(player.Transform);
        players.Add(player);
        if (enemyPrefab == null) return;
        for (int i = 0; i < n - 1; i++)
        {
            var enemy = World.Instantiate(enemyPrefab);
            players.Add(enemy);
        }
    }

    /// <summary>A path for a runner: drawn at random; in a race level it is not handed out again.</summary>
    public TrackPath? GetAPath()
    {
        if (pathList.Count == 0) return null;
        int i = World.Random.Range(0, pathList.Count);
        var path = pathList[i];
        if (levelType == LevelType.Race) pathList.RemoveAt(i);
        return path;
    }

    public void PlayerArrived(SceneObject player)
    {
        if (levelType == LevelType.Bonus)
        {
            // Several of the crowd can cross the line; only the first arrival ends the level.
            if (bonusFinished) return;
            bonusFinished = true;
            StartGameOver();
            return;
        }
        players.Remove(player);
        finishedPlayers.Add(player);
        // The arriving runner has already left the list, so a win needs at least two still
        // running. With 4 runners, second place leaves 2 and wins; third leaves 1 and loses.
        if (player.Tag == Tags.Player && players.Count >= 2 && !playerLost) playerWon = true;
        if (players.Count > 1) return;
        // The last runner needn't reach the line: it is listed last and the race ends now.
        if (players.Count == 1) finishedPlayers.Add(players[0]);
        if (!playerWon) playerLost = true;
        StartGameOver();
    }

    public void StartGameOver()
    {
        // Only the first call during play gets through, since the state changes to Pause below; a
        // repeat can't pay out or record twice.
        if (gameState != GameState.Gameplay) return;
        if (CameraController.instance != null) CameraController.instance.SetTarget(null);
        gameState = GameState.Pause;
        // The result's keys (counters, coins, the unlock 2 s later) reach the disk together or not at all.
        EndResultBatch();
        // Opened before the routine starts, so that its first writes already fall inside the
        // batch.
        resultBatch = World.Settings.Batch();
        StartRoutine(levelType == LevelType.Bonus ? BonusGameOver() : GameOver());
    }

    private StoredSettings.BatchScope? resultBatch;

    /// <summary>
    /// Clearing the field makes repeated calls harmless: the result routines, StartGameOver and
    /// OnDestroy all come here.
    /// </summary>
    private void EndResultBatch()
    {
        resultBatch?.Dispose();
        resultBatch = null;
    }

    // Left before its result (another scene loaded): what was written so far lands as one.
    protected override void OnDestroy() => EndResultBatch();

    private IEnumerator GameOver()
    {
        LogResult();
        OnGameOver?.Invoke();
        if (playerWon) SavePlayerProgress();
        yield return Wait.Seconds(2f);
        if (playerWon) RecordWin(); else RecordLoss();
        EndResultBatch();
        if (UIManager.instance != null) UIManager.instance.GameOverWin(IsWin);
    }

    private IEnumerator BonusGameOver()
    {
        OnGameOver?.Invoke();
        int survivors = BonusCharacterController.instance != null ? BonusCharacterController.instance.bonusCharacters.Count : 0;
        int level = World.Settings.GetInt(SavedProgress.PlayerLevel, 0);
        // Multiplied as long, so a large crowd at a high level can't overflow int; 12 survivors at
        // level 3 pay 36.
        long payout = (long)survivors * level;
        int coins = CoinBalance.Pay(World, payout);
        World.Log.Info(logLine.Clear().Append("bonus level decided: ").Append(survivors).Append(" survivors, payout ")
            .Append(payout).Append(" coins, balance ").Append(coins).ToString());
        yield return Wait.Seconds(2f);
        if (coins >= 1) RecordWin(); else RecordLoss();
        EndResultBatch();
        if (UIManager.instance != null) UIManager.instance.GameOverWin(IsWin);
    }

    private void RecordWin()
    {
        PlayResult(true);
        IsWin = true;
        int next = World.ActiveSceneIndex + 1;
        // The key and the value both carry the index of the scene after this one.
        World.Settings.SetInt(SavedProgress.UnlockLevelKey(next), next);
        maxWin++;
        // Every third win shows the ad and restarts the count; a loss shows one each time and
        // leaves the count alone.
        if (maxWin > 2)
        {
            maxWin = 0;
            if (AdmobAds.instance != null) AdmobAds.instance.ShowInterstitialAd();
        }
    }

    private void RecordLoss()
    {
        PlayResult(false);
        IsWin = false;
        if (AdmobAds.instance != null) AdmobAds.instance.ShowInterstitialAd();
    }

    private void PlayResult(bool win)
    {
        // The manager created in Awake comes first, then the shared one; with neither, the result
        // is silent.
        var sm = sounds != null ? sounds : SoundManager.instance;
        if (sm == null || sm.SFX == null) return;
        sm.SFX.PlayOneShot(win ? sm.win : sm.lost);
    }

    // Result lines are written mid-race: one builder, sized once, makes them.
    private readonly StringBuilder logLine = new(256);

    private void SavePlayerProgress()
    {
        var s = World.Settings;
        int c = SavedProgress.Saturate(s.GetInt(SavedProgress.LevelsCompleted, 0) + 1L);
        s.SetInt(SavedProgress.LevelsCompleted, c);
        int level = s.GetInt(SavedProgress.PlayerLevel, 1);
        // Integer division sets the wins needed: 1 at level 1, 2 at level 2, 3 at level 4.
        // Reaching it raises the level and restarts the count.
        if (c > level / 2)
        {
            s.SetInt(SavedProgress.PlayerLevel, SavedProgress.Saturate(level + 1L));
            s.SetInt(SavedProgress.LevelsCompleted, 0);
        }
    }

    private void LogResult()
    {
        var sb = logLine.Clear().Append("race decided: ");
        sb.Append(playerWon ? "win" : "loss").Append("; finishing order:");
        for (int i = 0; i < finishedPlayers.Count; i++)
        {
            var p = finishedPlayers[i];
            sb.Append(' ').Append(i + 1).Append(". ").Append(p.Name).Append(" (").Append(p.Tag).Append(')');
        }
        World.Log.Info(sb.ToString());
    }
}
