using System.Globalization;
namespace Vonteka.AssetGen.Audio;

/// <summary>
/// The background tune: 32 bars of 4/4 in A minor at 150 beats a minute, so a sixteenth is
/// exactly 4410 samples and the loop (51.2 s) ends on a bar line. Four eight-bar sections: the
/// theme, the theme with an arpeggio, a bridge, and the theme again turning back to the start.
/// Every note is released inside its own length and nothing sounds past the last bar, so the end
/// joins the start without a seam.
/// </summary>
public static class Music
{
    const int Step = 4410;
    const int StepsPerBar = 16;
    const int Bars = 32;
    public const int Length = Bars * StepsPerBar * Step;

    /// <summary>The chord of each bar of the theme and of the bridge.</summary>
    static readonly string[] ThemeChords = ["Am", "F", "C", "G", "Am", "F", "G", "E"];
    static readonly string[] BridgeChords = ["Dm", "G", "C", "Am", "Dm", "E", "Am", "E"];

    /// <summary>Melody bars: note name with octave (or "-" for a rest) and its length in sixteenths.</summary>
    static readonly string[] Theme =
    [
        "E5/4 A5/2 E5/2 C5/2 D5/2 E5/4",
        "F5/4 E5/2 D5/2 C5/4 A4/4",
        "G4/2 C5/2 E5/2 G5/2 F5/2 E5/2 D5/4",
        "D5/6 B4/2 G4/4 -/4",
        "E5/4 A5/2 B5/2 C6/4 B5/2 A5/2",
        "A5/4 F5/2 A5/2 C6/4 A5/4",
        "G5/2 F5/2 E5/2 D5/2 B4/4 D5/4",
        "E5/8 G#5/4 B5/4",
    ];

    static readonly string ThemeRestingEnd = "C5/2 B4/2 A4/8 -/4";
    static readonly string ThemeTurningEnd = "E5/4 B4/2 G#4/2 E4/4 -/4";

    static readonly string[] Bridge =
    [
        "F5/2 A5/2 D6/4 C6/2 A5/2 F5/4",
        "G5/2 B5/2 D6/4 B5/4 G5/4",
        "E5/2 G5/2 C6/4 B5/2 C6/2 G5/4",
        "A5/6 E5/2 C5/4 E5/4",
        "D5/2 F5/2 A5/4 G5/2 F5/2 E5/2 D5/2",
        "E5/2 G#5/2 B5/4 D6/4 B5/4",
        "C6/4 B5/2 A5/2 E5/4 C5/4",
        "B4/4 E5/2 G#5/2 B5/8",
    ];

    sealed record Section(string[] Melody, string[] Chords, bool Arpeggio, bool Busy);

    static readonly Section[] Sections =
    [
        new(Theme, ThemeChords, false, false),
        new([.. Theme[..7], ThemeRestingEnd], [.. ThemeChords[..7], "Am"], true, false),
        new(Bridge, BridgeChords, true, true),
        new([.. Theme[..7], ThemeTurningEnd], ThemeChords, true, false),
    ];

    static readonly Envelope MelodyEnvelope = new(Synth.Samples(0.003), Synth.Samples(0.09), 0.65, Synth.Samples(0.015));
    static readonly Envelope ArpEnvelope = new(Synth.Samples(0.002), Synth.Samples(0.03), 0.25, Synth.Samples(0.006));
    static readonly Envelope BassEnvelope = new(Synth.Samples(0.002), Synth.Samples(0.12), 0.8, Synth.Samples(0.01));
    static readonly Envelope DrumEnvelope = new(Synth.Samples(0.001), Synth.Samples(0.03), 0, Synth.Samples(0.01));

    public static short[] Render()
    {
        var synth = new Synth(Length);
        for (var s = 0; s < Sections.Length; s++)
            for (var b = 0; b < 8; b++)
            {
                var section = Sections[s];
                var barStart = (s * 8 + b) * StepsPerBar * Step;
                var chord = ChordTones(section.Chords[b]);
                AddMelody(synth, barStart, section.Melody[b]);
                AddBass(synth, barStart, chord, section.Busy);
                if (section.Arpeggio)
                    AddArpeggio(synth, barStart, chord);
                AddDrums(synth, barStart, section.Busy, fill: b == 7);
            }
        return Mastering.Loop(synth.Mix);
    }

    static void AddMelody(Synth synth, int barStart, string bar)
    {
        var at = 0;
        foreach (var token in bar.Split(' '))
        {
            var parts = token.Split('/');
            var steps = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "-")
            {
                var frequency = Synth.Frequency(Midi(parts[0]));
                synth.Add(new(barStart + at * Step, steps * Step, Wave.Pulse, frequency, frequency, 0.25, 0.3, MelodyEnvelope));
            }
            at += steps;
        }
        if (at != StepsPerBar)
            throw new InvalidOperationException($"melody bar \"{bar}\" lasts {at} sixteenths");
    }

    /// <summary>Eighth notes bouncing between the root and its octave; the bridge adds the fifth.</summary>
    static void AddBass(Synth synth, int barStart, int[] chord, bool busy)
    {
        var root = chord[0] - 24;
        int[] pattern = busy ? [0, 12, 7, 12] : [0, 12, 0, 12];
        for (var eighth = 0; eighth < 8; eighth++)
        {
            var frequency = Synth.Frequency(root + pattern[eighth % 4]);
            synth.Add(new(barStart + eighth * 2 * Step, 2 * Step, Wave.Triangle, frequency, frequency, 0, 0.42, BassEnvelope));
        }
    }

    /// <summary>Sixteenths up and down the chord on a thin pulse, an octave under the melody.</summary>
    static void AddArpeggio(Synth synth, int barStart, int[] chord)
    {
        int[] order = [0, 1, 2, 3, 2, 1];
        for (var step = 0; step < StepsPerBar; step++)
        {
            var frequency = Synth.Frequency(chord[order[step % order.Length]] - 12);
            synth.Add(new(barStart + step * Step, Step, Wave.Pulse, frequency, frequency, 0.125, 0.1, ArpEnvelope));
        }
    }

    static void AddDrums(Synth synth, int barStart, bool busy, bool fill)
    {
        int[] kicks = busy ? [0, 6, 8, 11] : [0, 8];
        int[] snares = fill ? [4, 10, 12, 13, 14, 15] : [4, 12];
        foreach (var step in kicks)
            synth.Add(new(barStart + step * Step, Synth.Samples(0.12), Wave.Triangle, 150, 45, 0, 0.6,
                DrumEnvelope with { DecaySamples = Synth.Samples(0.05) }));
        foreach (var step in snares)
        {
            synth.Add(new(barStart + step * Step, Step, Wave.Noise, 0, 0, 0, 0.28, DrumEnvelope, 1));
            synth.Add(new(barStart + step * Step, Synth.Samples(0.05), Wave.Triangle, 200, 150, 0, 0.18, DrumEnvelope));
        }
        for (var step = busy ? 0 : 2; step < StepsPerBar; step += busy ? 2 : 4)
            synth.Add(new(barStart + step * Step, Synth.Samples(0.035), Wave.ShortNoise, 0, 0, 0, 0.1,
                DrumEnvelope with { DecaySamples = Synth.Samples(0.01) }, 1));
    }

    /// <summary>Root, third, fifth and octave of a chord name such as "Am" or "G", around the fourth octave.</summary>
    static int[] ChordTones(string name)
    {
        var minor = name.EndsWith('m');
        var root = Midi(name.TrimEnd('m') + "4");
        return [root, root + (minor ? 3 : 4), root + 7, root + 12];
    }

    /// <summary>MIDI number of a note name such as "C5" or "G#4" (C4 = 60).</summary>
    static int Midi(string name)
    {
        var pitch = "C D EF G A B".IndexOf(name[0]);
        var sharp = name[1] == '#' ? 1 : 0;
        var octave = int.Parse(name[(1 + sharp)..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pitch + sharp;
    }
}
