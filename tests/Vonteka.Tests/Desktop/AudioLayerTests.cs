/*
 * Loads each sound effect as the game does, decodes it through the audio layer and checks its
 * length and loudness. The decoded wave and its samples are unmanaged memory, which the test has
 * to free itself.
 */
using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Platform;

namespace Vonteka.Tests.Desktop;

public class AudioLayerTests
{
    public static TheoryData<string> Clips() => new()
    {
        "Sounds/move", "Sounds/landing", "Sounds/fall", "Sounds/rotate", "Sounds/remove", "Sounds/garbage", "Sounds/gameboy2", "Sounds/click",
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public unsafe void Every_effect_reaches_the_audio_layer_non_silent_and_of_its_length(string path)
    {
        // Keeps the library's informational log lines out of the test output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var clip = new FileResources(FileResources.DefaultRoot).LoadClip(path);
        var decoded = RaylibAudio.Decode(clip);
        Assert.NotNull(decoded);
        var wave = decoded.Value;
        try
        {
            // The binding names the frame count SampleCount.
            Assert.Equal(clip.Length, wave.SampleCount / (float)wave.SampleRate, 3);
            float* samples = Raylib.LoadWaveSamples(wave);
            float peak = 0;
            // A frame holds one sample per channel, so the buffer has frames times channels
            // entries; the cast makes that product 64-bit.
            for (long i = 0; i < (long)wave.SampleCount * wave.Channels; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
            Raylib.UnloadWaveSamples(samples);
            Assert.InRange(peak, 0.25f, 1f);
        }
        finally
        {
            // In the finally block, so that a failed assertion still frees the wave.
            Raylib.UnloadWave(wave);
        }
    }
}
