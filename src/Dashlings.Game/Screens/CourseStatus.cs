using System.Globalization;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Promo;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>
/// Keeps the obstacle-race screen in step with the level: "Tap to start" while the level is
/// paused, the countdown of the player's start delay, the run hint until the player first holds
/// on, and the bar of the player's way from the start to the finish.
/// </summary>
public sealed class CourseStatus : Behaviour
{
    public Text? levelText;
    public Text? countdown;
    public SceneObject? tapHint;
    public SceneObject? runHint;
    public SceneObject? result;
    public UIProgressBar? progress;
    /// <summary>Where the way to the finish starts and ends.</summary>
    public Vector3 start, finish;

    private static readonly string[] Numbers = { "GO!", "1", "2", "3" };
    private camerafollow? follow;
    private SceneObject? followed;
    private charactermove? player;
    private bool held;
    private float go;
    private int shown = -2;

    protected override void Start()
    {
        follow = World.FindObjectOfType<camerafollow>();
        if (levelText != null) levelText.Value = "Level " + (World.ActiveSceneIndex - 17).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        bool over = result != null && result.ActiveSelf;
        bool paused = Time.TimeScale <= 0f;
        tapHint?.SetActive(paused && !over);

        if (follow != null && !ReferenceEquals(follow.player, followed))
        {
            followed = follow.player;
            player = followed != null ? followed.GetBehaviour<charactermove>() : null;
        }
        bool waiting = player != null && player.StartDelayLeft >= 0f && AdManager.IsStarted;
        int number = -1;
        if (!paused && waiting) number = Math.Clamp((int)MathF.Ceiling(player!.StartDelayLeft), 1, Numbers.Length - 1);
        else if (!paused && go < 0.7f && shown >= 0) { number = 0; go += Time.DeltaTime; }
        if (number != shown && countdown != null)
        {
            shown = number;
            countdown.Value = number >= 0 ? Numbers[number] : "";
        }

        var input = World.Input;
        if (!paused && !waiting && (input.PointerHeld || input.GetKey(Key.W))) held = true;
        runHint?.SetActive(!paused && !waiting && !held && !over);

        if (player != null && progress != null && progress.fillImage != null)
        {
            var way = finish - start;
            float total = way.Length();
            if (total > 1e-3f)
            {
                float f = Math.Clamp(Vector3.Dot(player.Transform.Position - start, way / total) / total, 0f, 1f);
                progress.fillImage.FillAmount = MathF.Max(progress.fillImage.FillAmount, f);
            }
        }
    }
}
