namespace Vonteka.AssetGen.Audio;

/// <summary>
/// The figures by which the clips are mixed and checked, on 16-bit PCM at 44100 Hz. Loudness of
/// every clip, effect or music, is the RMS of its loudest 50 ms (what the ear hears of a short sound,
/// however long its tail rings, and of the music where it stands against the effects).
/// </summary>
public readonly record struct ClipFigures(double DcPercent, double PeakDbfs, double OnsetPercent, double TailPercent,
    double RmsDbfs, double LoudnessDbfs, int HardSteps)
{
    public const double FullScale = 32767;

    /// <summary>Samples in the stretch at each end whose peak must stay low: 0.25 ms.</summary>
    public const int EdgeSamples = 11;

    /// <summary>The window of an effect's loudness: 50 ms, moved in steps of 5 ms.</summary>
    public const int LoudnessWindow = 2205;
    const int LoudnessHop = 220;

    /// <summary>A step between neighbouring samples above this is a hard edge that folds back.</summary>
    public const int HardStep = 20000;

    public static ClipFigures Measure(short[] pcm)
    {
        var samples = Array.ConvertAll(pcm, s => (double)s);
        double sum = 0, squares = 0;
        var peak = 0.0;
        var hardSteps = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            sum += samples[i];
            squares += samples[i] * samples[i];
            peak = Math.Max(peak, Math.Abs(samples[i]));
            if (i > 0 && Math.Abs(samples[i] - samples[i - 1]) > HardStep)
                hardSteps++;
        }
        return new ClipFigures(
            100 * sum / samples.Length / FullScale,
            Dbfs(peak),
            100 * PeakOf(samples.AsSpan(0, Math.Min(EdgeSamples, samples.Length))) / FullScale,
            100 * PeakOf(samples.AsSpan(Math.Max(0, samples.Length - EdgeSamples))) / FullScale,
            Dbfs(Math.Sqrt(squares / samples.Length)),
            Dbfs(LoudestWindowRms(samples)),
            hardSteps);
    }

    /// <summary>The RMS of the loudest 50 ms window (the whole clip when it is shorter), in sample units.</summary>
    public static double LoudestWindowRms(ReadOnlySpan<double> samples)
    {
        var window = Math.Min(LoudnessWindow, samples.Length);
        double loudest = 0;
        for (var start = 0; start + window <= samples.Length; start += LoudnessHop)
        {
            double squares = 0;
            foreach (var s in samples.Slice(start, window))
                squares += s * s;
            loudest = Math.Max(loudest, squares / window);
        }
        return Math.Sqrt(loudest);
    }

    public static double PeakOf(ReadOnlySpan<double> samples)
    {
        var peak = 0.0;
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static double Dbfs(double level) => level > 0 ? 20 * Math.Log10(level / FullScale) : double.NegativeInfinity;

    public const string TableHeader = "| clip | DC % FS | peak dBFS | first 0.25 ms % FS | last 0.25 ms % FS | RMS dBFS | loudness dBFS | steps > 20000 |";

    public string TableRow(string name) =>
        $"| {name} | {DcPercent:0.00} | {PeakDbfs:0.0} | {OnsetPercent:0.0} | {TailPercent:0.0} | {RmsDbfs:0.0} | {LoudnessDbfs:0.0} | {HardSteps} |";
}
