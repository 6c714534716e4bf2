/*
 * Builds the music by adding layers into one buffer that is exactly as long as the loop. MusicLoop
 * writes bass, pad and plucks bar by bar, AddLead adds the melody with its echo, and AddDrums
 * places the hits that Kick, Snare and Hat render. Positions are counted in beats and turned into
 * seconds through Beat. Notes and hits are mixed with wrap on, which keeps the seam whole, and
 * Finish levels the sum at the end.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

// The music: an eight-bar loop of bass, pad, plucks, lead with echo and drums.
public static partial class SoundSynth
{
    private const double Bpm = 120.0;
    private const double Beat = 60.0 / Bpm;

    /// <summary>
    /// Eight bars at 120 bpm (exactly 16 s). Tails that run past the end are wrapped onto the start,
    /// so the loop is sample-exact and plays without a seam.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const int bars = 8;
        var buf = new float[(int)Math.Round(bars * 4 * Beat * SampleRate)];
        // The fixed seed gives the same noise on each run. Snares and hats draw from this one
        // generator in turn, so adding or moving a hit changes the noise of those after it.
        var rng = new Random(0x3005);

        // C G Am F C G F G: the last bar leans back into the first.
        int[] roots = [36, 43, 45, 41, 36, 43, 41, 43];
        // One row per bar, indexed together with the roots, so both need as many entries as there
        // are bars.
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69], [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67]];

        var bassEnv = new Adsr(0.005, 0.15, 0.6, 0.04);
        (double At, int Offset, double Gate)[] bassPattern = [(0, 0, 0.4), (1, 12, 0.18), (1.5, 0, 0.18), (2, 7, 0.4), (3, 12, 0.18), (3.5, 7, 0.18)];
        var padEnv = new Adsr(0.15, 0.6, 0.7, 0.3);
        var pluckEnv = new Adsr(0.003, 0.06, 0.2, 0.08);
        for (int bar = 0; bar < bars; bar++)
        {
            double barAt = bar * 4 * Beat;
            foreach (var (b, offset, gate) in bassPattern)
            {
                // Offsets are semitones above the bar's root: 7 is a fifth, 12 an octave. Pattern
                // positions are in beats, but gates are in seconds.
                double f = Midi(roots[bar] + offset);
                AddNote(buf, barAt + b * Beat, gate, bassEnv, f, Tables.Bass, 0.45, wrap: true);
            }
            foreach (int note in chords[bar])
            {
                // The gate is 1.9 s and the release 0.3 s, so each pad fades 0.2 s into the next
                // bar and the chords overlap.
                AddNote(buf, barAt, 4 * Beat - 0.1, padEnv, Midi(note), Tables.Triangle, 0.06, wrap: true);
                for (int k = 0; k < 4; k++)
                    AddNote(buf, barAt + (k + 0.5) * Beat, 0.08, pluckEnv, Midi(note), Tables.SoftSquare, 0.07, wrap: true);
            }
        }

        AddLead(buf);
        AddDrums(buf, bars, rng);
        // This must come last, since it scales the whole mix by its peak. The gains above are
        // therefore only relative to each other.
        return Finish("music", buf, MusicPeakDb, loop: true);
    }

    private static void AddLead(float[] buf)
    {
        // (beat, length in beats, midi note), one line per bar.
        (double At, double Len, int Note)[] melody =
        [
            (0, 1, 76), (1, 1, 79), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 76),
            (4, 1, 74), (5, 1, 71), (6, 0.5, 74), (6.5, 0.5, 76), (7, 1, 74),
            (8, 1, 72), (9, 1, 76), (10, 1, 81), (11, 0.5, 79), (11.5, 0.5, 76),
            (12, 1, 77), (13, 1, 81), (14, 1.5, 79),
            (16, 0.5, 76), (16.5, 0.5, 79), (17, 1, 84), (18, 0.5, 83), (18.5, 0.5, 81), (19, 1, 79),
            (20, 1, 74), (21, 1, 79), (22, 0.5, 77), (22.5, 0.5, 76), (23, 1, 74),
            (24, 1, 72), (25, 1, 77), (26, 1, 81), (27, 0.5, 79), (27.5, 0.5, 77),
            (28, 1, 74), (29, 1, 71), (30, 1, 67), (31, 0.5, 71), (31.5, 0.5, 74),
        ];
        // The lead gets its own buffer so that the echo repeats the melody alone, not the bass or
        // chords already in the mix.
        var lead = new float[buf.Length];
        var env = new Adsr(0.01, 0.2, 0.7, 0.06);
        foreach (var (at, len, note) in melody)
        {
            // Sounding 85% of the length separates the notes: a one-beat note holds 0.425 s and
            // has faded by 0.485 s, just before the next at 0.5 s.
            double gate = len * Beat * 0.85;
            AddNote(lead, at * Beat, gate, env, Midi(note), Tables.Lead, 0.2, wrap: true, vibrato: 0.004);
        }
        // Echo taps read the loop circularly, so the echo of the last bar lands in the first.
        int n = buf.Length;
        // Three quarters of a beat is 0.375 s, so the second tap comes at 0.75 s. Adding n below
        // keeps the index from going negative, which holds while both delays are shorter than the
        // loop.
        int d1 = (int)Math.Round(0.75 * Beat * SampleRate);
        int d2 = 2 * d1;
        for (int i = 0; i < n; i++)
            buf[i] += lead[i] + 0.28f * lead[(i - d1 + n) % n] + 0.1f * lead[(i - d2 + n) % n];
    }

    private static void AddDrums(float[] buf, int bars, Random rng)
    {
        int beats = bars * 4;
        for (int b = 0; b < beats; b++)
        {
            double at = b * Beat;
            if (b % 2 == 0) Kick(buf, at, 0.85);
            else Snare(buf, at, 0.4, rng);
            Hat(buf, at + 0.5 * Beat, 0.1, rng);
            // The last beat of each bar gets one more, quieter hat.
            if (b % 4 == 3) Hat(buf, at + 0.75 * Beat, 0.05, rng);
        }
        // A small fill at the very end pulls the ear back into bar one.
        Snare(buf, (beats - 0.5) * Beat, 0.22, rng);
        // This hit starts at 15.875 s and lasts 0.15 s, so its last 0.025 s wraps onto the start.
        Snare(buf, (beats - 0.25) * Beat, 0.3, rng);
    }

    private static void Kick(float[] buf, double at, double gain)
    {
        var env = new Adsr(0.001, 0.12, 0.0, 0.1);
        var hit = new float[Samples(env.Length(0.15))];
        double phase = 0;
        for (int i = 0; i < hit.Length; i++)
        {
            double t = i / (double)SampleRate;
            // The pitch drops from 120 Hz towards 45 Hz. Summing frequency over sample rate keeps
            // the phase continuous while it falls.
            phase += (45 + 75 * Math.Exp(-t / 0.03)) / SampleRate;
            hit[i] = (float)(Tables.Sine.At(phase) * env.At(t, 0.15));
        }
        Mix(buf, hit, Samples(at), gain, wrap: true);
    }

    private static void Snare(float[] buf, double at, double gain, Random rng)
    {
        var env = new Adsr(0.001, 0.05, 0.0, 0.08);
        var hit = new float[Samples(env.Length(0.07))];
        double low = 0, smooth = 0, phase = 0;
        double lowA = OnePoleCoeff(1200), smoothA = OnePoleCoeff(7000);
        for (int i = 0; i < hit.Length; i++)
        {
            double t = i / (double)SampleRate;
            double x = Noise(rng);
            low += lowA * (x - low);
            // Subtracting the low part removes the rumble, and this second filter softens the top,
            // leaving a band of noise.
            smooth += smoothA * ((x - low) - smooth);
            phase += 190.0 / SampleRate;
            double body = Tables.Sine.At(phase) * Math.Exp(-t / 0.03);
            hit[i] = (float)((smooth + 0.6 * body) * env.At(t, 0.07));
        }
        Mix(buf, hit, Samples(at), gain, wrap: true);
    }

    private static void Hat(float[] buf, double at, double gain, Random rng)
    {
        var env = new Adsr(0.001, 0.015, 0.0, 0.03);
        var hit = new float[Samples(env.Length(0.02))];
        double low = 0, a = OnePoleCoeff(6000);
        for (int i = 0; i < hit.Length; i++)
        {
            double t = i / (double)SampleRate;
            double x = Noise(rng);
            // What is kept is the noise minus its low-passed copy, so only the bright top remains.
            low += a * (x - low);
            hit[i] = (float)((x - low) * env.At(t, 0.02));
        }
        Mix(buf, hit, Samples(at), gain, wrap: true);
    }
}
