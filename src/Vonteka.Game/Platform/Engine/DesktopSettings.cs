namespace Vonteka.Platform;

/// <summary>
/// The desktop-only settings, stored in desktop.json beside preferences.json and never in the saved
/// record. To add a setting, add a property with its default value here: the file reads each
/// property on its own (a missing or unreadable one keeps its default) and writes them all.
/// </summary>
public sealed class DesktopSettings
{
    /// <summary>
    /// The pad's bindings: pad button ("left" ... "pause") to its key names ("Key.Left",
    /// "Gamepad.RightFaceDown"); null keeps the defaults. The desktop host reads and checks them.
    /// </summary>
    public Dictionary<string, List<string>>? Bindings { get; set; }

    /// <summary>Where the window was when the program last ended in the console view; null until then.</summary>
    public WindowPlace? Window { get; set; }

    /// <summary>The screen view (the console's screen filling the window) rather than the whole console.</summary>
    public bool ScreenView { get; set; }

    /// <summary>Where the window was when the program last ended in the screen view; null until then.</summary>
    public WindowPlace? ScreenWindow { get; set; }

    /// <summary>The picture drawn at a whole number of screen pixels per layout unit where the window allows one.</summary>
    public bool IntegerScale { get; set; }

    /// <summary>Music and effects volume, 0 (silent) to <see cref="MaxVolume"/>; the saved record's ON / OFF still applies.</summary>
    public int MusicVolume { get; set; } = MaxVolume;
    public int EffectsVolume { get; set; } = MaxVolume;
    public const int MaxVolume = 10;

    /// <summary>Losing the focus counts as going to the background (a running game pauses); minimising always does.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>No sound while the window does not have the focus.</summary>
    public bool MuteWhenUnfocused { get; set; }

    /// <summary>No board bounce, no particles, no flashing.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>A held direction's first repeat after the press and the period after it, in milliseconds.</summary>
    public int HoldDelayMs { get; set; } = (int)MathF.Round(HoldRepeat.DefaultDelay * 1000);
    public int HoldPeriodMs { get; set; } = (int)MathF.Round(HoldRepeat.DefaultPeriod * 1000);

    /// <summary>A volume as read from the file, within 0 to <see cref="MaxVolume"/>.</summary>
    public static int ClampVolume(int volume) => Math.Clamp(volume, 0, MaxVolume);

    public DesktopSettings Clone() => new()
    {
        Bindings = Bindings?.ToDictionary(kv => kv.Key, kv => new List<string>(kv.Value)),
        Window = Window is { } w ? w with { } : null,
        ScreenView = ScreenView,
        ScreenWindow = ScreenWindow is { } sw ? sw with { } : null,
        IntegerScale = IntegerScale,
        MusicVolume = MusicVolume,
        EffectsVolume = EffectsVolume,
        PauseOnFocusLoss = PauseOnFocusLoss,
        MuteWhenUnfocused = MuteWhenUnfocused,
        ReducedMotion = ReducedMotion,
        HoldDelayMs = HoldDelayMs,
        HoldPeriodMs = HoldPeriodMs,
    };
}

/// <summary>
/// The window's place: its monitor (by name, and by number as the window system counts them), the
/// windowed position and size in screen pixels, and whether it was fullscreen (over that monitor).
/// </summary>
public sealed record WindowPlace(string Monitor, int MonitorIndex, int X, int Y, int Width, int Height, bool Fullscreen);
