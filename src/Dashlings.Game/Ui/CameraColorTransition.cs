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
    // One transition object, re-armed for each colour: the drift runs forever and must not allocate.
    private LerpColor? lerp;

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
        lerp ??= new LerpColor(this);
        color1 = RandomColor();
        while (true)
        {
            color2 = RandomColor();
            yield return lerp.Arm(camera, color1, color2, transitionTimeInSec);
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

    /// <summary>The timed routine that moves the camera's background from one colour to another over a duration.</summary>
    private sealed class LerpColor : IEnumerator
    {
        private readonly CameraColorTransition owner;
        private Camera? camera;
        private Color start, end;
        private float duration, counter;
        private int step;

        public LerpColor(CameraColorTransition owner) { this.owner = owner; }

        public LerpColor Arm(Camera cam, Color from, Color to, float seconds)
        {
            camera = cam;
            start = from;
            end = to;
            duration = seconds;
            step = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                if (owner.changingColor) return false;
                owner.changingColor = true;
                counter = 0f;
            }
            if (counter < duration)
            {
                counter += owner.Time.DeltaTime;
                float t = duration > 0f ? MathF.Min(1f, counter / duration) : 1f;
                if (camera != null) camera.BackgroundColor = Color.Lerp(start, end, t);
                return true;
            }
            owner.changingColor = false;
            return false;
        }

        public void Reset() => step = 0;
    }
}
