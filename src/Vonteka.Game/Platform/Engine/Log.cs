using System.Globalization;
using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// The debug log: one line per event. The host decides where lines go (a file under --log,
/// standard error otherwise); tests can capture them. Services write from threads of their own,
/// so lines are handed to the sink one at a time. The log never stops the game: a sink that fails
/// (a full disk, a closed standard error) is dropped after that one attempt, and later lines go nowhere.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static readonly Action<string> Dropped = _ => { };
    // Nowhere until the host sets its sink: the engine core reaches no console of its own.
    static Action<string> sink = Dropped;
    // A sink of one flow of work and what it starts (a test that reads its own lines), ahead of the host's.
    static readonly AsyncLocal<Action<string>?> flowSink = new();

    public static void SetSink(Action<string> lineSink)
    {
        lock (gate) sink = lineSink;
    }

    /// <summary>
    /// Sends the lines written on the calling flow (and on the work it starts) to <paramref name="lineSink"/>
    /// instead of the host's sink; null ends that. Other flows keep the host's sink.
    /// </summary>
    public static void SetFlowSink(Action<string>? lineSink) => flowSink.Value = lineSink;

    public static void Write(string line)
    {
        line = LogText.OneLine(line);
        var own = flowSink.Value;
        lock (gate)
        {
            try
            {
                (own ?? sink)(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                if (own == null) sink = Dropped;
                else flowSink.Value = Dropped;
            }
        }
    }
}

/// <summary>Outside text as a log line or message shows it: cut short, and with its control characters escaped.</summary>
public static class LogText
{
    public const int MaxShown = 80;

    /// <summary>
    /// At most <see cref="MaxShown"/> characters of <paramref name="text"/>, then "…"; control
    /// characters (a terminal's escapes among them) as \n, \t or \u001B, so no outside text can
    /// spoof a log line or drive the terminal that shows it.
    /// </summary>
    public static string Shown(string text) => Escaped(text, MaxShown, escapeBackslash: true);

    /// <summary>
    /// A whole log line kept to one line: its control characters escaped as <see cref="Shown"/> does,
    /// nothing cut, backslashes left as they are (so text already shown passes unchanged). The log's
    /// own guard for outside text that reaches a line unshown, such as a system error's message.
    /// </summary>
    public static string OneLine(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (NeedsEscape(line, i)) return Escaped(line, int.MaxValue, escapeBackslash: false);
        return line;
    }

    static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        return char.IsControl(c) || c is '\u2028' or '\u2029'
            || char.IsSurrogate(c) && !char.IsSurrogatePair(text, i) && (i == 0 || !char.IsSurrogatePair(text, i - 1));
    }

    static string Escaped(string text, int max, bool escapeBackslash)
    {
        var shown = new StringBuilder(Math.Min(text.Length, max) + 8);
        int i = 0;
        for (; i < text.Length && i < max; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 == max && char.IsSurrogatePair(text, i)) break;
            switch (c)
            {
                case '\n': shown.Append("\\n"); break;
                case '\r': shown.Append("\\r"); break;
                case '\t': shown.Append("\\t"); break;
                case '\\' when escapeBackslash: shown.Append("\\\\"); break;
                default:
                    if (NeedsEscape(text, i)) shown.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else shown.Append(c);
                    break;
            }
        }
        if (i < text.Length) shown.Append('…');
        return shown.ToString();
    }
}
