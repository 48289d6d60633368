namespace Vonteka.AssetGen.Audio;

/// <summary>
/// Takes a raw mix to a finished clip: the offset filtered out, the ends of an effect faded, and
/// the clip brought to its loudness without passing −1 dBFS. Effects share one loudness so that no
/// sound of the game jumps out of the mix; the music sits well under them. Plain arithmetic only,
/// as in <see cref="Synth"/>, so the same mix gives the same samples anywhere.
/// </summary>
public static class Mastering
{
    /// <summary>10^(−1/20) of full scale: the highest peak a clip may reach.</summary>
    public const double PeakCeiling = 0.8912509381337456;

    /// <summary>The loudness of every effect, its loudest 50 ms: −12 dBFS.</summary>
    public const double EffectLoudness = 0.251188643150958;

    /// <summary>
    /// The loudness of the music, by the effects' measure (its loudest 50 ms): −20 dBFS, 8 dB under
    /// the effects, so that every effect stands 6 to 9 dB above it.
    /// </summary>
    public const double MusicLoudness = 0.1;

    /// <summary>The pole of a one-pole high-pass at 20 Hz: 1 − 2π·20 / 44100.</summary>
    const double DcPole = 0.9971504828538869;

    /// <summary>2 ms at each end of an effect: long enough not to click, short enough to keep the attack.</summary>
    public static readonly int FadeSamples = Synth.Samples(0.002);

    public static short[] Effect(double[] mix)
    {
        BlockDc(mix, loop: false);
        Fade(mix);
        return ToPcm(mix, EffectLoudness, ClipFigures.LoudestWindowRms(mix));
    }

    public static short[] Loop(double[] mix)
    {
        BlockDc(mix, loop: true);
        return ToPcm(mix, MusicLoudness, ClipFigures.LoudestWindowRms(mix));
    }

    /// <summary>
    /// A one-pole high-pass near 20 Hz. For a loop the filter first runs once over the whole loop,
    /// so that it starts in the state in which it ends and the seam stays continuous.
    /// </summary>
    static void BlockDc(double[] mix, bool loop)
    {
        double input = 0, output = 0;
        if (loop)
            foreach (var x in mix)
            {
                output = x - input + DcPole * output;
                input = x;
            }
        for (var i = 0; i < mix.Length; i++)
        {
            var x = mix[i];
            output = x - input + DcPole * output;
            input = x;
            mix[i] = output;
        }
    }

    /// <summary>A smoothstep from silence over the first samples and back to silence over the last.</summary>
    static void Fade(double[] mix)
    {
        var length = Math.Min(FadeSamples, mix.Length / 2);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / length;
            var gain = t * t * (3 - 2 * t);
            mix[i] *= gain;
            mix[^(i + 1)] *= gain;
        }
    }

    /// <summary>16-bit PCM at the target loudness, or lower where the peak would pass the ceiling.</summary>
    static short[] ToPcm(double[] mix, double target, double loudness)
    {
        var peak = ClipFigures.PeakOf(mix);
        var gain = peak > 0 ? Math.Min(target / loudness, PeakCeiling / peak) * ClipFigures.FullScale : 0;
        return Array.ConvertAll(mix, s => (short)Math.Round(s * gain));
    }
}
