namespace Dashlings.Platform;

/// <summary>A sound made of 16-bit mono PCM samples.</summary>
public sealed class AudioClip
{
    private short[]? samples;
    private readonly Lazy<short[]>? making;

    public string Name { get; }
    /// <summary>The samples; a clip made with a recipe makes them here the first time they are asked for.</summary>
    public short[] Samples => samples ??= making!.Value;
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>True once the samples exist (always, unless the clip was made with a recipe that has not run yet).</summary>
    public bool IsMade => samples != null || making!.IsValueCreated;

    /// <summary>Backend handle (for example an uploaded sound); the platform never reads it.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when first asked for: a run that plays nothing (headless) never
    /// makes them. <paramref name="making"/> may be shared between threads; a second asker waits for it.
    /// </summary>
    public AudioClip(string name, Lazy<short[]> making, int sampleRate = 44100)
    {
        Name = name;
        this.making = making;
        SampleRate = sampleRate;
    }
}
