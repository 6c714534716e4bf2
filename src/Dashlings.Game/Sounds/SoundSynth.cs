using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

/// <summary>Builds every game sound in code at start-up, so the game ships no audio files.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    // Effects must read clearly over the music, so the music sits 6 dB lower.
    private const double EffectPeakDb = -3.0;
    private const double MusicPeakDb = -9.0;

    // A few milliseconds of silence before each effect keeps its first samples quiet even with fast attacks.
    private const double LeadIn = 0.003;

    private const double Bpm = 120.0;
    private const double Beat = 60.0 / Bpm;

    /// <summary>Every clip, for loading them all at once.</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Win(), Lost(), Fall(), Swipe(), Purchase(), Click(), Jump(), Countdown(), Go(), MusicLoop()];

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

    /// <summary>
    /// Eight bars at 120 bpm (exactly 16 s). Tails that run past the end are wrapped onto the start,
    /// so the loop is sample-exact and plays without a seam.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const int bars = 8;
        var buf = new float[(int)Math.Round(bars * 4 * Beat * SampleRate)];
        var rng = new Random(0x3005);

        // C G Am F C G F G: the last bar leans back into the first.
        int[] roots = [36, 43, 45, 41, 36, 43, 41, 43];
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
                double f = Midi(roots[bar] + offset);
                AddNote(buf, barAt + b * Beat, gate, bassEnv, f, Tables.Bass, 0.45, wrap: true);
            }
            foreach (int note in chords[bar])
            {
                AddNote(buf, barAt, 4 * Beat - 0.1, padEnv, Midi(note), Tables.Triangle, 0.06, wrap: true);
                for (int k = 0; k < 4; k++)
                    AddNote(buf, barAt + (k + 0.5) * Beat, 0.08, pluckEnv, Midi(note), Tables.SoftSquare, 0.07, wrap: true);
            }
        }

        AddLead(buf);
        AddDrums(buf, bars, rng);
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
        var lead = new float[buf.Length];
        var env = new Adsr(0.01, 0.2, 0.7, 0.06);
        foreach (var (at, len, note) in melody)
        {
            double gate = len * Beat * 0.85;
            AddNote(lead, at * Beat, gate, env, Midi(note), Tables.Lead, 0.2, wrap: true, vibrato: 0.004);
        }
        // Echo taps read the loop circularly, so the echo of the last bar lands in the first.
        int n = buf.Length;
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
            if (b % 4 == 3) Hat(buf, at + 0.75 * Beat, 0.05, rng);
        }
        // A small fill at the very end pulls the ear back into bar one.
        Snare(buf, (beats - 0.5) * Beat, 0.22, rng);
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
            low += a * (x - low);
            hit[i] = (float)((x - low) * env.At(t, 0.02));
        }
        Mix(buf, hit, Samples(at), gain, wrap: true);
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

    // Normalise, saturate gently, remove DC, then scale to the target peak.
    private static AudioClip Finish(string name, float[] buf, double peakDb, bool loop)
    {
        double peak = Peak(buf);
        if (peak <= 0) throw new InvalidOperationException($"Sound '{name}' rendered silent.");

        // Music gets a little more drive so the drum transients don't set the level of everything else.
        float drive = loop ? 1.5f : 1.0f;
        float gain = (float)(drive / peak);
        float norm = 1f / SoftClip(drive);
        for (int i = 0; i < buf.Length; i++)
            buf[i] = SoftClip(buf[i] * gain) * norm;

        if (loop) RemoveDc(buf);
        else RemoveDcWindowed(buf);

        double scale = Math.Pow(10, peakDb / 20) * short.MaxValue / Peak(buf);
        var samples = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(buf[i] * scale), -short.MaxValue, short.MaxValue);
        return new AudioClip(name, samples, SampleRate);
    }

    // Rational tanh approximation: smooth and monotonic for |x| <= 3, which covers every drive used here,
    // and an order of magnitude cheaper than Math.Tanh over a 16 s buffer.
    private static float SoftClip(float x)
    {
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    // A constant shift keeps a loop's seam continuous.
    private static void RemoveDc(float[] buf)
    {
        double sum = 0;
        foreach (float s in buf) sum += s;
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    // For one-shots the offset is taken out under a Hann window, so the silent ends stay exactly silent.
    private static void RemoveDcWindowed(float[] buf)
    {
        int n = buf.Length;
        double sum = 0, windowSum = 0;
        var w = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = Math.Sin(Math.PI * i / (n - 1));
            w[i] = s * s;
            windowSum += w[i];
            sum += buf[i];
        }
        double c = sum / windowSum;
        for (int i = 0; i < n; i++) buf[i] -= (float)(c * w[i]);
    }

    private static double Peak(float[] buf)
    {
        double peak = 0;
        foreach (float s in buf) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    private static float[] Alloc(double seconds) => new float[Samples(seconds)];

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static double Noise(Random rng) => rng.NextDouble() * 2 - 1;

    private static double OnePoleCoeff(double cutoffHz) => 1 - Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);

    // 0 -> 1 -> 0 over u in [0, 1], peaking early like a "wah" opening.
    private static double Hump(double u) => Math.Sin(Math.PI * Math.Pow(u, 0.6));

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
            return Held(gate) * x * x;
        }

        // Incremental form for long notes: one multiply per sample instead of an exp.
        public float[] Render(double gate, int n)
        {
            var levels = new float[n];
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

    /// <summary>One cycle of a waveform, read with linear interpolation; far cheaper than Math.Sin per sample.</summary>
    private sealed class Wavetable
    {
        private const int Bits = 11;
        private const int Size = 1 << Bits;
        private const int FracBits = 32 - Bits;
        private const float FracScale = 1f / (1 << FracBits);
        private readonly float[] _table = new float[Size + 1];

        public Wavetable(Func<double, double> shape)
        {
            for (int i = 0; i < Size; i++) _table[i] = (float)shape(i / (double)Size);
            _table[Size] = _table[0];
        }

        public float At(double phase)
        {
            double p = (phase - Math.Floor(phase)) * Size;
            int i = (int)p;
            float f = (float)(p - i);
            return _table[i] + (_table[i + 1] - _table[i]) * f;
        }

        // Fixed-point phase: a full cycle is 2^32, so wrapping is free and no floor is needed.
        public static uint Increment(double freq) => (uint)Math.Round(freq / SampleRate * 4294967296.0);

        public float At(uint phase)
        {
            int i = (int)(phase >> FracBits);
            float f = (phase & ((1u << FracBits) - 1)) * FracScale;
            float a = _table[i];
            return a + (_table[i + 1] - a) * f;
        }
    }

    private static class Tables
    {
        public static readonly Wavetable Sine = new(SineShape);
        public static readonly Wavetable Triangle = new(TriangleShape);
        public static readonly Wavetable SoftSquare = new(SoftSquareShape);

        // Layered timbres are baked into one table so each note costs a single pass.
        public static readonly Wavetable Bass = new(p => 0.84 * TriangleShape(p) + 0.16 * SoftSquareShape(p));
        public static readonly Wavetable Lead = new(p => 0.57 * SineShape(p) + 0.43 * SoftSquareShape(p));
        public static readonly Wavetable Beep = new(p => 0.7 * SineShape(p) + 0.3 * SoftSquareShape(p));
        public static readonly Wavetable SoftBeep = new(p => 0.8 * SineShape(p) + 0.2 * SoftSquareShape(p));

        // Band-limited saw, a brassy source for the filter to shape.
        public static readonly Wavetable Brass = new(p =>
        {
            double s = 0;
            for (int k = 1; k <= 12; k++) s += Math.Sin(2 * Math.PI * k * p) / k;
            return s * 0.55;
        });

        private static double SineShape(double p) => Math.Sin(2 * Math.PI * p);

        private static double TriangleShape(double p) => 1 - 4 * Math.Abs((p + 0.25) % 1.0 - 0.5);

        // tanh of a sine: square-like but with rounded edges, so few harsh upper harmonics.
        private static double SoftSquareShape(double p) => Math.Tanh(2.5 * Math.Sin(2 * Math.PI * p)) / Math.Tanh(2.5);
    }
}
