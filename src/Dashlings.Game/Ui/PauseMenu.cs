using Dashlings.Platform;
using Dashlings.Game.Menu;
using Dashlings.Game.Race;

namespace Dashlings.Game.Ui;

/// <summary>
/// The pause of a level in play: Escape (or the gamepad's Start), the pause button, or the window
/// losing focus stop game time and show the panel; Resume gives the time back as it was, Restart
/// and Home leave through the scene's level loader. Once the race is decided there is nothing to
/// pause. The ad service's application focus is not touched.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? panel;
    /// <summary>Hidden once the race is decided.</summary>
    public SceneObject? pauseButton;
    public UILoaderButton? buttons;
    /// <summary>Whether the level may pause now; by default a track race that is not decided.</summary>
    public Func<bool>? canPause;
    /// <summary>How the level starts again; by default the loader's restart of the scene.</summary>
    public Action? restartLevel;

    private bool decided;
    private float resumeScale = 1f;
    private Action<bool>? onWindowFocus;
    private GameOverAction? onGameOver;

    public bool IsPaused { get; private set; }

    protected override void OnEnable()
    {
        onWindowFocus ??= focus => { if (!focus) Pause(); };
        onGameOver ??= () =>
        {
            decided = true;
            if (pauseButton != null) pauseButton.SetActive(false);
        };
        World.WindowFocusChanged += onWindowFocus;
        GameManager.OnGameOver += onGameOver;
    }

    protected override void OnDisable()
    {
        World.WindowFocusChanged -= onWindowFocus;
        GameManager.OnGameOver -= onGameOver;
    }

    protected override void Update()
    {
        var input = World.Input;
        // In play the arrows, Space and Enter are the level's; the panels' buttons get them back when shown.
        if (!IsPaused && CanPause) World.FindSystem<UiNavigation>()?.GiveKeysToGame();
        if (!input.GetButtonDown("Pause")) return;
        // Escape that pressed the panel's way back has resumed already.
        if (World.FindSystem<UiNavigation>()?.CancelUsedThisFrame == true) return;
        if (IsPaused) Resume(); else Pause();
    }

    private bool CanPause => canPause != null ? canPause() : !decided && GameManager.instance != null;

    public void Pause()
    {
        if (IsPaused || !CanPause) return;
        IsPaused = true;
        resumeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        if (panel != null) panel.SetActive(true);
        World.Log.Info("paused");
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = resumeScale;
        if (panel != null) panel.SetActive(false);
        World.Log.Info("resumed");
    }

    public void Restart()
    {
        Resume();
        if (restartLevel != null) restartLevel();
        else buttons?.RestartGame();
    }

    protected override void LateUpdate()
    {
        // A level's own start on a tap must not run the game under the panel.
        if (!IsPaused || Time.TimeScale == 0f) return;
        resumeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    public void Home()
    {
        Resume();
        buttons?.BackHome();
    }

    protected override void OnDestroy()
    {
        // A scene that goes while paused must not leave the next one frozen.
        if (IsPaused) Time.TimeScale = resumeScale;
    }
}
