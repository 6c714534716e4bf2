using System.Collections;
using Dashlings.Platform;

namespace Dashlings.Game.Ui;

/// <summary>Makes the main camera's background drift endlessly from one random colour to the next.</summary>
public sealed class CameraColorTransition : Behaviour
{
    public float transitionTimeInSec = 2f;
    private bool changingColor;
    private Color color1;
    private Color color2;

    public bool ChangingColor => changingColor;

    protected override void Start()
    {
        StartRoutine(beginToChangeColor());
    }

    private IEnumerator beginToChangeColor()
    {
        var camera = Camera.Main(World);
        if (camera == null)
        {
            World.Log.Error("CameraColorTransition: the scene has no main camera");
            yield break;
        }
        color1 = RandomColor();
        while (true)
        {
            color2 = RandomColor();
            yield return StartRoutine(lerpColor(camera, color1, color2, transitionTimeInSec));
            color1 = camera.BackgroundColor;
        }
    }

    private Color RandomColor()
    {
        // The hue range is itself drawn, so some transitions stay near one hue and others sweep.
        float a = World.Random.Range(0f, 1f);
        float b = World.Random.Range(0f, 1f);
        return World.Random.ColorHsv(MathF.Min(a, b), MathF.Max(a, b), 0f, 1f, 0f, 1f);
    }

    private IEnumerator lerpColor(Camera camera, Color start, Color end, float duration)
    {
        if (changingColor) yield break;
        changingColor = true;
        float counter = 0f;
        while (counter < duration)
        {
            counter += Time.DeltaTime;
            float t = duration > 0f ? MathF.Min(1f, counter / duration) : 1f;
            if (camera != null) camera.BackgroundColor = Color.Lerp(start, end, t);
            yield return null;
        }
        changingColor = false;
    }
}
