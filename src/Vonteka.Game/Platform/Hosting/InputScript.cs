using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vonteka.Platform.Automation;

public enum ScriptActionKind
{
    Input,
    DumpScene,
    DumpState,
    Screenshot,
    /// <summary>The window's pixels as shown, in its view and at its size.</summary>
    WindowShot,
    Quit,
    /// <summary>The frame's time in seconds, as a replay of a windowed run gives it.</summary>
    FrameTime,
    /// <summary>Holds the script until a node of <see cref="ScriptAction.File"/>'s name is active.</summary>
    WaitUntil,
}

/// <summary>One scripted action at a frame: an input event, a dump, a screenshot, a frame time, a wait or the end of the run.</summary>
public readonly record struct ScriptAction(long Frame, int Line, ScriptActionKind Kind, InputEvent Input = default, string? File = null,
    float Seconds = 0);

/// <summary>
/// A timed input script: one event a line, <c>FRAME ACTION [ARG...]</c>, '#' starts a comment (outside
/// quotes), an argument with spaces is written in double quotes; frames counted from 0; the events of a
/// frame apply in file order before that frame's step. After a <c>wait-until NODE SECONDS</c> line the
/// frame numbers count from the frame at which that node was found active; a wait that runs out ends
/// the run with exit code 2.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The actions in segments: a wait-until line ends one segment (every action of the lines above
    /// it, a tap's release included, is taken before the wait begins) and the next counts its frames
    /// from the frame at which the wait ended.
    /// </summary>
    readonly ScriptAction[][] segments;
    readonly ScriptAction?[] waits;
    int segment, next;
    long segmentStart;
    bool waiting;
    long waitStart;
    double waited;

    InputScript(ScriptAction[][] segments, ScriptAction?[] waits)
    {
        this.segments = segments;
        this.waits = waits;
    }

    public static InputScript Empty => new(new[] { Array.Empty<ScriptAction>() }, new ScriptAction?[] { null });

    /// <summary>A script file larger than this is refused: an hour's replay is a few megabytes.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Game time no script reaches beyond: a frame past it is a mistake, and would keep a run without --frames going for ever.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>
    /// Refuses an action at a frame the run never reaches: at or beyond <paramref name="frames"/>
    /// (the run's last frame is frames - 1; only frames before the first wait are known in advance),
    /// or beyond a day of game time at <paramref name="dt"/>.
    /// </summary>
    public void CheckFrames(long? frames, float dt)
    {
        long lastDay = (long)Math.Round(MaxSeconds / dt);
        for (int s = 0; s < segments.Length; s++)
        {
            var actions = segments[s];
            // A tap is the one line that makes two actions; its release lands a frame after the line's.
            var taps = actions.GroupBy(a => a.Line).Where(g => g.Count() == 2).Select(g => g.Key).ToHashSet();
            foreach (var a in actions.Concat(waits[s] is { } w ? new[] { w } : Array.Empty<ScriptAction>()))
            {
                long frame = a.Input.Kind == InputKind.PadRelease && taps.Contains(a.Line) ? a.Frame - 1 : a.Frame;
                if (s == 0 && frames is long limit && frame >= limit)
                    throw new UsageException($"input script line {a.Line}: frame {frame} is beyond the run's {limit} frames (--frames)");
                if (frame > lastDay)
                    throw new UsageException($"input script line {a.Line}: frame {frame} is beyond a day of game time ({lastDay} frames of {dt.ToString(CultureInfo.InvariantCulture)} s)");
            }
        }
    }

    /// <summary>Every action and wait, segment by segment in frame order (a game record has one segment and no wait).</summary>
    public ScriptAction[] AllActions()
    {
        var all = new List<ScriptAction>();
        for (int s = 0; s < segments.Length; s++)
        {
            all.AddRange(segments[s]);
            if (waits[s] is { } wait) all.Add(wait);
        }
        return all.ToArray();
    }

    public bool IsEmpty => segments.Length == 1 && segments[0].Length == 0;

    /// <summary>The frame after the last scripted action when the script has no wait (0 for an empty script), else null.</summary>
    public long? EndFrame => segments.Length > 1 ? null : segments[0].Length == 0 ? 0 : segments[0][^1].Frame + 1;

    /// <summary>Every action has been taken.</summary>
    public bool IsDone => segment == segments.Length - 1 && next >= segments[segment].Length;

    /// <summary>The wait that ran out, when one did.</summary>
    public ScriptAction? TimedOut { get; private set; }

    public static InputScript Parse(string text)
    {
        var segmentList = new List<List<ScriptAction>> { new() };
        var waitList = new List<ScriptAction?>();
        var lines = text.Split('\n');
        WarnOfOtherFormat(lines);
        for (int n = 0; n < lines.Length; n++)
        {
            var words = Words(lines[n], n + 1);
            if (words.Count == 0) continue;
            ParseLine(words, n + 1, segmentList);
        }
        var segments = new ScriptAction[segmentList.Count][];
        var waits = new ScriptAction?[segmentList.Count];
        for (int i = 0; i < segmentList.Count; i++)
        {
            var list = segmentList[i];
            if (list.Count > 0 && list[^1].Kind == ScriptActionKind.WaitUntil)
            {
                waits[i] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
            // Stable: a frame's actions stay in file order (a tap's release sits where its line stands).
            segments[i] = list.OrderBy(a => a.Frame).ThenBy(a => a.Line).ToArray();
        }
        return new InputScript(segments, waits);
    }

    /// <summary>A replay of another format may part from the game it recorded: the log says so once.</summary>
    static void WarnOfOtherFormat(string[] lines)
    {
        for (int n = 0; n < lines.Length && lines[n].StartsWith('#'); n++)
        {
            if (!lines[n].StartsWith(ReplayRecorder.FormatLine, StringComparison.Ordinal)) continue;
            string rest = lines[n][ReplayRecorder.FormatLine.Length..];
            int end = rest.IndexOf(' ', StringComparison.Ordinal);
            string number = end < 0 ? rest.TrimEnd('\r') : rest[..end];
            if (number != ReplayRecorder.FormatVersion.ToString(CultureInfo.InvariantCulture))
                Log.Write($"input: a replay of format {LogText.Shown(number)}, this game plays format {ReplayRecorder.FormatVersion}: it may part from the game it recorded");
            return;
        }
    }

    /// <summary>The words of a line: split at blanks, "quoted" words kept whole, a '#' outside quotes ends the line.</summary>
    static List<string> Words(string line, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false, quoted = false;
        foreach (char c in line)
        {
            if (quoted)
            {
                if (c == '"') quoted = false;
                else word.Append(c);
                continue;
            }
            if (c == '#') break;
            if (c == '"')
            {
                if (inWord && word.Length > 0) throw new UsageException($"input script line {number}: a quote inside a word");
                quoted = inWord = true;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        if (quoted) throw new UsageException($"input script line {number}: a quote is not closed");
        if (inWord) words.Add(word.ToString());
        return words;
    }

    static void ParseLine(List<string> w, int line, List<List<ScriptAction>> segments)
    {
        UsageException Bad(string why) => new($"input script line {line}: {why}");
        if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw Bad($"\"{LogText.Shown(w[0])}\" is not a frame number");
        if (w.Count < 2) throw Bad("missing action");
        string action = w[1], shownAction = LogText.Shown(action);
        var into = segments[^1];
        void Args(int count)
        {
            if (w.Count != 2 + count) throw Bad($"\"{shownAction}\" takes {count} argument{(count == 1 ? "" : "s")}");
        }
        void Add(ScriptActionKind kind, InputEvent e = default, string? file = null, long at = -1, float seconds = 0) =>
            into.Add(new ScriptAction(at < 0 ? frame : at, line, kind, e, file, seconds));
        PadButton Button(string word) =>
            ParseButton(word) ?? throw Bad($"\"{LogText.Shown(word)}\" is not a button (left right up down a b start pause)");
        float Number(string word, string what) =>
            float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw Bad($"\"{LogText.Shown(word)}\" is not {what}");
        InputEvent At(InputKind kind) => new(kind, Position: new Vector2(Number(w[2], "a position"), Number(w[3], "a position")));
        switch (action)
        {
            case "press" or "release" or "exit" or "tap":
                Args(1);
                var button = Button(w[2]);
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
            case "keydown" or "keyup":
                Args(1);
                Add(ScriptActionKind.Input, new InputEvent(action == "keydown" ? InputKind.PadPress : InputKind.PadRelease, Button(w[2]), ActsOnPress: true));
                break;
            case "key":
                Args(1);
                var key = ParseKey(w[2]) ?? throw Bad($"\"{LogText.Shown(w[2])}\" is not a desktop key (enter escape backspace f1 f2 f3 f4 f11)");
                Add(ScriptActionKind.Input, new InputEvent(InputKind.Key, Key: key));
                break;
            case "back": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.Back)); break;
            case "pad-lost": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.PadLost)); break;
            case "background": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.Background)); break;
            case "foreground": Args(0); Add(ScriptActionKind.Input, new InputEvent(InputKind.Foreground)); break;
            case "click": Args(1); Add(ScriptActionKind.Input, new InputEvent(InputKind.Click, Name: w[2])); break;
            case "captured":
                Args(1);
                if (!InputName.TryParse(w[2], out var captured))
                    throw Bad($"\"{LogText.Shown(w[2])}\" is not a key or gamepad button name (\"Key.Q\", \"Gamepad.RightTrigger1\")");
                Add(ScriptActionKind.Input, new InputEvent(InputKind.Captured, Input: captured));
                break;
            case "text": Args(1); Add(ScriptActionKind.Input, new InputEvent(InputKind.Text, Name: w[2])); break;
            case "pointer-down": Args(2); Add(ScriptActionKind.Input, At(InputKind.PointerDown)); break;
            case "pointer-move": Args(2); Add(ScriptActionKind.Input, At(InputKind.PointerMove)); break;
            case "pointer-up": Args(2); Add(ScriptActionKind.Input, At(InputKind.PointerUp)); break;
            case "dt":
                Args(1);
                float dt = Number(w[2], "a frame time");
                // A window's first frame measures 0.
                if (dt < 0 || dt > 1) throw Bad($"frame time {w[2]} is not in [0, 1] seconds");
                Add(ScriptActionKind.FrameTime, seconds: dt);
                break;
            case "wait-until":
                Args(2);
                float limit = Number(w[3], "a number of seconds");
                // A day of game time bounds a wait as it bounds every frame: a longer one would never end.
                if (limit <= 0 || limit > MaxSeconds) throw Bad($"a wait lasts more than 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds (a day of game time)");
                Add(ScriptActionKind.WaitUntil, file: w[2], seconds: limit);
                segments.Add(new List<ScriptAction>());
                break;
            case "dump-scene": Args(1); Add(ScriptActionKind.DumpScene, file: w[2]); break;
            case "dump-state": Args(1); Add(ScriptActionKind.DumpState, file: w[2]); break;
            case "screenshot": Args(1); Add(ScriptActionKind.Screenshot, file: w[2]); break;
            case "window-shot": Args(1); Add(ScriptActionKind.WindowShot, file: w[2]); break;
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

    public static DesktopKey? ParseKey(string name) => name switch
    {
        "enter" => DesktopKey.Enter,
        "escape" => DesktopKey.Escape,
        "f1" => DesktopKey.F1,
        "f2" => DesktopKey.F2,
        "f3" => DesktopKey.F3,
        "f4" => DesktopKey.F4,
        "backspace" => DesktopKey.Backspace,
        "f11" => DesktopKey.F11,
        _ => null,
    };

    /// <summary>
    /// The lines of the pad's events, made once: the game record writes one for every press and
    /// release of a game, which then costs the frame no allocation.
    /// </summary>
    static readonly string[][] PadLines = new[] { "keydown ", "press ", "keyup ", "release ", "exit " }
        .Select(verb => Enumerable.Range(0, PadControls.PadButtonCount).Select(b => verb + PadControls.ScriptName((PadButton)b)).ToArray())
        .ToArray();

    /// <summary>The script line (without its frame) that plays <paramref name="e"/> again, or null for an event scripts cannot say.</summary>
    public static string? LineOf(in InputEvent e)
    {
        var inv = CultureInfo.InvariantCulture;
        return e.Kind switch
        {
            InputKind.PadPress => PadLines[e.ActsOnPress ? 0 : 1][(int)e.Button],
            InputKind.PadRelease => PadLines[e.ActsOnPress ? 2 : 3][(int)e.Button],
            InputKind.PadExit => PadLines[4][(int)e.Button],
            InputKind.PointerDown => string.Create(inv, $"pointer-down {e.Position.X:R} {e.Position.Y:R}"),
            InputKind.PointerMove => string.Create(inv, $"pointer-move {e.Position.X:R} {e.Position.Y:R}"),
            InputKind.PointerUp => string.Create(inv, $"pointer-up {e.Position.X:R} {e.Position.Y:R}"),
            InputKind.Click => $"click \"{e.Name}\"",
            InputKind.Back => "back",
            InputKind.Background => "background",
            InputKind.Foreground => "foreground",
            InputKind.Key => "key " + KeyName(e.Key),
            InputKind.Captured => $"captured \"{e.Input}\"",
            InputKind.Text => $"text \"{e.Name}\"",
            InputKind.PadLost => "pad-lost",
            _ => null,
        };
    }

    /// <summary>The script word of a desktop key.</summary>
    public static string KeyName(DesktopKey key) => key.ToString().ToLowerInvariant();

    /// <summary>
    /// Moves the actions of <paramref name="frame"/> (input first, in order) into the lists; a frame
    /// time given for the frame replaces <paramref name="dt"/>. <paramref name="isActive"/> answers
    /// whether a node of a name is active, for waits; <paramref name="lastDt"/> is the previous frame's time.
    /// </summary>
    public void Take(long frame, ref float dt, float lastDt, Func<string, bool> isActive, List<InputEvent> inputs, List<ScriptAction> after)
    {
        while (true)
        {
            if (waiting)
            {
                var wait = waits[segment]!.Value;
                if (frame > waitStart) waited += lastDt;
                if (!isActive(wait.File!))
                {
                    if (waited > wait.Seconds) TimedOut ??= wait;
                    return;
                }
                waiting = false;
                segment++;
                next = 0;
                segmentStart = frame;
                continue;
            }
            var actions = segments[segment];
            while (next < actions.Length && segmentStart + actions[next].Frame < frame) next++;
            while (next < actions.Length && segmentStart + actions[next].Frame == frame)
            {
                var a = actions[next++];
                switch (a.Kind)
                {
                    case ScriptActionKind.Input: inputs.Add(a.Input); break;
                    case ScriptActionKind.FrameTime: dt = a.Seconds; break;
                    default: after.Add(a); break;
                }
            }
            if (next < actions.Length || waits[segment] is not { } w || segmentStart + w.Frame > frame) return;
            waiting = true;
            waitStart = frame;
            waited = 0;
        }
    }
}
