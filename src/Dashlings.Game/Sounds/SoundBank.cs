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
}
