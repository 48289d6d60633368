namespace Vonteka.AssetGen.Audio;

/// <summary>The short effects of the game, by resource name; each is a handful of chip notes.</summary>
public static class SoundEffects
{
    static int S(double seconds) => Synth.Samples(seconds);

    static Envelope Pluck(double decaySeconds, double releaseSeconds = 0.01) =>
        new(S(0.002), S(decaySeconds), 0, S(releaseSeconds));

    static Note Tone(double start, double length, Wave wave, double from, double to, double duty, double gain, Envelope envelope) =>
        new(S(start), S(length), wave, from, to, duty, gain, envelope);

    static Note Noise(double start, double length, int period, double gain, Envelope envelope, bool metallic = false) =>
        new(S(start), S(length), metallic ? Wave.ShortNoise : Wave.Noise, 0, 0, 0, gain, envelope, period);

    static double F(int midi) => Synth.Frequency(midi);

    public static IReadOnlyDictionary<string, Note[]> ByName { get; } = new Dictionary<string, Note[]>
    {
        // A dry tick for every pad press.
        ["click"] = [Tone(0, 0.03, Wave.Pulse, 1800, 1400, 0.5, 1, Pluck(0.01, 0.004))],

        // A soft blip as the piece steps one cell (played at half volume).
        ["move"] = [Tone(0, 0.06, Wave.Pulse, F(79), F(78), 0.25, 1, Pluck(0.025))],

        // Two rising chirps, a quarter turn.
        ["rotate"] =
        [
            Tone(0, 0.045, Wave.Pulse, F(81), F(83), 0.25, 1, Pluck(0.03, 0.005)),
            Tone(0.045, 0.06, Wave.Pulse, F(88), F(90), 0.25, 0.9, Pluck(0.03)),
        ],

        // The piece settles: a falling thump with a puff of noise.
        ["landing"] =
        [
            Tone(0, 0.14, Wave.Triangle, 220, 60, 0, 1, Pluck(0.05)),
            Noise(0, 0.06, 6, 0.45, Pluck(0.02)),
        ],

        // Hard drop: a fast downward sweep into a crunch.
        ["fall"] =
        [
            Tone(0, 0.16, Wave.Pulse, 1000, 120, 0.5, 0.6, Pluck(0.12)),
            Tone(0.12, 0.12, Wave.Triangle, 160, 50, 0, 1, Pluck(0.05)),
            Noise(0.12, 0.13, 4, 0.5, Pluck(0.04)),
        ],

        // Rows cleared: a bright rising arpeggio that rings out.
        ["remove"] =
        [
            Tone(0, 0.06, Wave.Pulse, F(84), F(84), 0.125, 0.7, Pluck(0.08, 0.005)),
            Tone(0.06, 0.06, Wave.Pulse, F(88), F(88), 0.125, 0.7, Pluck(0.08, 0.005)),
            Tone(0.12, 0.06, Wave.Pulse, F(91), F(91), 0.125, 0.7, Pluck(0.08, 0.005)),
            Tone(0.18, 0.27, Wave.Pulse, F(96), F(96), 0.125, 0.75, Pluck(0.12, 0.04)),
            Tone(0.18, 0.27, Wave.Triangle, F(72), F(72), 0, 0.6, Pluck(0.15, 0.04)),
            Noise(0.18, 0.2, 1, 0.15, Pluck(0.06), metallic: true),
        ],

        // Garbage rows push up from below: a low rumble under three sinking notes.
        ["garbage"] =
        [
            Noise(0, 0.38, 14, 0.5, new(S(0.01), S(0.2), 0.2, S(0.05))),
            Tone(0, 0.1, Wave.Pulse, F(55), F(55), 0.5, 0.5, Pluck(0.08, 0.005)),
            Tone(0.1, 0.1, Wave.Pulse, F(53), F(53), 0.5, 0.5, Pluck(0.08, 0.005)),
            Tone(0.2, 0.18, Wave.Pulse, F(50), F(48), 0.5, 0.5, Pluck(0.1, 0.03)),
        ],

        // The start-up chime of the handheld: a short note and a long ringing fifth above.
        ["gameboy2"] =
        [
            Tone(0, 0.09, Wave.Pulse, F(88), F(88), 0.5, 0.7, new(S(0.002), S(0.1), 0.6, S(0.005))),
            Tone(0.09, 0.95, Wave.Pulse, F(95), F(95), 0.5, 0.7, new(S(0.002), S(0.25), 0, S(0.1))),
            Tone(0.09, 0.95, Wave.Triangle, F(83), F(83), 0, 0.5, new(S(0.002), S(0.3), 0, S(0.1))),
        ],
    };

    public static short[] Render(Note[] notes)
    {
        var synth = new Synth(notes.Max(n => n.Start + n.Length));
        foreach (var note in notes)
            synth.Add(note);
        return Mastering.Effect(synth.Mix);
    }
}
