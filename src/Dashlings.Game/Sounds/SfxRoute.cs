using Dashlings.Platform;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Sounds;

/// <summary>
/// Sends the sounds of an object built by a shared template (a runner's fall) through the
/// scene's effects group, so the "sound effects off" toggle silences them like every other effect.
/// </summary>
public sealed class SfxRoute : Behaviour
{
    protected override void Start()
    {
        var source = GetBehaviour<AudioSource>();
        var sounds = SoundManager.instance;
        if (source == null || source.Mixer != null || sounds == null || sounds.mainMixer == null) return;
        source.Mixer = sounds.mainMixer;
        source.OutputGroup = SoundRig.SfxParameter;
    }
}
