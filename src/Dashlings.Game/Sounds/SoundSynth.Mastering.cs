using Dashlings.Platform;

namespace Dashlings.Game.Sounds;

// The levelling of a finished buffer into a clip.
public static partial class SoundSynth
{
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
}
