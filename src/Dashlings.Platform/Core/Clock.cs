namespace Dashlings.Platform;

/// <summary>The world's clock. Scaled time stops at time scale 0; unscaled time never does.</summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    /// <summary>Seconds of the current frame (scaled); inside physics-step calls, the physics step.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled game time since the world started.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double TimeSinceSceneLoad { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>True while physics-step calls run.</summary>
    public bool InFixedStep { get; internal set; }
    internal float frameDelta;
}
