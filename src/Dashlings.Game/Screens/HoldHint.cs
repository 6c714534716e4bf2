using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Screens;

/// <summary>
/// The "Hold to run" hint: it breathes gently until the first press on the hold area, then goes;
/// it also goes on the first hold of a race key, and when a result panel appears (a run driven without the hold area never presses it).
/// </summary>
public sealed class HoldHint : Behaviour
{
    public HoldArea? area;
    /// <summary>The held level: a hold that reaches it by another way (the built-in player) dismisses the hint too.</summary>
    public Race.PlayerInputUI? input;
    /// <summary>The part that breathes (the finger mark).</summary>
    public AnchoredRect? pulse;
    public SceneObject[] hideWhenShown = Array.Empty<SceneObject>();
    private Action? onPress;
    private float phase;
    private bool raceRunning;

    protected override void Awake()
    {
        if (area == null) return;
        onPress = Dismiss;
        area.OnPress.AddListener(onPress);
    }

    private void Dismiss()
    {
        if (area != null && onPress != null) area.OnPress.RemoveListener(onPress);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Race.RaceKeys.Held(World.Input) || (input != null && input.Held)) { Dismiss(); return; }
        // Once the race is decided nobody needs telling how to run.
        var gm = Race.GameManager.instance;
        if (gm != null)
        {
            if (gm.gameState == Race.GameState.Gameplay) raceRunning = true;
            else if (raceRunning) { Dismiss(); return; }
        }
        for (int i = 0; i < hideWhenShown.Length; i++)
            if (hideWhenShown[i] != null && hideWhenShown[i].ActiveSelf) { Dismiss(); return; }
        if (pulse == null) return;
        phase += Time.UnscaledDeltaTime;
        float s = 1f + 0.12f * MathF.Sin(phase * 5f);
        pulse.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void OnDestroy()
    {
        if (area != null && onPress != null) area.OnPress.RemoveListener(onPress);
    }
}
