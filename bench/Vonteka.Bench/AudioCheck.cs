using System.Buffers.Binary;
using System.Diagnostics;
using Vonteka.Desktop;
using Vonteka.Platform;

namespace Vonteka.Bench;

/// <summary>
/// Checks that every effect reaches the sound device: <see cref="Play"/> plays them one by one
/// through the desktop audio layer with silence between, and <see cref="Report"/> splits a
/// recording of the device at the silences and compares each sounding piece with its clip.
/// bench/audio-check.sh records a PulseAudio null sink around the two.
/// </summary>
static class AudioCheck
{
    static readonly string[] Effects = { "move", "landing", "fall", "rotate", "remove", "garbage", "gameboy2", "click" };
    const double Gap = 0.5;

    static List<AudioClip> Clips()
    {
        var resources = new FileResources(FileResources.DefaultRoot);
        return Effects.Select(name => resources.LoadClip("Sounds/" + name)).ToList();
    }

    public static int Play()
    {
        if (RaylibAudio.Open() is not RaylibAudio audio)
        {
            Console.WriteLine("audio: no sound device");
            return 1;
        }
        // The device's stream needs a moment before the first play is heard.
        Wait(audio, 2.0);
        foreach (var clip in Clips())
        {
            audio.PlayOneShot(clip, 1f);
            Wait(audio, clip.Length + Gap);
        }
        audio.Dispose();
        return 0;
    }

    /// <summary>A minute of busy play, as sound: a tick every 0.2 s.</summary>
    const int BusyTicks = 300;
    const double BusyTick = 0.2;

    /// <summary>
    /// A scripted minute of busy play through the desktop audio layer: the music loops at full
    /// volume while the effects come as a fast player makes them, at the game's own volumes: a move
    /// every 0.2 s, a turn every 0.4 s, a drop and its landing every 0.6 s, a line every 1.2 s, a
    /// garbage row every 2 s and the level jingle every 3 s, so that up to six sound at once.
    /// <paramref name="limited"/> false takes the limiter off, for the figure before it.
    /// </summary>
    public static int Busy(bool limited)
    {
        if (RaylibAudio.Open() is not RaylibAudio audio)
        {
            Console.WriteLine("audio: no sound device");
            return 1;
        }
        if (!limited) AudioLimiter.Detach();
        var resources = new FileResources(FileResources.DefaultRoot);
        AudioClip Clip(string name) => resources.LoadClip("Sounds/" + name);
        var (move, rotate, fall, landing, remove, garbage, jingle) =
            (Clip("move"), Clip("rotate"), Clip("fall"), Clip("landing"), Clip("remove"), Clip("garbage"), Clip("gameboy2"));
        Wait(audio, 2.0);
        audio.PlayMusic(Clip("bgm"), loop: true, 1f);
        var clock = Stopwatch.StartNew();
        for (int tick = 0; tick < BusyTicks; tick++)
        {
            audio.PlayOneShot(move, 0.5f);
            if (tick % 2 == 0) audio.PlayOneShot(rotate, 1f);
            if (tick % 3 == 0)
            {
                audio.PlayOneShot(fall, 1f);
                audio.PlayOneShot(landing, 1f);
            }
            if (tick % 6 == 0) audio.PlayOneShot(remove, 1f);
            if (tick % 10 == 0) audio.PlayOneShot(garbage, 1f);
            if (tick % 15 == 0) audio.PlayOneShot(jingle, 1f);
            while (clock.Elapsed.TotalSeconds < (tick + 1) * BusyTick)
            {
                audio.Update();
                Thread.Sleep(5);
            }
        }
        audio.StopMusic();
        Wait(audio, 1.0);
        audio.Dispose();
        return 0;
    }

    /// <summary>The samples of a recording at or near full scale (at or above 32,000), and its peak: none may clip.</summary>
    public static int Clipping(string recording)
    {
        var bytes = File.ReadAllBytes(recording);
        if (WavInfo.Parse(bytes) is not { BitsPerSample: 16 } wav)
        {
            Console.WriteLine($"audio: {recording} is not a 16-bit WAVE recording");
            return 1;
        }
        int samples = Math.Min(wav.DataLength, bytes.Length - wav.DataOffset) / 2, atFullScale = 0, peak = 0;
        for (int i = 0; i < samples; i++)
        {
            int level = Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(wav.DataOffset + 2 * i)));
            peak = Math.Max(peak, level);
            if (level >= 32000) atFullScale++;
        }
        double seconds = samples / (double)(wav.SampleRate * wav.Channels);
        double peakDbfs = 20 * Math.Log10(Math.Max(peak, 1) / 32767.0);
        Console.WriteLine($"audio: busy play, {seconds:F1} s recorded: {atFullScale} samples at or above 32000, peak {peak} ({peakDbfs:F1} dBFS)");
        return atFullScale == 0 ? 0 : 1;
    }

    static void Wait(RaylibAudio audio, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            audio.Update();
            Thread.Sleep(5);
        }
    }

    public static int Report(string recording)
    {
        var bytes = File.ReadAllBytes(recording);
        if (WavInfo.Parse(bytes) is not { BitsPerSample: 16 } wav)
        {
            Console.WriteLine($"audio: {recording} is not a 16-bit WAVE recording");
            return 1;
        }
        var pieces = SoundingPieces(bytes, wav);
        var clips = Clips();
        int good = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            if (i >= pieces.Count)
            {
                Console.WriteLine($"audio: {clips[i].Path,-15} FAULT  not heard");
                continue;
            }
            var (at, length, peak) = pieces[i];
            bool ok = peak > 1000 && Math.Abs(length - clips[i].Length) <= 0.02f + clips[i].Length * 0.05f;
            if (ok) good++;
            Console.WriteLine($"audio: {clips[i].Path,-15} {(ok ? "ok   " : "FAULT")}  heard {length:F3} s of {clips[i].Length:F3} s at {at:F2} s, peak {peak}");
        }
        Console.WriteLine($"audio: {good} of {clips.Count} effects reached the device whole; {pieces.Count} sounds heard");
        return good == clips.Count && pieces.Count == clips.Count ? 0 : 1;
    }

    /// <summary>Stretches louder than a whisper, ended by a tenth of a second of silence.</summary>
    static List<(float at, float length, int peak)> SoundingPieces(byte[] bytes, WavInfo wav)
    {
        const int Whisper = 64;
        int frameBytes = wav.Channels * 2, frames = Math.Min(wav.DataLength, bytes.Length - wav.DataOffset) / frameBytes;
        int silenceFrames = wav.SampleRate / 10;
        var pieces = new List<(float, float, int)>();
        int start = -1, silent = 0, peak = 0;
        for (int f = 0; f <= frames; f++)
        {
            int level = 0;
            for (int c = 0; f < frames && c < wav.Channels; c++)
                level = Math.Max(level, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(wav.DataOffset + f * frameBytes + 2 * c))));
            if (level > Whisper)
            {
                if (start < 0) start = f;
                silent = 0;
                peak = Math.Max(peak, level);
            }
            else if (start >= 0 && (++silent > silenceFrames || f == frames))
            {
                pieces.Add((start / (float)wav.SampleRate, (f - silent - start + 1) / (float)wav.SampleRate, peak));
                start = -1;
                peak = 0;
            }
        }
        return pieces;
    }
}
