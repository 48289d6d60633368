namespace Vonteka.Platform;

/// <summary>
/// A key or a gamepad button, as the pad's bindings and the controls screen's capture name it. Its
/// text is "Key.NAME" or "Gamepad.NAME" (<see cref="KeyName"/>, <see cref="GamepadButtonName"/>), as
/// desktop.json, input scripts and replays write it.
/// </summary>
public readonly record struct InputName
{
    public const string KeyPrefix = "Key.", GamepadPrefix = "Gamepad.";

    readonly int code;

    InputName(bool gamepad, int code)
    {
        IsGamepad = gamepad;
        this.code = code;
    }

    public static InputName Of(KeyName key) => new(false, (int)key);

    public static InputName Of(GamepadButtonName button) => new(true, (int)button);

    public bool IsGamepad { get; }

    public bool IsKey => !IsGamepad;

    /// <summary>The key; meaningful when <see cref="IsKey"/>.</summary>
    public KeyName Key => (KeyName)code;

    /// <summary>The gamepad button; meaningful when <see cref="IsGamepad"/>.</summary>
    public GamepadButtonName Button => (GamepadButtonName)code;

    public override string ToString() => IsGamepad ? GamepadPrefix + Button : KeyPrefix + Key;

    /// <summary>
    /// The input a text names ("Key.Left", "Gamepad.RightFaceDown"), exactly as written: a name that
    /// is no key or button of its kind (a number, another case, nothing after the prefix) is none.
    /// </summary>
    public static bool TryParse(string? text, out InputName input)
    {
        input = default;
        if (text == null) return false;
        if (text.StartsWith(KeyPrefix, StringComparison.Ordinal) && Named<KeyName>(text[KeyPrefix.Length..]) is KeyName key)
            input = Of(key);
        else if (text.StartsWith(GamepadPrefix, StringComparison.Ordinal) && Named<GamepadButtonName>(text[GamepadPrefix.Length..]) is GamepadButtonName button)
            input = Of(button);
        else
            return false;
        return true;
    }

    static T? Named<T>(string name) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var value) && Enum.GetName(value) == name ? value : null;
}
