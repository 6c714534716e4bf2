/*
 * Shapes a note's loudness over time, in seconds, as a level that callers multiply into their
 * samples. At computes any single moment from the closed formula in Held, while Render steps
 * through a whole note and carries its state along. Both follow the same curve, so a change to one
 * must be made in the other.
 */
namespace Dashlings.Game.Sounds;

public static partial class SoundSynth
{
    /// <summary>Attack, decay (time constant), sustain level, release; the note is held for a gate time.</summary>
    private readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
    {
        public double Length(double gate) => gate + Release;

        public double At(double t, double gate)
        {
            if (t < 0) return 0;
            if (t < gate) return Held(t);
            double r = t - gate;
            if (r >= Release) return 0;
            double x = 1 - r / Release;
            // The release starts from the level reached at the gate, even in mid-attack, so there
            // is no jump. Halfway through, x is 0.5 and a quarter of that level is left.
            return Held(gate) * x * x;
        }

        // Incremental form for long notes: one multiply per sample instead of an exp.
        public float[] Render(double gate, int n)
        {
            var levels = new float[n];
            // At least one sample, so a tiny attack or release can't divide by zero.
            int attack = Math.Max(1, (int)(Attack * SampleRate));
            int held = (int)Math.Round(gate * SampleRate);
            int release = Math.Max(1, (int)(Release * SampleRate));
            double fall = Math.Exp(-1.0 / (Decay * SampleRate));
            double decay = 1, level = 0;
            for (int i = 0; i < n; i++)
            {
                if (i < held)
                {
                    if (i < attack)
                    {
                        double x = i / (double)attack;
                        level = x * x * (3 - 2 * x);
                    }
                    else
                    {
                        level = Sustain + (1 - Sustain) * decay;
                        decay *= fall;
                    }
                    // The last held level stays in this variable and becomes the release's
                    // starting point.
                    levels[i] = (float)level;
                }
                else
                {
                    double x = 1 - (i - held) / (double)release;
                    levels[i] = x > 0 ? (float)(level * x * x) : 0f;
                }
            }
            return levels;
        }

        private double Held(double t)
        {
            if (t < Attack)
            {
                double x = t / Attack;
                return x * x * (3 - 2 * x);
            }
            return Sustain + (1 - Sustain) * Math.Exp(-(t - Attack) / Decay);
        }
    }
}
