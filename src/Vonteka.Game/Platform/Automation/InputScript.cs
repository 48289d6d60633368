using System.Globalization;

namespace Vonteka.Platform.Automation;

public enum ScriptActionKind
{
    Input,
    DumpScene,
    DumpState,
    Screenshot,
    Quit,
}

/// <summary>One scripted action at a frame: an input event, a dump, a screenshot or the end of the run.</summary>
public readonly record struct ScriptAction(long Frame, int Line, ScriptActionKind Kind, InputEvent Input = default, string? File = null);

/// <summary>
/// A timed input script: one event a line, <c>FRAME ACTION [ARG...]</c>, '#' starts a comment,
/// frames counted from 0; the events of a frame apply in file order before that frame's step.
/// </summary>
public sealed class InputScript
{
    readonly ScriptAction[] actions;
    int next;

    InputScript(ScriptAction[] actions)
    {
        this.actions = actions;
    }

    public static InputScript Empty => new(Array.Empty<ScriptAction>());

    /// <summary>A script file larger than this is refused: an hour's replay is a few megabytes.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Game time no script reaches beyond: a frame past it is a mistake, and would keep a run without --frames going for ever.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>
    /// Refuses an action at a frame the run never reaches: at or beyond <paramref name="frames"/>
    /// (the run's last frame is frames - 1), or beyond a day of game time at <paramref name="dt"/>.
    /// </summary>
    public void CheckFrames(long? frames, float dt)
    {
        long lastDay = (long)Math.Round(MaxSeconds / dt);
        // A tap is the one line that makes two actions; its release lands a frame after the line's.
        var taps = actions.GroupBy(a => a.Line).Where(g => g.Count() == 2).Select(g => g.Key).ToHashSet();
        foreach (var a in actions)
        {
            long frame = a.Input.Kind == InputKind.PadRelease && taps.Contains(a.Line) ? a.Frame - 1 : a.Frame;
            if (frames is long limit && frame >= limit)
                throw new UsageException($"input script line {a.Line}: frame {frame} is beyond the run's {limit} frames (--frames)");
            if (frame > lastDay)
                throw new UsageException($"input script line {a.Line}: frame {frame} is beyond a day of game time ({lastDay} frames of {dt.ToString(CultureInfo.InvariantCulture)} s)");
        }
    }

    /// <summary>The frame after the last scripted action (0 for an empty script).</summary>
    public long EndFrame => actions.Length == 0 ? 0 : actions[^1].Frame + 1;

    public static InputScript Parse(string text)
    {
        var list = new List<ScriptAction>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            ParseLine(words, n + 1, list);
        }
        // Stable: a frame's actions stay in file order (a tap's release sits where its line stands).
        var ordered = list.OrderBy(a => a.Frame).ThenBy(a => a.Line).ToArray();
        return new InputScript(ordered);
    }

    static void ParseLine(string[] w, int line, List<ScriptAction> into)
    {
        UsageException Bad(string why) => new($"input script line {line}: {why}");
        if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw Bad($"\"{LogText.Shown(w[0])}\" is not a frame number");
        if (w.Length < 2) throw Bad("missing action");
        string action = w[1], shownAction = LogText.Shown(action);
        void Args(int count)
        {
            if (w.Length != 2 + count) throw Bad($"\"{shownAction}\" takes {count} argument{(count == 1 ? "" : "s")}");
        }
        void Add(ScriptActionKind kind, InputEvent e = default, string? file = null, long at = -1) =>
            into.Add(new ScriptAction(at < 0 ? frame : at, line, kind, e, file));
        switch (action)
        {
            case "press" or "release" or "exit" or "tap":
                Args(1);
                var button = ParseButton(w[2]) ?? throw Bad($"\"{LogText.Shown(w[2])}\" is not a button (left right up down a b start pause)");
                if (action == "tap")
                {
                    Add(ScriptActionKind.Input, new InputEvent(InputKind.PadPress, button));
                    Add(ScriptActionKind.Input, new InputEvent(InputKind.PadRelease, button), at: frame + 1);
                }
                else
                {
                    var kind = action switch { "press" => InputKind.PadPress, "release" => InputKind.PadRelease, _ => InputKind.PadExit };
                    Add(ScriptActionKind.Input, new InputEvent(kind, button));
                }
                break;
            case "back": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.Back)); break;
            case "background": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.Background)); break;
            case "foreground": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.Foreground)); break;
            case "click": Args(1); Add(ScriptActionKind.Input, new InputEvent(InputKind.Click, Name: w[2])); break;
            case "dump-scene": Args(1); Add(ScriptActionKind.DumpScene, file: w[2]); break;
            case "dump-state": Args(1); Add(ScriptActionKind.DumpState, file: w[2]); break;
            case "screenshot": Args(1); Add(ScriptActionKind.Screenshot, file: w[2]); break;
            case "quit": Args(0); Add(ScriptActionKind.Quit); break;
            default: throw Bad($"unknown action \"{shownAction}\"");
        }
    }

    public static PadButton? ParseButton(string name) => name switch
    {
        "left" => PadButton.Left,
        "right" => PadButton.Right,
        "up" => PadButton.Up,
        "down" => PadButton.Down,
        "a" => PadButton.A,
        "b" => PadButton.B,
        "start" => PadButton.Start,
        "pause" => PadButton.Pause,
        _ => null,
    };

    /// <summary>Moves the actions of <paramref name="frame"/> (input first, in order) into the lists.</summary>
    public void Take(long frame, List<InputEvent> inputs, List<ScriptAction> after)
    {
        while (next < actions.Length && actions[next].Frame < frame) next++;
        while (next < actions.Length && actions[next].Frame == frame)
        {
            var a = actions[next++];
            if (a.Kind == ScriptActionKind.Input) inputs.Add(a.Input);
            else after.Add(a);
        }
    }
}
