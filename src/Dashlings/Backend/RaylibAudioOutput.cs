/*
 * Hands out integer voice ids for sounds and keeps their state in one fixed table of voices. Play
 * uploads the clip if needed, picks a slot, then starts an alias of the sound or a music stream;
 * Stop, SetVolume and IsPlaying look the id up again through Find. Update has to run regularly,
 * since it feeds the loops and retires finished one-shots. Dispose stops the voices, frees what
 * was uploaded and closes the device last.
 */
using System.Runtime.InteropServices;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once; one-shots play on a small
/// pool of aliases of the clip's sound so they overlap; loops (the music) stream from an
/// in-memory WAV so they wrap without a gap. Without a device everything is silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int AliasesPerClip = 4;
    private const int MaxVoices = 64;

    /// <summary>A clip's sounds on the device, kept in <see cref="AudioClip.BackendHandle"/>.</summary>
    private sealed class Uploaded
    {
        public Sound Sound;
        public readonly Sound[] Aliases = new Sound[AliasesPerClip];
        public int NextAlias;
        /// <summary>
        /// Grows when a loop of this clip starts while the streams already here are busy; entries
        /// are kept for reuse until Dispose.
        /// </summary>
        public readonly List<Stream> Streams = new();
        /// <summary>
        /// A failed load is remembered, so later plays return at once instead of loading and
        /// logging again.
        /// </summary>
        public bool Failed;
        public RaylibAudioOutput Owner = null!;
    }

    private sealed class Stream
    {
        public Music Music;
        public byte* Wav;
        public bool Busy;
    }

    /// <summary>
    /// Stream is set for a loop and null for a one-shot, and the choice of raylib call rests on
    /// that; Sound counts only when Stream is null.
    /// </summary>
    private struct Voice
    {
        public int Id;
        public bool Active;
        public bool Loop;
        public Sound Sound;
        public Stream? Stream;
    }

    private readonly Log log;
    private readonly bool ready;
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly List<Uploaded> uploads = new();
    /// <summary>
    /// Starts at 1 because 0 is what Play returns when nothing was started, and Find rejects it.
    /// </summary>
    private int nextId = 1;

    public RaylibAudioOutput(Log log)
    {
        this.log = log;
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("no audio device: sound is silent");
    }

    public bool DeviceReady => ready;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!ready || clip.Samples.Length == 0) return 0;
        var u = Upload(clip);
        if (u == null) return 0;
        int slot = FreeSlot();
        volume = Math.Clamp(volume, 0f, 1f);
        ref var v = ref voices[slot];
        // FreeSlot may return a slot still in use. Stopping its voice first silences it and, for a
        // loop, clears Busy, so FreeStream below can hand that stream out again.
        if (v.Active) StopVoice(ref v);
        if (loop)
        {
            var s = FreeStream(u, clip);
            if (s == null) return 0;
            s.Busy = true;
            Raylib.SetMusicVolume(s.Music, volume);
            Raylib.PlayMusicStream(s.Music);
            v = new Voice { Id = nextId++, Active = true, Loop = true, Stream = s };
        }
        else
        {
            var sound = NextSound(u);
            if (!Raylib.IsSoundValid(sound)) return 0;
            // An older voice can still be marked active with this same alias. It is ended before
            // the alias starts again; otherwise its id would read as playing and could stop or
            // change the new sound.
            Release(sound, slot);
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
            v = new Voice { Id = nextId++, Active = true, Sound = sound };
        }
        // Ids run from 1 to int.MaxValue - 1 and then start over, so they never become 0 or
        // negative.
        if (nextId == int.MaxValue) nextId = 1;
        return v.Id;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i >= 0) StopVoice(ref voices[i]);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = Find(voice);
        if (i < 0) return;
        volume = Math.Clamp(volume, 0f, 1f);
        ref var v = ref voices[i];
        if (v.Stream != null) Raylib.SetMusicVolume(v.Stream.Music, volume);
        else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;

    public void Update()
    {
        if (!ready) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) continue;
            // raylib refills a music stream's buffers only in this call; without it a loop runs
            // out of sound.
            if (v.Stream != null) Raylib.UpdateMusicStream(v.Stream.Music);
            else if (!Raylib.IsSoundPlaying(v.Sound)) v.Active = false;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].Active) StopVoice(ref voices[i]);
        foreach (var u in uploads)
        {
            foreach (var s in u.Streams)
            {
                // The stream goes before its WAV bytes, because the decoder still points into
                // them.
                Raylib.UnloadMusicStream(s.Music);
                Raylib.MemFree(s.Wav);
            }
            // Aliases share the sample data of u.Sound, so they are unloaded before it.
            for (int i = 0; i < u.Aliases.Length; i++) if (Raylib.IsSoundValid(u.Aliases[i])) Raylib.UnloadSoundAlias(u.Aliases[i]);
            if (Raylib.IsSoundValid(u.Sound)) Raylib.UnloadSound(u.Sound);
        }
        uploads.Clear();
        if (ready) Raylib.CloseAudioDevice();
    }

    // ---------------------------------------------------------------- helpers

    private int Find(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Active && voices[i].Id == id)
            {
                // A one-shot that ended reads as stopped at once, not only after the next Update.
                if (voices[i].Stream == null && !Raylib.IsSoundPlaying(voices[i].Sound)) { voices[i].Active = false; return -1; }
                return i;
            }
        return -1;
    }

    /// <summary>
    /// Returns the first inactive slot. With none, a smaller id means an earlier start: one-shots
    /// 40 and 12 beside loop 3 give the slot of 12. If loops fill the whole table, the result stays
    /// 0.
    /// </summary>
    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            if (!voices[i].Active) return i;
            if (!voices[i].Loop && (voices[oldest].Loop || voices[i].Id < voices[oldest].Id)) oldest = i;
        }
        // All busy: the oldest one-shot gives way.
        return oldest;
    }

    // A restarted alias belongs to its new voice only: the voice it cut short has ended.
    private void Release(Sound sound, int except)
    {
        // Sound is a struct copied into each voice, so the same alias is recognised by its buffer
        // pointer.
        for (int i = 0; i < voices.Length; i++)
            if (i != except && voices[i].Active && voices[i].Stream == null && voices[i].Sound.Stream.Buffer == sound.Stream.Buffer)
                voices[i].Active = false;
    }

    private void StopVoice(ref Voice v)
    {
        if (v.Stream != null)
        {
            // Stopping also rewinds the music, so a reused stream begins at its start.
            Raylib.StopMusicStream(v.Stream.Music);
            v.Stream.Busy = false;
        }
        else Raylib.StopSound(v.Sound);
        v.Active = false;
        v.Stream = null;
    }

    /// <summary>
    /// With NextAlias at 2, alias 2 sounding and alias 3 silent, alias 3 is returned and the next
    /// search begins at 0. If all four sound, alias 2 is stopped and returned, and NextAlias
    /// becomes 3.
    /// </summary>
    private Sound NextSound(Uploaded u)
    {
        // Prefer an alias that is silent; otherwise restart the one used longest ago.
        for (int k = 0; k < AliasesPerClip; k++)
        {
            int i = (u.NextAlias + k) % AliasesPerClip;
            if (!Raylib.IsSoundPlaying(u.Aliases[i])) { u.NextAlias = (i + 1) % AliasesPerClip; return u.Aliases[i]; }
        }
        var s = u.Aliases[u.NextAlias];
        u.NextAlias = (u.NextAlias + 1) % AliasesPerClip;
        Raylib.StopSound(s);
        return s;
    }

    private Uploaded? Upload(AudioClip clip)
    {
        // A handle left by another RaylibAudioOutput belongs to that object's uploads, so the clip
        // is uploaded again for this one.
        if (clip.BackendHandle is Uploaded known && known.Owner == this) return known.Failed ? null : known;
        var u = new Uploaded { Owner = this };
        clip.BackendHandle = u;
        uploads.Add(u);
        var wave = new Wave
        {
            // raylib counts frames here (one sample a frame in mono).
            SampleCount = (uint)clip.Samples.Length,
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 16,
            Channels = 1,
        };
        int bytes = clip.Samples.Length * 2;
        // UnloadWave frees this buffer with raylib's allocator, so it must come from MemAlloc and
        // not from managed memory. The loaded sound holds its own copy, which lets the wave go
        // straight after loading.
        wave.Data = Raylib.MemAlloc((uint)bytes);
        fixed (short* src = clip.Samples) Buffer.MemoryCopy(src, wave.Data, bytes, bytes);
        u.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(u.Sound))
        {
            log.Error("audio: clip \"" + clip.Name + "\" could not be loaded; it stays silent");
            u.Failed = true;
            return null;
        }
        for (int i = 0; i < AliasesPerClip; i++) u.Aliases[i] = Raylib.LoadSoundAlias(u.Sound);
        return u;
    }

    private Stream? FreeStream(Uploaded u, AudioClip clip)
    {
        foreach (var s in u.Streams) if (!s.Busy) return s;
        // raylib's WAV decoder reads from the buffer while it streams: it lives in native memory until unload.
        int dataBytes = clip.Samples.Length * 2;
        // The header takes 44 bytes: 1000 samples make 2000 data bytes and a buffer of 2044.
        int size = 44 + dataBytes;
        byte* wav = (byte*)Raylib.MemAlloc((uint)size);
        var span = new Span<byte>(wav, size);
        WriteWavHeader(span, clip.SampleRate, dataBytes);
        fixed (short* src = clip.Samples) Buffer.MemoryCopy(src, wav + 44, dataBytes, dataBytes);
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, wav, size);
        if (!Raylib.IsMusicValid(music))
        {
            Raylib.MemFree(wav);
            log.Error("audio: looping clip \"" + clip.Name + "\" could not be streamed; it stays silent");
            return null;
        }
        // Music is a struct, so the flag is set before it is copied into the Stream.
        music.Looping = true;
        var stream = new Stream { Music = music, Wav = wav };
        u.Streams.Add(stream);
        return stream;
    }

    private static void WriteWavHeader(Span<byte> h, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes of the file: 2000 data bytes give 2036, not
        // 2044.
        BitConverter.TryWriteBytes(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        // Length of the format block, counted from the PCM tag up to the bits per sample.
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1);          // PCM
        BitConverter.TryWriteBytes(h[22..], (short)1);          // mono
        BitConverter.TryWriteBytes(h[24..], sampleRate);
        BitConverter.TryWriteBytes(h[28..], sampleRate * 2);    // bytes a second
        BitConverter.TryWriteBytes(h[32..], (short)2);          // bytes a frame
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], dataBytes);
    }
}
