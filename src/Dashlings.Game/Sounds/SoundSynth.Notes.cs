/*
 * Adds sound to a caller's buffer: AddNote renders one enveloped wavetable note straight into it,
 * and Mix lays an already rendered clip over it. Both add to the samples already there, so layers
 * overlap freely. With wrap on, samples past the end continue at the start, as a seamless loop
 * needs; with it off they are dropped.
 */
namespace Dashlings.Game.Sounds;

// Notes and hits played into a buffer.
public static partial class SoundSynth
{
    private static void AddNote(float[] buf, double start, double gate, Adsr env, double freq, Wavetable wave, double gain,
        bool wrap = false, double vibrato = 0)
    {
        int n = Samples(env.Length(gate));
        int at = Samples(start);
        var levels = env.Render(gate, n);
        float g = (float)gain;
        uint phase = 0, inc = Wavetable.Increment(freq);
        uint lfo = 0, lfoInc = Wavetable.Increment(5.5);
        int vibratoDelay = vibrato > 0 ? Samples(0.15) : int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int j = at + i;
            if (j >= buf.Length)
            {
                if (!wrap) break;
                // One subtraction is enough only while at + i stays below twice the buffer length;
                // Mix takes a remainder and has no such limit.
                j -= buf.Length;
            }
            if (i > vibratoDelay)
            {
                lfo += lfoInc;
                phase += (uint)(inc * (1 + vibrato * Tables.Sine.At(lfo)));
            }
            else
            {
                phase += inc;
            }
            buf[j] += g * levels[i] * wave.At(phase);
        }
    }

    private static void Mix(float[] buf, float[] src, int at, double gain, bool wrap)
    {
        float g = (float)gain;
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j >= buf.Length)
            {
                if (!wrap) break;
                j %= buf.Length;
            }
            buf[j] += g * src[i];
        }
    }
}
