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

    /// <summary>The mix so far, before mastering.</summary>
    public double[] Mix => buffer;

    /// <summary>Adds a note; a note that would run past the end of the buffer is cut and released there.</summary>
    public void Add(Note note)
    {
        var length = Math.Min(note.Length, buffer.Length - note.Start);
        var envelope = note.Envelope;
        var phase = 0.0;
        var level = 1.0;
        var noise = 1;
        var noiseLevel = 1.0;
        for (var i = 0; i < length; i++)
        {
            var step = (note.Frequency + (note.EndFrequency - note.Frequency) * i / length) / SampleRate;
            double sample;
            if (note.Wave == Wave.Pulse)
                sample = Pulse(phase, step, note.Duty);
            else if (note.Wave == Wave.Triangle)
                sample = Triangle(phase, step);
            else
            {
                // The register changes on a sample boundary; the sample at the change takes the midpoint,
                // which is the band-limited step's value there.
                var next = (noise & 1) == 0 ? 1.0 : -1.0;
                sample = (noiseLevel + next) / 2;
                noiseLevel = next;
            }
            phase += step;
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

    /// <summary>
    /// A pulse of the given duty with its mean taken out (high 2·(1 − duty), low −2·duty), so an
    /// uneven duty carries no offset, and both edges smoothed by PolyBLEP so that the harmonics
    /// above half the sample rate do not fold back as inharmonic tones.
    /// </summary>
    static double Pulse(double phase, double step, double duty)
    {
        var naive = phase < duty ? 1.0 : -1.0;
        var fall = phase - duty;
        if (fall < 0)
            fall += 1;
        return naive - (2 * duty - 1) + Blep(phase, step) - Blep(fall, step);
    }

    /// <summary>A triangle whose two corners are rounded by PolyBLAMP, the integral of the PolyBLEP step.</summary>
    static double Triangle(double phase, double step)
    {
        var naive = 4 * Math.Abs(phase - 0.5) - 1;
        var top = phase < 0.5 ? phase : phase - 1;
        // The slope turns by 8 per cycle at each corner: 8·step per sample, half of it per side.
        return naive + 4 * step * (Blamp((phase - 0.5) / step) - Blamp(top / step));
    }

    /// <summary>
    /// The PolyBLEP residual of an upward step of 2 at phase 0, for a phase moving by
    /// <paramref name="step"/> a sample: non-zero only on the samples next to the step.
    /// </summary>
    static double Blep(double phase, double step)
    {
        if (phase < step)
        {
            var u = phase / step;
            return -(1 - u) * (1 - u);
        }
        if (phase > 1 - step)
        {
            var u = (phase - 1) / step;
            return (1 + u) * (1 + u);
        }
        return 0;
    }

    /// <summary>The PolyBLAMP residual at <paramref name="x"/> samples from a corner (zero beyond one sample).</summary>
    static double Blamp(double x)
    {
        if (x <= -1 || x >= 1)
            return 0;
        var near = 1 - Math.Abs(x);
        return near * near * near / 3;
    }

    /// <summary>The 15-bit noise register: feedback from bits 0 and 1 (long) or 0 and 6 (short, metallic).</summary>
    static int StepNoise(int register, bool shortMode)
    {
        var feedback = (register ^ (register >> (shortMode ? 6 : 1))) & 1;
        return (register >> 1) | (feedback << 14);
    }
}
