using Dashlings.Platform;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Sounds;

/// <summary>
/// The scene's sound hub: a mixer whose exposed parameters "Music" and "SFX" drive the groups of
/// the same names, an effects source, and a looping music source.
/// </summary>
public static class SoundRig
{
    public const string MusicParameter = "Music";
    public const string SfxParameter = "SFX";

    /// <summary>For <c>GameManager.soundManager</c>: each level makes its own hub.</summary>
    public static readonly Template Template = new("Sound Manager", static w => Create(w).SceneObject);

    public static SoundManager Create(World world, bool music = true)
    {
        var mixer = new AudioMixer("Main Mixer");
        mixer.Expose(MusicParameter, MusicParameter);
        mixer.Expose(SfxParameter, SfxParameter);
        // The toggles live on the home screen only; every other scene still honours the stored choice.
        mixer.SetFloat(MusicParameter, world.Settings.GetInt(MusicParameter, 1) == 1 ? 0f : -80f);
        mixer.SetFloat(SfxParameter, world.Settings.GetInt(SfxParameter, 1) == 1 ? 0f : -80f);

        SoundManager manager = null!;
        world.Construct(() =>
        {
            var root = world.CreateObject("Sound Manager");
            var sfxObject = world.CreateObject("SFX", root.Transform);
            var sfx = sfxObject.AddBehaviour<AudioSource>();
            sfx.Mixer = mixer;
            sfx.OutputGroup = SfxParameter;
            AudioSource? musicSource = null;
            if (music)
            {
                var musicObject = world.CreateObject("Music", root.Transform);
                musicSource = musicObject.AddBehaviour<AudioSource>();
                musicSource.Mixer = mixer;
                musicSource.OutputGroup = MusicParameter;
                var loop = SoundBank.MusicLoopIfReady;
                musicSource.Clip = loop;
                musicSource.Loop = true;
                musicSource.Volume = 0.7f;
                musicSource.PlayOnAwake = loop != null;
                // The first scene of a run may come up before the music is made: it starts when it is.
                if (loop == null) musicObject.AddBehaviour<MusicWhenMade>();
            }
            manager = root.AddBehaviour<SoundManager>();
            manager.SFX = sfx;
            manager.Music = musicSource;
            manager.mainMixer = mixer;
            manager.win = SoundBank.Win;
            manager.lost = SoundBank.Lost;
            // Buttons click, runners jump and panels count coins through the hub: their clips exist before
            // their first use in the middle of play (their samples come from the bank's workers).
            _ = SoundBank.Click;
            _ = SoundBank.Jump;
            _ = SoundBank.CoinTick;
        });
        return manager;
    }

    /// <summary>An effects source on <paramref name="on"/> that goes through the scene's effects group.</summary>
    public static AudioSource AddEffectsSource(SceneObject on, SoundManager? sounds)
    {
        var src = on.AddBehaviour<AudioSource>();
        if (sounds != null)
        {
            src.Mixer = sounds.mainMixer;
            src.OutputGroup = SfxParameter;
        }
        return src;
    }
}
