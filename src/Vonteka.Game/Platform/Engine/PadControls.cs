namespace Vonteka.Platform;

/// <summary>
/// Which keys and gamepad buttons press each pad button. Inputs are named "Key.NAME" and
/// "Gamepad.NAME" after the window library's key and button names ("Key.Left", "Gamepad.RightFaceDown");
/// the desktop host reads them. A binding moves an input that another pad button had, so no input
/// presses two buttons. Enter, Escape, Backspace and the function keys keep their own meanings and
/// cannot be bound. The bindings are stored in desktop.json; the defaults are never stored.
/// </summary>
public sealed class PadControls
{
    public const string KeyPrefix = "Key.", GamepadPrefix = "Gamepad.";
    public const int PadButtonCount = 8;

    static readonly string[][] DefaultInputs =
    {
        new[] { "Key.Left", "Key.A", "Gamepad.LeftFaceLeft" },
        new[] { "Key.Right", "Key.D", "Gamepad.LeftFaceRight" },
        new[] { "Key.Up", "Key.W", "Gamepad.LeftFaceUp" },
        new[] { "Key.Down", "Key.S", "Gamepad.LeftFaceDown" },
        new[] { "Key.X", "Key.K", "Gamepad.RightFaceRight" },
        new[] { "Key.Z", "Key.Space", "Key.J", "Gamepad.RightFaceDown", "Gamepad.RightFaceLeft" },
        new[] { "Key.Tab", "Gamepad.MiddleRight" },
        new[] { "Key.P", "Gamepad.RightFaceUp" },
    };

    static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "Key.Enter", "Key.KpEnter", "Key.Escape", "Key.Backspace", "Gamepad.MiddleLeft",
        "Key.F1", "Key.F2", "Key.F3", "Key.F4", "Key.F5", "Key.F6", "Key.F7", "Key.F8", "Key.F9", "Key.F10", "Key.F11", "Key.F12",
    };

    readonly List<string>[] inputs = new List<string>[PadButtonCount];

    public PadControls()
    {
        for (int b = 0; b < PadButtonCount; b++) inputs[b] = new List<string>();
        Reset();
    }

    /// <summary>Counts every change, so a host can rebuild its lookup only when it must.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// While true the host sends the next key or gamepad button pressed as one
    /// <see cref="InputKind.Captured"/> event (Escape as itself, to cancel) and presses no pad button.
    /// </summary>
    public bool Capturing { get; set; }

    /// <summary>
    /// While true (a name is being typed) the host sends the characters typed as
    /// <see cref="InputKind.Text"/> events and Backspace as <see cref="DesktopKey.Backspace"/>, and no
    /// key that types a character presses its pad button; the gamepad and the other keys act as ever.
    /// </summary>
    public bool Typing { get; set; }

    public IReadOnlyList<string> InputsOf(PadButton button) => inputs[(int)button];

    /// <summary>The pad button an input presses, or null.</summary>
    public PadButton? ButtonOf(string input)
    {
        for (int b = 0; b < PadButtonCount; b++)
            if (inputs[b].Contains(input)) return (PadButton)b;
        return null;
    }

    public static bool IsBindable(string input) =>
        !Reserved.Contains(input) && (IsKey(input) || IsGamepad(input));

    public static bool IsKey(string input) => input.StartsWith(KeyPrefix, StringComparison.Ordinal) && input.Length > KeyPrefix.Length;

    public static bool IsGamepad(string input) => input.StartsWith(GamepadPrefix, StringComparison.Ordinal) && input.Length > GamepadPrefix.Length;

    /// <summary>
    /// Binds <paramref name="input"/> to <paramref name="button"/>: it replaces the button's inputs of
    /// the same kind (keys or gamepad buttons) and leaves whichever pad button had it. False for an
    /// input that cannot be bound.
    /// </summary>
    public bool Bind(PadButton button, string input)
    {
        if (!IsBindable(input)) return false;
        foreach (var list in inputs) list.Remove(input);
        bool key = IsKey(input);
        var own = inputs[(int)button];
        own.RemoveAll(i => IsKey(i) == key);
        own.Insert(key ? 0 : own.Count, input);
        Version++;
        return true;
    }

    public void Reset()
    {
        for (int b = 0; b < PadButtonCount; b++)
        {
            inputs[b].Clear();
            inputs[b].AddRange(DefaultInputs[b]);
        }
        Version++;
    }

    public bool IsDefault()
    {
        for (int b = 0; b < PadButtonCount; b++)
            if (!inputs[b].SequenceEqual(DefaultInputs[b])) return false;
        return true;
    }

    /// <summary>The stored form: null for the defaults, else every pad button by its script name.</summary>
    public Dictionary<string, List<string>>? ToSettings()
    {
        if (IsDefault()) return null;
        var stored = new Dictionary<string, List<string>>();
        for (int b = 0; b < PadButtonCount; b++) stored[ScriptName((PadButton)b)] = new List<string>(inputs[b]);
        return stored;
    }

    /// <summary>
    /// Bindings from desktop.json: a pad button it does not name keeps its defaults; an input that
    /// cannot be bound, or that <paramref name="known"/> does not know, is dropped with a log line.
    /// </summary>
    public void Load(Dictionary<string, List<string>>? stored, Func<string, bool> known)
    {
        Reset();
        if (stored == null) return;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (int b = 0; b < PadButtonCount; b++)
        {
            if (!stored.TryGetValue(ScriptName((PadButton)b), out var list) || list == null) continue;
            inputs[b].Clear();
            foreach (var input in list)
            {
                if (input == null || !IsBindable(input) || !known(input) || !taken.Add(input))
                {
                    Log.Write($"Desktop settings: binding \"{LogText.Shown(input ?? "")}\" of {ScriptName((PadButton)b)} ignored");
                    continue;
                }
                inputs[b].Add(input);
            }
        }
        // A button the file does not name keeps its defaults, less those a stored button took.
        for (int b = 0; b < PadButtonCount; b++)
            if (!stored.ContainsKey(ScriptName((PadButton)b))) inputs[b].RemoveAll(taken.Contains);
        Version++;
    }

    /// <summary>The pad button's name in input scripts and desktop.json ("left", ..., "pause").</summary>
    public static string ScriptName(PadButton button) => button switch
    {
        PadButton.Left => "left",
        PadButton.Right => "right",
        PadButton.Up => "up",
        PadButton.Down => "down",
        PadButton.A => "a",
        PadButton.B => "b",
        PadButton.Start => "start",
        _ => "pause",
    };

    /// <summary>How an input is shown to the player, in the game's capitals ("LEFT", "BTN DOWN").</summary>
    public static string DisplayName(string input)
    {
        if (IsGamepad(input))
            return input[GamepadPrefix.Length..] switch
            {
                "LeftFaceLeft" => "DPAD LEFT",
                "LeftFaceRight" => "DPAD RIGHT",
                "LeftFaceUp" => "DPAD UP",
                "LeftFaceDown" => "DPAD DOWN",
                // Face buttons by place: their letters differ from one make of pad to the next.
                "RightFaceDown" => "BTN DOWN",
                "RightFaceRight" => "BTN RIGHT",
                "RightFaceLeft" => "BTN LEFT",
                "RightFaceUp" => "BTN UP",
                "MiddleLeft" => "BACK",
                "MiddleRight" => "START",
                "LeftTrigger1" => "LB",
                "RightTrigger1" => "RB",
                "LeftTrigger2" => "LT",
                "RightTrigger2" => "RT",
                var other => other.ToUpperInvariant(),
            };
        string key = IsKey(input) ? input[KeyPrefix.Length..] : input;
        return key switch
        {
            "Backspace" => "BACKSPACE",
            "Space" => "SPACE",
            _ => key.ToUpperInvariant(),
        };
    }
}
