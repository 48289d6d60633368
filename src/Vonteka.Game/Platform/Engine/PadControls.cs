namespace Vonteka.Platform;

/// <summary>
/// Which keys and gamepad buttons press each pad button (<see cref="InputName"/>: "Key.Left",
/// "Gamepad.RightFaceDown"); the desktop host maps them to its devices. A binding adds an input and
/// moves it from the pad button that had it, so no input presses two buttons, and no pad button is
/// ever left without one. Enter, Escape, Backspace, the function keys and the gamepad's back and guide buttons keep their own meanings and
/// cannot be bound. The bindings are stored in desktop.json; the defaults are never stored.
/// </summary>
public sealed class PadControls
{
    public const int PadButtonCount = 8;

    static readonly InputName[][] DefaultInputs =
    {
        new[] { Key(KeyName.Left), Key(KeyName.A), Pad(GamepadButtonName.LeftFaceLeft) },
        new[] { Key(KeyName.Right), Key(KeyName.D), Pad(GamepadButtonName.LeftFaceRight) },
        new[] { Key(KeyName.Up), Key(KeyName.W), Pad(GamepadButtonName.LeftFaceUp) },
        new[] { Key(KeyName.Down), Key(KeyName.S), Pad(GamepadButtonName.LeftFaceDown) },
        new[] { Key(KeyName.X), Key(KeyName.K), Pad(GamepadButtonName.RightFaceRight) },
        new[] { Key(KeyName.Z), Key(KeyName.Space), Key(KeyName.J), Pad(GamepadButtonName.RightFaceDown), Pad(GamepadButtonName.RightFaceLeft) },
        new[] { Key(KeyName.Tab), Pad(GamepadButtonName.MiddleRight) },
        new[] { Key(KeyName.P), Pad(GamepadButtonName.RightFaceUp) },
    };

    static readonly HashSet<InputName> Reserved = new()
    {
        Key(KeyName.Enter), Key(KeyName.KpEnter), Key(KeyName.Escape), Key(KeyName.Backspace), Pad(GamepadButtonName.MiddleLeft), Pad(GamepadButtonName.Middle),
        Key(KeyName.F1), Key(KeyName.F2), Key(KeyName.F3), Key(KeyName.F4), Key(KeyName.F5), Key(KeyName.F6),
        Key(KeyName.F7), Key(KeyName.F8), Key(KeyName.F9), Key(KeyName.F10), Key(KeyName.F11), Key(KeyName.F12),
    };

    static InputName Key(KeyName key) => InputName.Of(key);

    static InputName Pad(GamepadButtonName button) => InputName.Of(button);

    readonly List<InputName>[] inputs = new List<InputName>[PadButtonCount];

    public PadControls()
    {
        for (int b = 0; b < PadButtonCount; b++) inputs[b] = new List<InputName>();
        Reset();
    }

    /// <summary>Counts every change, so a host can rebuild its lookup only when it must.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The open request for the next key or gamepad button pressed (the controls screen waits for one),
    /// numbered; 0 when none is open. The host answers a request once, with one
    /// <see cref="InputKind.Captured"/> event (Escape as itself, to cancel), and presses no pad button
    /// for that input; the answer's arrival at the game closes the request.
    /// </summary>
    public int CaptureRequest { get; private set; }

    int lastRequest;

    /// <summary>Asks the host for the next key or gamepad button pressed.</summary>
    public void RequestCapture() => CaptureRequest = ++lastRequest;

    /// <summary>Closes the open request, answered or not: no answer comes for it any more.</summary>
    public void EndCapture() => CaptureRequest = 0;

    /// <summary>
    /// While true (a name is being typed) the host sends the characters typed as
    /// <see cref="InputKind.Text"/> events and Backspace as <see cref="DesktopKey.Backspace"/>, and no
    /// key that types a character presses its pad button; the gamepad and the other keys act as ever.
    /// </summary>
    public bool Typing { get; set; }

    public IReadOnlyList<InputName> InputsOf(PadButton button) => inputs[(int)button];

    /// <summary>The pad button an input presses, or null.</summary>
    public PadButton? ButtonOf(InputName input)
    {
        for (int b = 0; b < PadButtonCount; b++)
            if (inputs[b].Contains(input)) return (PadButton)b;
        return null;
    }

    public static bool IsBindable(InputName input) => !Reserved.Contains(input);

    /// <summary>What a press on the controls screen did to a pad button's inputs.</summary>
    public enum BindOutcome
    {
        /// <summary>The input now presses the button too (taken from the button that had it, if any).</summary>
        Added,
        /// <summary>The input was the button's already: it is removed from it.</summary>
        Removed,
        /// <summary>Nothing changed: the input has a meaning of its own and cannot be bound.</summary>
        NotBindable,
        /// <summary>Nothing changed: it is the only input of a pad button, which would be left unreachable.</summary>
        OnlyInput,
    }

    /// <summary>
    /// The controls screen's answer to an input pressed for <paramref name="button"/>: an input of its
    /// own is removed from it, any other is added to it (keys before gamepad buttons) and leaves the
    /// pad button that had it. No pad button is left without an input: taking or removing the only
    /// input of one changes nothing, and <paramref name="holder"/> names that button.
    /// </summary>
    public BindOutcome Bind(PadButton button, InputName input, out PadButton holder)
    {
        holder = button;
        if (!IsBindable(input)) return BindOutcome.NotBindable;
        var own = inputs[(int)button];
        if (own.Contains(input))
        {
            if (own.Count == 1) return BindOutcome.OnlyInput;
            own.Remove(input);
            Version++;
            return BindOutcome.Removed;
        }
        if (ButtonOf(input) is PadButton other)
        {
            holder = other;
            if (inputs[(int)other].Count == 1) return BindOutcome.OnlyInput;
            inputs[(int)other].Remove(input);
        }
        own.Insert(input.IsKey ? own.Count(i => i.IsKey) : own.Count, input);
        Version++;
        return BindOutcome.Added;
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
        for (int b = 0; b < PadButtonCount; b++) stored[ScriptName((PadButton)b)] = inputs[b].Select(i => i.ToString()).ToList();
        return stored;
    }

    /// <summary>
    /// Bindings from desktop.json: a pad button it does not name keeps its defaults; a name that is no
    /// key or gamepad button, or an input that cannot be bound, is dropped with a log line.
    /// </summary>
    public void Load(Dictionary<string, List<string>>? stored)
    {
        Reset();
        if (stored == null) return;
        var taken = new HashSet<InputName>();
        for (int b = 0; b < PadButtonCount; b++)
        {
            if (!stored.TryGetValue(ScriptName((PadButton)b), out var list) || list == null) continue;
            inputs[b].Clear();
            foreach (var name in list)
            {
                if (!InputName.TryParse(name, out var input) || !IsBindable(input) || !taken.Add(input))
                {
                    Log.Write($"Desktop settings: binding \"{LogText.Shown(name ?? "")}\" of {ScriptName((PadButton)b)} ignored");
                    continue;
                }
                inputs[b].Add(input);
            }
        }
        // A button the file does not name keeps its defaults, less those a stored button took; one
        // the file leaves with no input at all gets back the defaults no other button took.
        for (int b = 0; b < PadButtonCount; b++)
        {
            if (!stored.ContainsKey(ScriptName((PadButton)b))) inputs[b].RemoveAll(taken.Contains);
            if (inputs[b].Count > 0) continue;
            Log.Write($"Desktop settings: {ScriptName((PadButton)b)} has no input left; it takes its defaults back");
            foreach (var input in DefaultInputs[b])
                if (ButtonOf(input) == null) inputs[b].Add(input);
        }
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

    /// <summary>The make of the connected pad, by its name, for naming its buttons as they are printed on it.</summary>
    public PadFamily Family { get; set; }

    /// <summary>The family of a pad by the name its driver gives (Xbox-style, PlayStation-style, Nintendo-style, or generic).</summary>
    public static PadFamily FamilyOf(string? padName)
    {
        string name = (padName ?? "").ToUpperInvariant();
        if (name.Contains("XBOX", StringComparison.Ordinal) || name.Contains("X-BOX", StringComparison.Ordinal)
            || name.Contains("XINPUT", StringComparison.Ordinal) || name.Contains("MICROSOFT", StringComparison.Ordinal)) return PadFamily.Xbox;
        if (name.Contains("PLAYSTATION", StringComparison.Ordinal) || name.Contains("DUALSHOCK", StringComparison.Ordinal)
            || name.Contains("DUALSENSE", StringComparison.Ordinal) || name.Contains("SONY", StringComparison.Ordinal)
            || name.Contains("PS3", StringComparison.Ordinal) || name.Contains("PS4", StringComparison.Ordinal) || name.Contains("PS5", StringComparison.Ordinal)) return PadFamily.PlayStation;
        if (name.Contains("NINTENDO", StringComparison.Ordinal) || name.Contains("SWITCH", StringComparison.Ordinal)
            || name.Contains("JOY-CON", StringComparison.Ordinal) || name.Contains("PRO CONTROLLER", StringComparison.Ordinal)) return PadFamily.Nintendo;
        return PadFamily.Generic;
    }

    /// <summary>How an input is shown to the player, in the game's capitals, its gamepad buttons as the connected pad prints them.</summary>
    public string NameOf(InputName input) => DisplayName(input, Family);

    /// <summary>
    /// How an input is shown to the player, in the game's capitals ("LEFT", "BTN DOWN"); a gamepad's
    /// face, middle and shoulder buttons as a pad of <paramref name="family"/> prints them.
    /// </summary>
    public static string DisplayName(InputName input, PadFamily family = PadFamily.Generic)
    {
        if (input.IsGamepad && FamilyName(input.Button, family) is { } printed) return printed;
        if (input.IsGamepad)
            return input.Button switch
            {
                GamepadButtonName.LeftFaceLeft => "DPAD LEFT",
                GamepadButtonName.LeftFaceRight => "DPAD RIGHT",
                GamepadButtonName.LeftFaceUp => "DPAD UP",
                GamepadButtonName.LeftFaceDown => "DPAD DOWN",
                // Face buttons by place: their letters differ from one make of pad to the next.
                GamepadButtonName.RightFaceDown => "BTN DOWN",
                GamepadButtonName.RightFaceRight => "BTN RIGHT",
                GamepadButtonName.RightFaceLeft => "BTN LEFT",
                GamepadButtonName.RightFaceUp => "BTN UP",
                GamepadButtonName.MiddleLeft => "BACK",
                GamepadButtonName.MiddleRight => "START",
                GamepadButtonName.LeftTrigger1 => "LB",
                GamepadButtonName.RightTrigger1 => "RB",
                GamepadButtonName.LeftTrigger2 => "LT",
                GamepadButtonName.RightTrigger2 => "RT",
                var other => other.ToString().ToUpperInvariant(),
            };
        return input.Key.ToString().ToUpperInvariant();
    }

    /// <summary>The button's print on a pad of the family; null where it is printed as on any pad (the d-pad).</summary>
    static string? FamilyName(GamepadButtonName button, PadFamily family) => (family, button) switch
    {
        (PadFamily.Xbox, GamepadButtonName.RightFaceDown) => "A",
        (PadFamily.Xbox, GamepadButtonName.RightFaceRight) => "B",
        (PadFamily.Xbox, GamepadButtonName.RightFaceLeft) => "X",
        (PadFamily.Xbox, GamepadButtonName.RightFaceUp) => "Y",
        (PadFamily.Xbox, GamepadButtonName.MiddleLeft) => "VIEW",
        (PadFamily.Xbox, GamepadButtonName.MiddleRight) => "MENU",
        (PadFamily.PlayStation, GamepadButtonName.RightFaceDown) => "CROSS",
        (PadFamily.PlayStation, GamepadButtonName.RightFaceRight) => "CIRCLE",
        (PadFamily.PlayStation, GamepadButtonName.RightFaceLeft) => "SQUARE",
        (PadFamily.PlayStation, GamepadButtonName.RightFaceUp) => "TRIANGLE",
        (PadFamily.PlayStation, GamepadButtonName.MiddleLeft) => "SHARE",
        (PadFamily.PlayStation, GamepadButtonName.MiddleRight) => "OPTIONS",
        (PadFamily.PlayStation, GamepadButtonName.LeftTrigger1) => "L1",
        (PadFamily.PlayStation, GamepadButtonName.RightTrigger1) => "R1",
        (PadFamily.PlayStation, GamepadButtonName.LeftTrigger2) => "L2",
        (PadFamily.PlayStation, GamepadButtonName.RightTrigger2) => "R2",
        // Nintendo prints A on the right and B at the bottom: the places of Xbox's B and A.
        (PadFamily.Nintendo, GamepadButtonName.RightFaceDown) => "B",
        (PadFamily.Nintendo, GamepadButtonName.RightFaceRight) => "A",
        (PadFamily.Nintendo, GamepadButtonName.RightFaceLeft) => "Y",
        (PadFamily.Nintendo, GamepadButtonName.RightFaceUp) => "X",
        (PadFamily.Nintendo, GamepadButtonName.MiddleLeft) => "-",
        (PadFamily.Nintendo, GamepadButtonName.MiddleRight) => "+",
        (PadFamily.Nintendo, GamepadButtonName.LeftTrigger1) => "L",
        (PadFamily.Nintendo, GamepadButtonName.RightTrigger1) => "R",
        (PadFamily.Nintendo, GamepadButtonName.LeftTrigger2) => "ZL",
        (PadFamily.Nintendo, GamepadButtonName.RightTrigger2) => "ZR",
        _ => null,
    };
}

/// <summary>How a pad's buttons are printed, by its maker's habit; generic names them by place.</summary>
public enum PadFamily
{
    Generic,
    Xbox,
    PlayStation,
    Nintendo,
}
