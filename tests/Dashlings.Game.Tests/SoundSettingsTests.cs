/*
 * Checks that a sound toggle, its stored number and its mixer volume agree, and that played sounds
 * reach the audio output as separate voices. The Toggle helper builds the sound hub, then the
 * toggle, and steps one frame so that the toggle can take up its setting. A stored value must
 * therefore be written before that call. On then compares the toggle's flag, its colour and the
 * mixer's decibels with the expected choice.
 */
using Dashlings.Game.Sounds;
using Dashlings.Game.Screens;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(LevelTestCollection.Name)]
public sealed class SoundSettingsTests
{
    private readonly ScreenHost host;
    private readonly RecordingAudioOutput output = new();

    public SoundSettingsTests()
    {
        StaticState.ResetAll();
        host = new ScreenHost();
        host.World.GetSystem<AudioSystem>().Output = output;
    }

    private World World => host.World;

    /// <summary>The scene's sound hub and one toggle for <paramref name="setting"/>, through its first frame.</summary>
    private (UISettings Toggle, AudioMixer Mixer) Toggle(string setting)
    {
        var sounds = SoundRig.Create(World, music: false);
        var o = World.CreateObject(setting + " Toggle");
        var image = o.AddBehaviour<Image>();
        var toggle = o.AddBehaviour<UISettings>(t => { t.settingName = setting; t.targetImage = image; });
        World.Step(0.05f);
        return (toggle, sounds.mainMixer!);
    }

    /// <summary>
    /// On means 0 dB, which leaves the sound as it is, and off means -80 dB, an amplitude factor of
    /// 0.0001. The setting's name is also the mixer parameter's name, so one string finds both.
    /// </summary>
    private static void On(UISettings toggle, AudioMixer mixer, bool on)
    {
        Assert.Equal(on, toggle.isActive);
        Assert.Equal(on ? toggle.activeColor : toggle.inactiveColor, toggle.targetImage!.Color);
        Assert.True(mixer.GetFloat(toggle.settingName, out var db));
        Assert.Equal(on ? 0f : -80f, db);
    }

    [Theory]
    [InlineData(SoundRig.MusicParameter, -1, true)]   // fresh install
    [InlineData(SoundRig.SfxParameter, -1, true)]
    [InlineData(SoundRig.MusicParameter, 1, true)]
    [InlineData(SoundRig.MusicParameter, 0, false)]
    [InlineData(SoundRig.SfxParameter, 2, false)]      // only 1 means on
    public void A_toggle_starts_from_the_stored_choice(string setting, int stored, bool on)
    {
        // A row with -1 writes nothing, which leaves the key missing, and the toggle must then
        // start as on.
        if (stored >= 0) World.Settings.SetInt(setting, stored);
        var (toggle, mixer) = Toggle(setting);
        On(toggle, mixer, on);
    }

    [Theory]
    [InlineData(SoundRig.MusicParameter, SoundRig.SfxParameter)]
    [InlineData(SoundRig.SfxParameter, SoundRig.MusicParameter)]
    public void Each_press_flips_the_toggle_stores_it_and_sets_only_its_own_mixer_volume(string setting, string other)
    {
        var (toggle, mixer) = Toggle(setting);
        // With equal colours, the colour check in On could not tell the two states apart.
        Assert.NotEqual(toggle.activeColor, toggle.inactiveColor);

        toggle.SetSettings();
        Assert.Equal(0, World.Settings.GetInt(setting, -1));
        On(toggle, mixer, false);

        toggle.SetSettings();
        Assert.Equal(1, World.Settings.GetInt(setting, -1));
        On(toggle, mixer, true);

        // The other setting must still have no stored value, hence the default of -1, and its
        // volume must still be 0 dB.
        Assert.Equal(-1, World.Settings.GetInt(other, -1));
        mixer.GetFloat(other, out var otherDb);
        Assert.Equal(0f, otherDb);
    }

    [Fact]
    public void Two_sounds_played_at_once_overlap()
    {
        var sounds = SoundRig.Create(World, music: false);
        World.Step(0.05f);
        var clip = SoundBank.Purchase;
        sounds.PlaySound(clip);
        sounds.PlaySound(clip);

        // Two ids, both still playing, show that the second call neither cut off nor reused the
        // first voice.
        var voices = output.Voices.FindAll(v => v.Clip == clip);
        Assert.Equal(2, voices.Count);
        Assert.NotEqual(voices[0].Id, voices[1].Id);
        Assert.All(voices, v => Assert.True(output.IsPlaying(v.Id)));
        Assert.All(voices, v => Assert.False(v.Loop));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_runners_fall_sound_follows_the_effects_toggle(int stored, bool heard)
    {
        // This test makes no toggle itself, so the stored choice has to take effect without one.
        World.Settings.SetInt(SoundRig.SfxParameter, stored);
        SoundRig.Create(World, music: false);
        var runner = World.Instantiate(Figures.RunnerTemplates.Player(Figures.RunnerAssets.Create(SoundBank.Fall)));
        World.Step(0.05f);
        var source = runner.GetBehaviour<Race.CharacterController>()!.audioSource!;
        source.Play();
        var voice = output.Voices.FindLast(v => v.Clip == SoundBank.Fall)!;
        // A small threshold serves better than zero, because -80 dB still leaves a factor of
        // 0.0001.
        Assert.Equal(heard, voice.Volume > 0.01f);
    }
}
