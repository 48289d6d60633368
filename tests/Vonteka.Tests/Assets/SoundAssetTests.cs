namespace Vonteka.Tests.Assets;

public class SoundAssetTests
{
    const double FullScale = 32767;

    public static TheoryData<string> Effects => new("move", "landing", "fall", "rotate", "remove", "garbage", "gameboy2", "click");

    static AssetFiles.Wave Load(string name)
    {
        var wave = AssetFiles.ReadWave(AssetFiles.Read($"Sounds/{name}", ".wav"));
        Assert.Equal((1, 1, 44100, 16), (wave.Format, wave.Channels, wave.SampleRate, wave.BitsPerSample));
        return wave;
    }

    /// <summary>Loud (peak near −1 dBFS), never at the rails, and silent at both ends so it neither clicks nor clips.</summary>
    static void AssertLevels(AssetFiles.Wave wave)
    {
        var peak = wave.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak / FullScale, 0.75, 0.95);
        Assert.InRange(Math.Abs((int)wave.Samples[0]), 0, 0.01 * FullScale);
        Assert.InRange(Math.Abs((int)wave.Samples[^1]), 0, 0.01 * FullScale);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_a_short_loud_unclipped_16_bit_mono_clip(string name)
    {
        var wave = Load(name);
        Assert.InRange(wave.Seconds, 0.01, 1.5);
        AssertLevels(wave);
    }

    [Fact]
    public void Music_loops_for_at_least_45_seconds_and_its_ends_meet_in_silence()
    {
        var wave = Load("bgm");
        Assert.True(wave.Seconds >= 45, $"{wave.Seconds:0.0} s");
        AssertLevels(wave);
        // No stretch of a second without sound: the tune plays through the whole loop.
        for (var start = 0; start + 44100 <= wave.Samples.Length; start += 44100)
            Assert.True(wave.Samples.AsSpan(start, 44100).ToArray().Max(s => Math.Abs((int)s)) > 0.1 * FullScale,
                $"quiet second at {start / 44100} s");
    }
}
