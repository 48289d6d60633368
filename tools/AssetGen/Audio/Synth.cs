namespace Vonteka.AssetGen.Audio;

/// <summary>The waveforms of the sound chip: two pulses, a triangle and an LFSR noise.</summary>
public enum Wave
{
    Pulse,
    Triangle,
    Noise,
    ShortNoise,
}

/// <summary>
/// Loudness over a note: a straight attack, a fall towards the sustain level (each sample closes
/// 1/<see cref="DecaySamples"/> of the remaining distance), and a straight release that reaches
/// silence exactly at the note's end, so consecutive notes and the loop seam never click.
/// </summary>
public readonly record struct Envelope(int AttackSamples, int DecaySamples, double Sustain, int ReleaseSamples);

/// <summary>
/// One note of one voice. Frequencies glide in a straight line from start to end over the note;
/// <see cref="NoisePeriod"/> is how many samples the noise register holds each bit.
/// </summary>
public readonly record struct Note(int Start, int Length, Wave Wave, double Frequency, double EndFrequency, double Duty,
    double Gain, Envelope Envelope, int NoisePeriod = 1);

/// <summary>
/// Renders notes into a mono buffer with plain arithmetic only (no library transcendental
/// functions, an integer noise register), so the same notes give the same samples anywhere.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    /// <summary>2^(1/12): one semitone.</summary>
    const double Semitone = 1.0594630943592953;

    readonly double[] buffer;

    public Synth(int length) => buffer = new double[length];

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz), by repeated semitone steps.</summary>
    public static double Frequency(int midi)
    {
        var frequency = 440.0;
        for (var n = 69; n < midi; n++)
            frequency *= Semitone;
        for (var n = 69; n > midi; n--)
            frequency /= Semitone;
        return frequency;
    }

    /// <summary>Adds a note; a note that would run past the end of the buffer is cut and released there.</summary>
    public void Add(Note note)
    {
        var length = Math.Min(note.Length, buffer.Length - note.Start);
        var envelope = note.Envelope;
        var phase = 0.0;
        var level = 1.0;
        var noise = 1;
        for (var i = 0; i < length; i++)
        {
            var frequency = note.Frequency + (note.EndFrequency - note.Frequency) * i / length;
            var sample = note.Wave switch
            {
                Wave.Pulse => phase < note.Duty ? 1.0 : -1.0,
                Wave.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
                _ => (noise & 1) == 0 ? 1.0 : -1.0,
            };
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
            if (note.Wave is Wave.Noise or Wave.ShortNoise && i % note.NoisePeriod == note.NoisePeriod - 1)
                noise = StepNoise(noise, note.Wave == Wave.ShortNoise);

            double gate;
            if (i < envelope.AttackSamples)
                gate = (double)i / envelope.AttackSamples;
            else
            {
                gate = level;
                level += (envelope.Sustain - level) / envelope.DecaySamples;
            }
            var remaining = length - i;
            if (remaining <= envelope.ReleaseSamples)
                gate *= (remaining - 1.0) / envelope.ReleaseSamples;
            buffer[note.Start + i] += sample * gate * note.Gain;
        }
    }

    /// <summary>The 15-bit noise register: feedback from bits 0 and 1 (long) or 0 and 6 (short, metallic).</summary>
    static int StepNoise(int register, bool shortMode)
    {
        var feedback = (register ^ (register >> (shortMode ? 6 : 1))) & 1;
        return (register >> 1) | (feedback << 14);
    }

    /// <summary>The mix scaled so its loudest sample sits at −1 dBFS, as 16-bit PCM.</summary>
    public short[] ToPcm()
    {
        const double peakTarget = 0.8912509381337456 * 32767; // 10^(−1/20) of full scale
        var peak = buffer.Max(Math.Abs);
        var scale = peak > 0 ? peakTarget / peak : 0;
        return buffer.Select(s => (short)Math.Round(s * scale)).ToArray();
    }
}
