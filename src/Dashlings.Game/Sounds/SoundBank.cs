using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

/// <summary>
/// The synthesised sounds, each made the first time a scene asks for it and then shared for the
/// rest of the run, so scene loads do not synthesise again.
/// </summary>
public static class SoundBank
{
    private static AudioClip? win, lost, fall, swipe, purchase, click, jump, coin, countdown, go, music;

    static SoundBank() => StaticState.Register(static () =>
    {
        win = lost = fall = swipe = purchase = click = jump = coin = countdown = go = music = null;
    });

    public static AudioClip Win => win ??= SoundSynth.Win();
    public static AudioClip Lost => lost ??= SoundSynth.Lost();
    public static AudioClip Fall => fall ??= SoundSynth.Fall();
    public static AudioClip Swipe => swipe ??= SoundSynth.Swipe();
    public static AudioClip Purchase => purchase ??= SoundSynth.Purchase();
    public static AudioClip Click => click ??= SoundSynth.Click();
    public static AudioClip Jump => jump ??= SoundSynth.Jump();
    public static AudioClip CoinTick => coin ??= SoundSynth.CoinTick();
    public static AudioClip Countdown => countdown ??= SoundSynth.Countdown();
    public static AudioClip Go => go ??= SoundSynth.Go();
    public static AudioClip MusicLoop => music ??= SoundSynth.MusicLoop();

    // The music loop is the longest sound by far (most of a first scene load): a worker makes it while
    // the program starts. What it makes never changes, so it is kept across runs of the statics' reset.
    private static Task<AudioClip>? musicMaking;

    /// <summary>Starts making the music loop on a worker thread, once per process.</summary>
    public static void PrepareMusic()
    {
        if (musicMaking == null) Interlocked.CompareExchange(ref musicMaking, Task.Run(SoundSynth.MusicLoop), null);
    }

    /// <summary>
    /// The music loop when it is made; null while the worker still makes it. Without a worker started,
    /// it is made now.
    /// </summary>
    public static AudioClip? MusicLoopIfReady
    {
        get
        {
            if (music != null) return music;
            if (musicMaking == null) return MusicLoop;
            if (musicMaking.IsCompletedSuccessfully) music = musicMaking.Result;
            else if (musicMaking.IsFaulted || musicMaking.IsCanceled) music = SoundSynth.MusicLoop();
            return music;
        }
    }
}
