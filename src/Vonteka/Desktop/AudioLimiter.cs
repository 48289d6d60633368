using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vonteka.Desktop;

/// <summary>
/// The mix's last stage: a peak limiter on the device's mixed output, so that music and overlapping
/// effects never pass −1 dBFS and never clip. The gain falls at once to what keeps the loudest
/// channel of a frame at the ceiling and comes back towards 1 over about 80 ms; below the ceiling the
/// mix passes untouched. Raylib mixes in floats and clips when it converts, and offers no limiter of
/// its own, so this one is written here; it runs on the audio thread and allocates nothing.
/// </summary>
public static class AudioLimiter
{
    /// <summary>10^(−1/20): the highest level the mixed output reaches.</summary>
    public const float Ceiling = 0.8912509f;

    /// <summary>The share of the way back to full gain made each frame: about 80 ms at 48 kHz.</summary>
    const float Release = 1f / (0.08f * 48000f);

    /// <summary>The device's channels as Raylib mixes them (stereo).</summary>
    const int DeviceChannels = 2;

    static float gain = 1;

    /// <summary>
    /// Limits interleaved samples in place, <paramref name="channels"/> to a frame, carrying the gain in
    /// <paramref name="current"/> from one buffer to the next.
    /// </summary>
    public static void Limit(Span<float> samples, int channels, ref float current)
    {
        for (int frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[frame + c]));
            if (peak * current > Ceiling) current = Ceiling / peak;
            // The clamp only catches the rounding of Ceiling / peak × sample.
            for (int c = 0; c < channels; c++) samples[frame + c] = Math.Clamp(samples[frame + c] * current, -Ceiling, Ceiling);
            current += (1 - current) * Release;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Process(void* buffer, uint frames) =>
        Limit(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels, ref gain);

    /// <summary>Puts the limiter on the device's whole mix (music and effects), at full gain.</summary>
    public static unsafe void Attach()
    {
        gain = 1;
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&Process);
    }

    public static unsafe void Detach() => Raylib_cs.Raylib.DetachAudioMixedProcessor(&Process);
}
