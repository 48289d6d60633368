using System.Numerics;
using Vonteka.AssetGen.Audio;

namespace Vonteka.Tests.Assets;

public class SoundAssetTests
{
    const double FullScale = ClipFigures.FullScale;

    /// <summary>The highest sample −1 dBFS allows, with half a step for the rounding to 16 bits.</summary>
    const double Ceiling = Mastering.PeakCeiling * FullScale + 0.5;

    static readonly string[] EffectNames = ["move", "landing", "fall", "rotate", "remove", "garbage", "gameboy2", "click"];

    public static TheoryData<string> Effects => new(EffectNames);

    static AssetFiles.Wave Load(string name)
    {
        var wave = AssetFiles.ReadWave(AssetFiles.Read($"Sounds/{name}", ".wav"));
        Assert.Equal((1, 1, 44100, 16), (wave.Format, wave.Channels, wave.SampleRate, wave.BitsPerSample));
        return wave;
    }

    /// <summary>
    /// No offset that would step and click when a clip is cut or overlaps another, no peak above
    /// −1 dBFS, and, for an effect, both ends faded so that neither its start nor its end clicks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_a_short_clip_without_offset_or_clicks_under_the_ceiling(string name)
    {
        var wave = Load(name);
        var figures = ClipFigures.Measure(wave.Samples);
        Assert.InRange(wave.Seconds, 0.01, 1.5);
        Assert.InRange(Math.Abs(figures.DcPercent), 0, 0.5);
        Assert.InRange(wave.Samples.Max(s => Math.Abs((int)s)), 0.3 * FullScale, Ceiling);
        Assert.InRange(figures.OnsetPercent, 0, 10);
        Assert.InRange(figures.TailPercent, 0, 10);
    }

    [Fact]
    public void Effects_are_within_3_dB_of_each_other_and_the_music_6_to_9_dB_under_every_one()
    {
        var effects = EffectNames.ToDictionary(name => name, name => ClipFigures.Measure(Load(name).Samples).LoudnessDbfs);
        // One measure for every clip: the RMS of its loudest 50 ms.
        var music = ClipFigures.Measure(Load("bgm").Samples).LoudnessDbfs;

        Assert.True(effects.Values.Max() - effects.Values.Min() <= 3,
            string.Join(", ", effects.Select(e => $"{e.Key} {e.Value:0.0}")));
        foreach (var (name, loudness) in effects)
            Assert.True(loudness - music is >= 6 and <= 9, $"{name} {loudness:0.0} dBFS against the music's {music:0.0}");
    }

    [Fact]
    public void Music_loops_seamlessly_for_at_least_45_seconds_without_offset()
    {
        var samples = Load("bgm").Samples;
        Assert.True(samples.Length >= 45 * 44100, $"{samples.Length / 44100.0:0.0} s");
        Assert.InRange(Math.Abs(ClipFigures.Measure(samples).DcPercent), 0, 0.5);
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), 0.3 * FullScale, Ceiling);

        // The step from the last sample back to the first is no larger than the steps around it.
        var seam = Math.Abs(samples[0] - samples[^1]);
        var nearby = samples[^64..].Concat(samples[..64]).ToArray();
        var largestNearby = nearby.Zip(nearby.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        Assert.True(seam <= Math.Max(largestNearby, 0.002 * FullScale), $"seam step {seam}, nearby {largestNearby}");

        // No stretch of a second without sound: the tune plays through the whole loop.
        for (var start = 0; start + 44100 <= samples.Length; start += 44100)
            Assert.True(samples.AsSpan(start, 44100).ToArray().Max(s => Math.Abs((int)s)) > 0.05 * FullScale,
                $"quiet second at {start / 44100} s");
    }

    /// <summary>
    /// A sustained high note of each oscillator puts little power between its harmonics: a naive
    /// pulse or triangle folds its harmonics above 22.05 kHz back there (−11 dB and −31 dB of the
    /// note for the pulse and the triangle at these pitches), the band-limited ones −27 and −42 dB.
    /// </summary>
    [Theory]
    [InlineData(Wave.Pulse, 0.25, 2637.02, -24)]
    [InlineData(Wave.Pulse, 0.5, 3520.00, -24)]
    [InlineData(Wave.Triangle, 0, 3520.00, -38)]
    public void Oscillators_fold_back_little(Wave wave, double duty, double frequency, double inharmonicDb)
    {
        const int length = 16384;
        var synth = new Synth(length);
        synth.Add(new Note(0, length, wave, frequency, frequency, duty, 1, new Envelope(0, 1, 1, 0)));
        var power = PowerSpectrum(synth.Mix);

        double harmonic = 0, between = 0;
        for (var bin = 1; bin < power.Length; bin++)
        {
            var hz = bin * 44100.0 / length;
            var nearest = Math.Round(hz / frequency) * frequency;
            if (Math.Abs(hz - nearest) < 4 * 44100.0 / length)
                harmonic += power[bin];
            else
                between += power[bin];
        }
        var measured = 10 * Math.Log10(between / harmonic);
        Assert.True(measured < inharmonicDb, $"{measured:0.0} dB between the harmonics");
    }

    /// <summary>Power per bin of a Hann-windowed signal whose length is a power of two.</summary>
    static double[] PowerSpectrum(double[] signal)
    {
        var n = signal.Length;
        var x = new Complex[n];
        for (var i = 0; i < n; i++)
            x[i] = signal[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (x[i], x[j]) = (x[j], x[i]);
        }
        for (var size = 2; size <= n; size <<= 1)
        {
            var turn = Complex.FromPolarCoordinates(1, -2 * Math.PI / size);
            for (var start = 0; start < n; start += size)
            {
                var w = Complex.One;
                for (var k = 0; k < size / 2; k++, w *= turn)
                {
                    var odd = w * x[start + k + size / 2];
                    x[start + k + size / 2] = x[start + k] - odd;
                    x[start + k] += odd;
                }
            }
        }
        return x.Take(n / 2).Select(c => c.Magnitude * c.Magnitude).ToArray();
    }
}
