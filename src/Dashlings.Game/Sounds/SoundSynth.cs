using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

/// <summary>Builds every game sound in code at start-up, so the game ships no audio files.</summary>
/// <remarks>
/// One concern a file: the effects' recipes (SoundSynth.Effects.cs), the music loop (.Music.cs),
/// notes played into a buffer (.Notes.cs), the levelling of a finished clip (.Mastering.cs), the
/// envelope (.Envelope.cs) and the wavetable oscillators (.Oscillators.cs).
/// </remarks>
public static partial class SoundSynth
{
    public const int SampleRate = 44100;

    // Effects must read clearly over the music, so the music sits 6 dB lower.
    private const double EffectPeakDb = -3.0;
    private const double MusicPeakDb = -9.0;

    // A few milliseconds of silence before each effect keeps its first samples quiet even with fast attacks.
    private const double LeadIn = 0.003;

    /// <summary>Every clip, for loading them all at once.</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Win(), Lost(), Fall(), Swipe(), Purchase(), Click(), Jump(), Countdown(), Go(), MusicLoop()];

    private static float[] Alloc(double seconds) => new float[Samples(seconds)];

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static double Noise(Random rng) => rng.NextDouble() * 2 - 1;

    private static double OnePoleCoeff(double cutoffHz) => 1 - Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);

    // 0 -> 1 -> 0 over u in [0, 1], peaking early like a "wah" opening.
    private static double Hump(double u) => Math.Sin(Math.PI * Math.Pow(u, 0.6));
}
