using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

// The effects, one recipe each, and the struck instruments they share.
public static partial class SoundSynth
{
    /// <summary>Rising C major arpeggio landing on a ringing chord.</summary>
    public static AudioClip Win()
    {
        var buf = Alloc(1.8);
        int[] run = [72, 76, 79, 84];
        const double step = 0.09;
        for (int i = 0; i < run.Length; i++)
            Bell(buf, LeadIn + i * step, 0.11, Midi(run[i]), 0.55, ring: 0.18);

        double chordAt = LeadIn + run.Length * step;
        int[] chord = [72, 76, 79, 84, 88];
        for (int i = 0; i < chord.Length; i++)
        {
            // A slight strum sounds played rather than switched on.
            double at = chordAt + i * 0.012;
            Bell(buf, at, 1.0 - i * 0.012, Midi(chord[i]), i == chord.Length - 1 ? 0.25 : 0.4, ring: 0.7);
        }
        AddNote(buf, chordAt, 0.95, new Adsr(0.006, 0.5, 0.35, 0.4), Midi(48), Tables.Triangle, 0.3);
        return Finish("win", buf, EffectPeakDb, loop: false);
    }

    /// <summary>Four sagging brass-like notes, each one opening and closing like a muted horn.</summary>
    public static AudioClip Lost()
    {
        var buf = Alloc(1.5);
        int[] notes = [62, 61, 60, 59];
        const double step = 0.3;
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            double start = LeadIn + n * step;
            double gate = last ? 0.42 : step - 0.07;
            var env = new Adsr(0.025, 0.3, 0.8, last ? 0.1 : 0.06);
            var note = new float[Samples(env.Length(gate))];
            double f0 = Midi(notes[n]);
            double phase = 0, lp1 = 0, lp2 = 0;
            double noteLen = env.Length(gate);
            for (int i = 0; i < note.Length; i++)
            {
                double t = i / (double)SampleRate;
                double f = f0;
                if (last)
                {
                    // The final note droops and wobbles, the cartoon signature of defeat.
                    f *= Math.Pow(2, -1.0 / 12 * (t / noteLen)) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.1));
                }
                phase += f / SampleRate;
                double x = Tables.Brass.At(phase);
                double u = t / noteLen;
                // On the held note the filter wobbles with the vibrato, so it keeps going "wah".
                double wobble = last ? 0.7 + 0.3 * Math.Sin(2 * Math.PI * 5.5 * t) : 1.0;
                double cutoff = 350 + 1500 * Hump(u) * wobble;
                double a = OnePoleCoeff(cutoff);
                lp1 += a * (x - lp1);
                lp2 += a * (lp1 - lp2);
                note[i] = (float)(lp2 * env.At(t, gate));
            }
            Mix(buf, note, Samples(start), 0.8, wrap: false);
        }
        return Finish("lost", buf, EffectPeakDb, loop: false);
    }

    /// <summary>A soft body thump, a woody bonk, a muffled "oof" and a puff of dust.</summary>
    public static AudioClip Fall()
    {
        var buf = Alloc(0.5);
        var rng = new Random(0xFA11);
        int start = Samples(LeadIn);

        var thumpEnv = new Adsr(0.002, 0.09, 0.0, 0.12);
        double phase = 0;
        for (int i = 0; i < Samples(thumpEnv.Length(0.3)); i++)
        {
            double t = i / (double)SampleRate;
            phase += (50 + 150 * Math.Exp(-t / 0.04)) / SampleRate;
            buf[start + i] += (float)(1.0 * Tables.Sine.At(phase) * thumpEnv.At(t, 0.3));
        }

        var bonkEnv = new Adsr(0.001, 0.05, 0.0, 0.05);
        phase = 0;
        for (int i = 0; i < Samples(bonkEnv.Length(0.12)); i++)
        {
            double t = i / (double)SampleRate;
            phase += 520 * Math.Exp(-t / 0.25) / SampleRate;
            buf[start + i] += (float)(0.35 * Tables.Triangle.At(phase) * bonkEnv.At(t, 0.12));
        }

        // A low buzzy tone through a dark filter reads as a voice going "oof".
        var oofEnv = new Adsr(0.02, 0.08, 0.4, 0.08);
        int oofStart = start + Samples(0.02);
        double lp1 = 0, lp2 = 0, oofA = OnePoleCoeff(650);
        phase = 0;
        for (int i = 0; i < Samples(oofEnv.Length(0.15)); i++)
        {
            double t = i / (double)SampleRate;
            phase += (130 + 70 * Math.Exp(-t / 0.08)) / SampleRate;
            lp1 += oofA * (Tables.SoftSquare.At(phase) - lp1);
            lp2 += oofA * (lp1 - lp2);
            buf[oofStart + i] += (float)(0.45 * lp2 * oofEnv.At(t, 0.15));
        }

        var dustEnv = new Adsr(0.001, 0.03, 0.0, 0.05);
        double nlp1 = 0, nlp2 = 0, dustA = OnePoleCoeff(1200);
        for (int i = 0; i < Samples(dustEnv.Length(0.06)); i++)
        {
            double t = i / (double)SampleRate;
            nlp1 += dustA * (Noise(rng) - nlp1);
            nlp2 += dustA * (nlp1 - nlp2);
            buf[start + i] += (float)(0.9 * nlp2 * dustEnv.At(t, 0.06));
        }
        return Finish("fall", buf, EffectPeakDb, loop: false);
    }

    /// <summary>Noise through a band that sweeps upward, swelling and fading like air rushing past.</summary>
    public static AudioClip Swipe()
    {
        var buf = Alloc(0.25);
        var rng = new Random(0x5319E);
        int start = Samples(LeadIn);
        double len = 0.235;
        int n = Samples(len);
        double low = 0, hi1 = 0, hi2 = 0;
        for (int i = 0; i < n; i++)
        {
            double u = i / (double)n;
            double centre = 350 * Math.Pow(8, u);
            double x = Noise(rng);
            low += OnePoleCoeff(centre / 1.8) * (x - low);
            double band = x - low;
            double a = OnePoleCoeff(centre * 1.5);
            hi1 += a * (band - hi1);
            hi2 += a * (hi1 - hi2);
            double s = Math.Sin(Math.PI * Math.Pow(u, 0.7));
            buf[start + i] += (float)(hi2 * s * s);
        }
        return Finish("swipe", buf, EffectPeakDb, loop: false);
    }

    /// <summary>A metallic tick then two quick high bell notes, the second left to ring.</summary>
    public static AudioClip Purchase()
    {
        var buf = Alloc(0.5);
        var rng = new Random(0xC015);
        int start = Samples(LeadIn);
        var tickEnv = new Adsr(0.0005, 0.006, 0.0, 0.01);
        double low = 0, tickA = OnePoleCoeff(3000);
        for (int i = 0; i < Samples(tickEnv.Length(0.015)); i++)
        {
            double t = i / (double)SampleRate;
            double x = Noise(rng);
            low += tickA * (x - low);
            buf[start + i] += (float)(0.35 * (x - low) * tickEnv.At(t, 0.015));
        }
        Coin(buf, LeadIn + 0.005, 0.07, Midi(83), 0.08, 0.03);
        Coin(buf, LeadIn + 0.075, 0.3, Midi(88), 0.25, 0.1);
        return Finish("purchase", buf, EffectPeakDb, loop: false);
    }

    /// <summary>One short bright coin ping, for coins counted on a panel.</summary>
    public static AudioClip CoinTick()
    {
        var buf = Alloc(0.25);
        Coin(buf, LeadIn, 0.05, Midi(91), 0.12, 0.06);
        return Finish("coin", buf, EffectPeakDb, loop: false);
    }

    /// <summary>A tiny falling blip with a little body, soft enough to hear hundreds of times.</summary>
    public static AudioClip Click()
    {
        var buf = Alloc(0.06);
        int start = Samples(LeadIn);
        var env = new Adsr(0.001, 0.006, 0.0, 0.02);
        const double gate = 0.025;
        double hi = 0, body = 0;
        for (int i = 0; i < Samples(env.Length(gate)); i++)
        {
            double t = i / (double)SampleRate;
            hi += (1000 + 500 * Math.Exp(-t / 0.01)) / SampleRate;
            body += 500.0 / SampleRate;
            double e = env.At(t, gate);
            buf[start + i] += (float)(e * (Tables.Sine.At(hi) + 0.3 * Tables.Sine.At(body)));
        }
        return Finish("click", buf, EffectPeakDb, loop: false);
    }

    /// <summary>An upward glide with a decaying spring wobble.</summary>
    public static AudioClip Jump()
    {
        var buf = Alloc(0.3);
        int start = Samples(LeadIn);
        var env = new Adsr(0.004, 0.15, 0.3, 0.07);
        const double gate = 0.2;
        double phase = 0;
        for (int i = 0; i < Samples(env.Length(gate)); i++)
        {
            double t = i / (double)SampleRate;
            double rise = Math.Min(1, t / 0.22);
            double f = 200 * Math.Pow(3.5, Math.Pow(rise, 0.7));
            f *= 1 + 0.06 * Math.Sin(2 * Math.PI * 18 * t) * Math.Exp(-t / 0.15);
            phase += f / SampleRate;
            double x = 0.6 * Tables.Triangle.At(phase) + 0.4 * Tables.Sine.At(phase);
            buf[start + i] += (float)(x * env.At(t, gate));
        }
        return Finish("jump", buf, EffectPeakDb, loop: false);
    }

    /// <summary>Short A5 beep for each count.</summary>
    public static AudioClip Countdown()
    {
        var buf = Alloc(0.15);
        Beep(buf, Midi(81), new Adsr(0.004, 0.1, 0.7, 0.035), 0.1, Tables.Beep);
        return Finish("countdown", buf, EffectPeakDb, loop: false);
    }

    /// <summary>An octave above the count, longer, so the start is unmistakable.</summary>
    public static AudioClip Go()
    {
        var buf = Alloc(0.4);
        Beep(buf, Midi(93), new Adsr(0.004, 0.25, 0.6, 0.08), 0.3, Tables.SoftBeep);
        return Finish("go", buf, EffectPeakDb, loop: false);
    }

    // Soft square body with quickly fading octave and twelfth: bright at the strike, mellow as it rings.
    private static void Bell(float[] buf, double start, double gate, double freq, double gain, double ring)
    {
        AddNote(buf, start, gate, new Adsr(0.003, ring, 0.15, 0.25), freq, Tables.SoftSquare, gain * 0.45);
        AddNote(buf, start, gate, new Adsr(0.003, ring * 1.3, 0.2, 0.25), freq, Tables.Sine, gain * 0.4);
        AddNote(buf, start, gate, new Adsr(0.002, ring * 0.3, 0.0, 0.1), freq * 2, Tables.Sine, gain * 0.25);
        AddNote(buf, start, gate, new Adsr(0.002, ring * 0.12, 0.0, 0.05), freq * 3, Tables.Sine, gain * 0.12);
    }

    // Inharmonic partials make it sound like struck metal rather than an instrument.
    private static void Coin(float[] buf, double start, double gate, double freq, double ring, double release)
    {
        AddNote(buf, start, gate, new Adsr(0.001, ring, 0.0, release), freq, Tables.Sine, 0.6);
        AddNote(buf, start, gate, new Adsr(0.001, ring * 0.8, 0.0, release), freq * 2.004, Tables.Sine, 0.2);
        AddNote(buf, start, gate, new Adsr(0.001, ring * 0.4, 0.0, release), freq * 2.76, Tables.Sine, 0.22);
        AddNote(buf, start, gate, new Adsr(0.001, ring * 0.15, 0.0, release), freq * 5.4, Tables.Sine, 0.1);
    }

    private static void Beep(float[] buf, double freq, Adsr env, double gate, Wavetable tone) =>
        AddNote(buf, LeadIn, gate, env, freq, tone, 1.0);
}
