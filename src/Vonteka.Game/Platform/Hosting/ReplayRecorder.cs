using System.Globalization;
using System.Text;

namespace Vonteka.Platform.Automation;

/// <summary>
/// Writes what the player did in a run as an input script (a replay): every input event of every
/// frame in the order applied, each frame's measured time when the run had no fixed one, and a
/// header naming the seed and the options that make <c>--input FILE</c> play the same game again.
/// The script is written when the run ends, whole and atomically.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>
    /// Raised whenever what a recorded input does in the game changes (a new rule of play, a new
    /// event), so that an older replay is known to be one that may part. Replays before the number
    /// was written are format 1.
    /// </summary>
    public const int FormatVersion = 3;

    /// <summary>The header line that carries the format, read back by <see cref="InputScript"/>.</summary>
    public const string FormatLine = "# replay format ";

    readonly string file;
    readonly StringBuilder text = new();
    readonly bool recordFrameTimes;
    long lastFrame = -1;

    /// <param name="screenView">The view the run starts in; the header names it, though a game plays the same in either.</param>
    public ReplayRecorder(string file, LaunchOptions options, ulong seed, ScreenMetrics screen, bool screenView = false, HoldRepeat? holdRepeat = null)
    {
        this.file = file;
        recordFrameTimes = options.Dt == null && !options.Headless;
        var inv = CultureInfo.InvariantCulture;
        string replayOptions = string.Create(inv, $"--seed {seed} --screen {screen.Width}x{screen.Height} --dpi {screen.Dpi:R} --safe-area {screen.SafeX:R},{screen.SafeY:R},{screen.SafeWidth:R},{screen.SafeHeight:R}");
        if (options.StartSize is int size)
            replayOptions += string.Create(inv, $" --start {size} {(options.StartStage ? "stage" : "endless")} --level {options.Level ?? 1}");
        if (options.Dt is float dt) replayOptions += string.Create(inv, $" --dt {dt:R}");
        // The hold-repeat times decide when a held direction moves: the replay plays with the recorder's.
        var hold = holdRepeat ?? new HoldRepeat();
        replayOptions += string.Create(inv, $" --hold-repeat {hold.Delay:R},{hold.Period:R}");
        replayOptions += screenView ? " --view screen" : " --view console";
        text.Append("# Vonteka replay: an input script of everything the player did.\n");
        text.Append(inv, $"{FormatLine}{FormatVersion} (vonteka {LaunchOptions.ProductVersion})\n");
        text.Append(inv, $"# seed {seed}\n");
        text.Append("# Play it again, on a fresh --data-dir as when it was recorded:\n");
        text.Append(inv, $"#   vonteka --input FILE {replayOptions}\n");
        text.Append(inv, $"# options: {replayOptions}\n");
        if (recordFrameTimes) text.Append("# Frame times were measured: each frame's is given by a \"dt\" line.\n");
    }

    /// <summary>The frame's time (when measured) and its input events, as script lines.</summary>
    public void Frame(long frame, float dt, IReadOnlyList<InputEvent> events)
    {
        var inv = CultureInfo.InvariantCulture;
        lastFrame = frame;
        if (recordFrameTimes) text.Append(inv, $"{frame} dt {dt:R}\n");
        for (int i = 0; i < events.Count; i++)
        {
            string? line = InputScript.LineOf(events[i]);
            if (line != null) text.Append(inv, $"{frame} {line}\n");
        }
    }

    /// <summary>Ends the replay where the run ended, and writes it.</summary>
    public bool Write()
    {
        string whole = text.ToString() + (lastFrame >= 0 ? string.Create(CultureInfo.InvariantCulture, $"{lastFrame} quit\n") : "");
        try
        {
            AtomicFile.WriteAllText(file, whole);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"record: cannot write \"{file}\": {e.Message}");
            return false;
        }
    }
}
