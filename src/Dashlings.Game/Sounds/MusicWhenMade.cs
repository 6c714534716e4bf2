using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

/// <summary>Starts the music source beside it once the music loop has been made, then retires.</summary>
public sealed class MusicWhenMade : Behaviour
{
    protected override void Update()
    {
        var loop = SoundBank.MusicLoopIfReady;
        if (loop == null) return;
        var source = GetBehaviour<AudioSource>();
        if (source != null)
        {
            source.Clip = loop;
            source.Play();
        }
        Enabled = false;
    }
}
