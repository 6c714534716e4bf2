namespace Dashlings.Game.Sounds;

public static partial class SoundSynth
{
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
