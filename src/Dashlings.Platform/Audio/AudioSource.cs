namespace Dashlings.Platform;

/// <summary>Plays its own clip (from the start) or one-shots over whatever plays, through an output group of a mixer.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public AudioMixer? Mixer;
    public string? OutputGroup;

    private int mainVoice;
    private readonly List<(int Voice, float Volume)> shots = new(8);
    private float appliedGain = -1f;

    private IAudioOutput Output => World.GetSystem<AudioSystem>().Output;
    private float Gain => Mixer?.GroupGain(OutputGroup) ?? 1f;

    public bool IsPlaying => mainVoice != 0 && Output.IsPlaying(mainVoice);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        if (mainVoice != 0) Output.Stop(mainVoice);
        mainVoice = Output.Play(Clip, Volume * Gain, Loop);
        World.GetSystem<AudioSystem>().Track(this);
    }

    public void Stop()
    {
        if (mainVoice != 0) Output.Stop(mainVoice);
        mainVoice = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        int v = Output.Play(clip, Volume * volumeScale * Gain, false);
        if (v != 0)
        {
            // Finished one-shots leave now: the list is otherwise pruned only when the mixer changes.
            for (int i = shots.Count - 1; i >= 0; i--)
                if (!Output.IsPlaying(shots[i].Voice)) shots.RemoveAt(i);
            shots.Add((v, volumeScale));
        }
        World.GetSystem<AudioSystem>().Track(this);
    }

    /// <summary>Applies mixer changes to the voices still playing.</summary>
    internal void Refresh()
    {
        float g = Gain;
        if (MathF.Abs(g - appliedGain) < 1e-4f) return;
        appliedGain = g;
        if (mainVoice != 0) Output.SetVolume(mainVoice, Volume * g);
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (!Output.IsPlaying(shots[i].Voice)) { shots.RemoveAt(i); continue; }
            Output.SetVolume(shots[i].Voice, Volume * shots[i].Volume * g);
        }
    }

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var s in shots) Output.Stop(s.Voice);
        shots.Clear();
    }
}

/// <summary>Owns the audio output and keeps playing voices in step with their mixers.</summary>
public sealed class AudioSystem : WorldSystem
{
    // Sized for a crowd level, every runner of which sounds its fall: the list does not grow mid-level.
    private readonly List<AudioSource> tracked = new(128);
    public IAudioOutput Output { get; set; } = new SilentAudioOutput();

    internal void Track(AudioSource s) { if (!tracked.Contains(s)) tracked.Add(s); }

    protected internal override void AfterUpdate()
    {
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            if (tracked[i].IsDestroyed) { tracked.RemoveAt(i); continue; }
            tracked[i].Refresh();
        }
        Output.Update();
    }

    protected internal override void BehaviourRemoved(Behaviour b)
    {
        if (b is AudioSource s) tracked.Remove(s);
    }
}
