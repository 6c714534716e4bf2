/*
 * Checks the generated sound clips for length, level, quiet edges and repeatable samples, and
 * checks that the bank's clips equal what their recipes produce. The Generators table maps a name
 * to the function that makes the clip, and the tests call those functions afresh instead of
 * sharing clips. Its keys must match the clips' own names, since the bank test looks a recipe up
 * by clip name.
 */
using Dashlings.Game.Sounds;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

public class SoundSynthTests
{
    private static readonly Dictionary<string, Func<AudioClip>> Generators = new()
    {
        ["win"] = SoundSynth.Win,
        ["lost"] = SoundSynth.Lost,
        ["fall"] = SoundSynth.Fall,
        ["swipe"] = SoundSynth.Swipe,
        ["purchase"] = SoundSynth.Purchase,
        ["click"] = SoundSynth.Click,
        ["jump"] = SoundSynth.Jump,
        ["countdown"] = SoundSynth.Countdown,
        ["go"] = SoundSynth.Go,
        ["music"] = SoundSynth.MusicLoop,
    };

    [Fact]
    public void Bank_clips_are_the_recipes_sounds_made_when_first_asked_for()
    {
        int made = 0;
        var deferred = new AudioClip("late", new Lazy<short[]>(() => { made++; return new short[] { 1, 2 }; }));
        Assert.False(deferred.IsMade);
        Assert.Equal(0, made);
        // The first read runs the factory and the second reuses its array, so the counter ends at
        // 1.
        Assert.Equal(2, deferred.Samples.Length);
        Assert.Equal(2, deferred.Samples.Length);
        Assert.True(deferred.IsMade);
        Assert.Equal(1, made);

        // A bank clip whose name is not a key here makes the lookup below throw, so a new bank
        // sound needs an entry.
        var recipes = new Dictionary<string, Func<AudioClip>>(Generators) { ["coin"] = SoundSynth.CoinTick };
        foreach (var clip in SoundBank.All())
        {
            var made1 = recipes[clip.Name]();
            Assert.Equal(made1.SampleRate, clip.SampleRate);
            Assert.True(made1.Samples.AsSpan().SequenceEqual(clip.Samples), clip.Name + " differs from its recipe");
        }
    }

    [Theory]
    [InlineData("win", 1.8, -3.0)]
    [InlineData("lost", 1.5, -3.0)]
    [InlineData("fall", 0.5, -3.0)]
    [InlineData("swipe", 0.25, -3.0)]
    [InlineData("purchase", 0.5, -3.0)]
    [InlineData("click", 0.06, -3.0)]
    [InlineData("jump", 0.3, -3.0)]
    [InlineData("countdown", 0.15, -3.0)]
    [InlineData("go", 0.4, -3.0)]
    [InlineData("music", 16.0, -9.0)]
    public void Clip_is_clean_and_levelled(string name, double seconds, double targetPeakDb)
    {
        var clip = Generators[name]();
        short[] s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, seconds * 0.9, seconds * 1.1);

        // The cast to int comes first because Math.Abs on a short throws for -32768, whose
        // positive value does not fit.
        int peak = s.Max(x => Math.Abs((int)x));
        double peakDb = 20 * Math.Log10(peak / 32768.0);
        Assert.InRange(peakDb, -12.0, 0.0);
        // A peak of 23198, for example, is 20 * log10(23198 / 32768), about -3 dB, and a target of
        // -3 accepts -4.5 to -1.5.
        Assert.InRange(peakDb, targetPeakDb - 1.5, targetPeakDb + 1.5);
        Assert.True(peak < short.MaxValue, $"{name} hits full scale");

        double mean = s.Average(x => (double)x);
        // The average may stray from zero by about 33 sample units, which rules out a constant
        // offset.
        Assert.InRange(mean / 32768.0, -0.001, 0.001);

        if (name == "music")
        {
            // Across the seam the waveform must step like its neighbours do; a cut-off tail shows as a jump.
            var steps = new int[s.Length - 1];
            for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
            // Must be read before the sort, which loses the order in time. Afterwards the middle
            // entry is the median step: with neighbours of 100 and a median of 150, the seam may
            // be up to 300.
            int neighbours = Math.Max(steps[0], steps[^1]);
            Array.Sort(steps);
            int allowed = 2 * Math.Max(neighbours, steps[steps.Length / 2]);
            int seam = Math.Abs(s[^1] - s[0]);
            Assert.True(seam <= allowed, $"loop seam step {seam} > {allowed}");
        }
        else
        {
            // At 44100 samples a second this is 88 samples, or two milliseconds, and the quiet
            // limit below is 327, about one percent of full scale.
            int edge = clip.SampleRate * 2 / 1000;
            int quiet = 32768 / 100;
            Assert.True(s.Take(edge).All(x => Math.Abs((int)x) <= quiet), $"{name} starts with a click");
            Assert.True(s.TakeLast(edge).All(x => Math.Abs((int)x) <= quiet), $"{name} ends with a click");
        }
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        // Each recipe runs twice, so one that drew on changing random numbers would fail here.
        foreach (var (name, generate) in Generators)
            Assert.True(generate().Samples.AsSpan().SequenceEqual(generate().Samples), $"{name} differs between calls");
    }
}
