using Dashlings.Platform;

namespace Dashlings.Game.Ui;

/// <summary>The scene's sound hub: the effects and music sources, the mixer, and the result clips.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;

    static SoundManager() => StaticState.Register(() => instance = null);

    public AudioSource? SFX;
    public AudioSource? Music;
    public AudioMixer? mainMixer;
    public AudioClip? win;
    public AudioClip? lost;

    protected override void Awake() => instance = this;

    public void PlaySound(AudioClip? sound)
    {
        if (SFX != null) SFX.PlayOneShot(sound);
    }
}
