using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Screens;

/// <summary>
/// "3, 2, 1, Go!" over the track while the race manager holds the start (three seconds from the
/// scene's first frame), with a tick for each number and a horn for the start.
/// </summary>
public sealed class RaceCountdown : Behaviour
{
    private static readonly string[] Steps = { "3", "2", "1" };
    public const string GoText = "Go!";

    public Text? text;
    public float startDelay = 3f;
    public float goSeconds = 0.8f;
    private float elapsed;
    private int shown = -1;
    private float goAt = -1f;
    private AudioClip? tick, horn;

    // Made (or fetched) while the scene loads, not on the frame the first number shows.
    protected override void Awake()
    {
        tick = SoundBank.Countdown;
        horn = SoundBank.Go;
    }

    protected override void Update()
    {
        if (text == null) return;
        elapsed += Time.DeltaTime;
        var gm = GameManager.instance;
        bool started = elapsed >= startDelay || (gm != null && gm.gameState == GameState.Gameplay && elapsed > 0.1f);
        if (started && goAt < 0f) goAt = elapsed;
        int step = started ? Steps.Length : Math.Clamp((int)MathF.Floor(elapsed), 0, Steps.Length - 1);
        if (step != shown)
        {
            shown = step;
            text.Value = step < Steps.Length ? Steps[step] : GoText;
            text.Color = step < Steps.Length ? Color.White : Palette.Win;
            var sm = Dashlings.Game.Ui.SoundManager.instance;
            if (sm != null) sm.PlaySound(step < Steps.Length ? tick : horn);
        }
        // Each number lands big and settles.
        float local = started ? elapsed - goAt : elapsed - step;
        float s = 1f + 0.3f * MathF.Max(0f, 1f - local * 4f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (started && elapsed - goAt >= goSeconds) SceneObject.SetActive(false);
    }
}
