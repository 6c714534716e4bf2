/*
 * Plays sounds through the AudioSource looked up in Awake; without one both play methods do
 * nothing, and an index outside clips is logged instead of thrown, so a mistyped animation event
 * does not break the caller.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Ui;

/// <summary>Lets an animation play sounds at chosen moments of its timeline.</summary>
public sealed class PlaySoundAnimEvent : Behaviour
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    private AudioSource? audioSource;

    protected override void Awake() => audioSource = GetBehaviour<AudioSource>();

    public void PlaySound()
    {
        if (audioSource != null) audioSource.Play();
    }

    public void PlaySoundFromArray(int id)
    {
        if (audioSource == null) return;
        if (id < 0 || id >= clips.Length)
        {
            World.Log.Error("PlaySoundFromArray: no clip at index " + id + " (" + clips.Length + " clips)");
            return;
        }
        audioSource.PlayOneShot(clips[id]);
    }
}
