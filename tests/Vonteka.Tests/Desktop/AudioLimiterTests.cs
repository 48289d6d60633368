using Vonteka.Desktop;

namespace Vonteka.Tests.Desktop;

public class AudioLimiterTests
{
    /// <summary>Stereo frames of a tone at <paramref name="level"/> of full scale.</summary>
    static float[] Tone(float level, int frames, float hz = 440)
    {
        var samples = new float[frames * 2];
        for (int f = 0; f < frames; f++)
            samples[2 * f] = samples[2 * f + 1] = level * MathF.Sin(2 * MathF.PI * hz * f / 48000);
        return samples;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.89f)]
    public void A_mix_under_the_ceiling_passes_untouched(float level)
    {
        var samples = Tone(level, 4800);
        var before = (float[])samples.Clone();
        float gain = 1;
        AudioLimiter.Limit(samples, 2, ref gain);
        Assert.Equal(before, samples);
        Assert.Equal(1f, gain);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.5f)]   // three loud effects at once over the music
    [InlineData(8f)]
    public void A_mix_over_the_ceiling_never_passes_it_and_recovers_when_it_quietens(float level)
    {
        var loud = Tone(level, 4800);
        float gain = 1;
        AudioLimiter.Limit(loud, 2, ref gain);
        Assert.All(loud, s => Assert.InRange(s, -AudioLimiter.Ceiling, AudioLimiter.Ceiling));
        // Held down while loud: the loudest frames stand at the ceiling, not far under it.
        Assert.True(loud.Max() > AudioLimiter.Ceiling * 0.97f, $"{loud.Max()}");

        // A quiet stretch after it: the gain comes back to full within half a second.
        var quiet = Tone(0.1f, 24000);
        AudioLimiter.Limit(quiet, 2, ref gain);
        Assert.True(gain > 0.99f, $"{gain}");
    }
}
