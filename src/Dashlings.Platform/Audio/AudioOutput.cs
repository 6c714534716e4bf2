namespace Dashlings.Platform;

/// <summary>The backend's sound output. Voices are identified by the number Play returns.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a voice id (0 when nothing could be played).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Once per frame on the main thread (streams, finished voices).</summary>
    void Update();
}

/// <summary>Plays nothing; for headless runs. Voices count as playing for the clip's length of game-less time (never).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int Play(AudioClip clip, float volume, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}

/// <summary>Records every play, stop and volume change; for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Volume;
        public bool Loop;
        public bool Stopped;
    }

    public readonly List<Voice> Voices = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice { Id = Voices.Count + 1, Clip = clip, Volume = volume, Loop = loop };
        Voices.Add(v);
        return v.Id;
    }

    private Voice? Get(int id) => id >= 1 && id <= Voices.Count ? Voices[id - 1] : null;
    public void Stop(int voice) { var v = Get(voice); if (v != null) v.Stopped = true; }
    public void SetVolume(int voice, float volume) { var v = Get(voice); if (v != null) v.Volume = volume; }
    public bool IsPlaying(int voice) { var v = Get(voice); return v != null && !v.Stopped; }
    public void Update() { }

    public int CountPlays(string clipName) => Voices.FindAll(v => v.Clip.Name == clipName).Count;
}
