using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

/// <summary>
/// The synthesised sounds. A clip's samples are made the first time something asks for them (a
/// headless run plays nothing, so it makes none), in a window by workers while the program starts,
/// and then shared for the rest of the process, so scene loads do not synthesise again.
/// </summary>
public static class SoundBank
{
    // What a recipe makes never changes: its samples outlive the statics' reset.
    private static readonly Lazy<short[]>
        winSamples = Recipe(SoundSynth.Win), lostSamples = Recipe(SoundSynth.Lost), fallSamples = Recipe(SoundSynth.Fall),
        swipeSamples = Recipe(SoundSynth.Swipe), purchaseSamples = Recipe(SoundSynth.Purchase),
        clickSamples = Recipe(SoundSynth.Click), jumpSamples = Recipe(SoundSynth.Jump),
        coinSamples = Recipe(SoundSynth.CoinTick), countdownSamples = Recipe(SoundSynth.Countdown),
        goSamples = Recipe(SoundSynth.Go), musicSamples = Recipe(SoundSynth.MusicLoop);

    private static AudioClip? win, lost, fall, swipe, purchase, click, jump, coin, countdown, go, music;

    static SoundBank() => StaticState.Register(static () =>
    {
        win = lost = fall = swipe = purchase = click = jump = coin = countdown = go = music = null;
    });

    private static Lazy<short[]> Recipe(Func<AudioClip> synth) =>
        new(() => synth().Samples, LazyThreadSafetyMode.ExecutionAndPublication);

    private static AudioClip Clip(string name, Lazy<short[]> samples) => new(name, samples, SoundSynth.SampleRate);

    public static AudioClip Win => win ??= Clip("win", winSamples);
    public static AudioClip Lost => lost ??= Clip("lost", lostSamples);
    public static AudioClip Fall => fall ??= Clip("fall", fallSamples);
    public static AudioClip Swipe => swipe ??= Clip("swipe", swipeSamples);
    public static AudioClip Purchase => purchase ??= Clip("purchase", purchaseSamples);
    public static AudioClip Click => click ??= Clip("click", clickSamples);
    public static AudioClip Jump => jump ??= Clip("jump", jumpSamples);
    public static AudioClip CoinTick => coin ??= Clip("coin", coinSamples);
    public static AudioClip Countdown => countdown ??= Clip("countdown", countdownSamples);
    public static AudioClip Go => go ??= Clip("go", goSamples);
    public static AudioClip MusicLoop => music ??= Clip("music", musicSamples);

    /// <summary>Every clip of the bank, for tests and for making them all at once.</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Win, Lost, Fall, Swipe, Purchase, Click, Jump, CoinTick, Countdown, Go, MusicLoop];

    private static int preparing;

    /// <summary>
    /// Starts making every clip on worker threads, once per process: the music loop (the longest by far)
    /// on one, the effects on another, in the order a first scene plays them.
    /// </summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref preparing, 1) != 0) return;
        Task.Run(() => musicSamples.Value);
        Task.Run(() =>
        {
            foreach (var effect in (Lazy<short[]>[])[clickSamples, winSamples, lostSamples, jumpSamples, coinSamples,
                         countdownSamples, goSamples, fallSamples, swipeSamples, purchaseSamples])
                _ = effect.Value;
        });
    }

    /// <summary>
    /// The music loop, or null while a worker still makes it (its first scene starts it when it is made).
    /// Without workers started it is the clip as it stands, made when first played.
    /// </summary>
    public static AudioClip? MusicLoopIfReady => preparing == 0 || musicSamples.IsValueCreated ? MusicLoop : null;
}
