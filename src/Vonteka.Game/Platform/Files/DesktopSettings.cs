using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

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

/// <summary>
/// desktop.json: read once when made, rewritten whole and atomically by <see cref="Save"/> through the
/// store writer; two copies do not merge it, the last one to save wins. A file
/// that cannot be read, or a setting in it that cannot, is kept aside as a ".bad" copy (never lost)
/// and the defaults stand in for what could not be read.
/// </summary>
public sealed class DesktopSettingsFile
{
    public const string FILE_NAME = "desktop.json";

    static readonly PlatformJson Format = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        // "\n" on every platform, as every file the game writes.
        NewLine = "\n",
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    static readonly PropertyInfo[] Properties = typeof(DesktopSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanRead && p.CanWrite).ToArray();

    readonly IDocumentFile file;
    readonly IStoreWriter writer;
    bool writesBlocked;

    /// <param name="folder">The settings folder (that of preferences.json).</param>
    /// <param name="writer">Where saves run; at once when not given.</param>
    public DesktopSettingsFile(string folder, IStoreWriter? writer = null) : this(new FileDocument(Path.Combine(folder, FILE_NAME)), writer)
    {
    }

    public DesktopSettingsFile(IDocumentFile file, IStoreWriter? writer = null)
    {
        this.file = file;
        this.writer = writer ?? new InlineStoreWriter();
        Current = Read();
    }

    /// <summary>The settings in force; change them and call <see cref="Save"/>.</summary>
    public DesktopSettings Current { get; }

    public void Save()
    {
        if (writesBlocked)
        {
            Log.Write($"Desktop settings: {file.Name} not written, its unreadable original could not be kept aside");
            return;
        }
        string json = JsonSerializer.Serialize(Current, Format.DesktopSettings);
        writer.Save(() =>
        {
            file.Write(json);
            return null;
        });
    }

    DesktopSettings Read()
    {
        var settings = new DesktopSettings();
        var read = file.Read();
        if (read.State == DocumentState.Missing) return settings;
        try
        {
            if (read.State == DocumentState.Unreadable) throw new IOException(read.Problem);
            using var doc = JsonDocument.Parse(read.Text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            bool anyBad = false;
            foreach (var p in Properties)
            {
                if (!doc.RootElement.TryGetProperty(p.Name, out var value)) continue;
                try
                {
                    p.SetValue(settings, value.Deserialize(Format.Options.GetTypeInfo(p.PropertyType)));
                }
                catch (JsonException e)
                {
                    Log.Write($"Desktop settings: {p.Name} in {file.Name} is unreadable ({e.Message}); keeping its default");
                    anyBad = true;
                }
            }
            if (anyBad) KeepAside();
            settings.MusicVolume = DesktopSettings.ClampVolume(settings.MusicVolume);
            settings.EffectsVolume = DesktopSettings.ClampVolume(settings.EffectsVolume);
            settings.HoldDelayMs = Math.Clamp(settings.HoldDelayMs, (int)MathF.Round(HoldRepeat.MinDelay * 1000), (int)MathF.Round(HoldRepeat.MaxDelay * 1000));
            settings.HoldPeriodMs = Math.Clamp(settings.HoldPeriodMs, (int)MathF.Round(HoldRepeat.MinPeriod * 1000), (int)MathF.Round(HoldRepeat.MaxPeriod * 1000));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Log.Write($"Desktop settings: {file.Name} is unreadable ({e.Message}); using the defaults");
            KeepAside();
        }
        return settings;
    }

    /// <summary>A file that cannot be copied aside (or is no file of ours) is never written over.</summary>
    void KeepAside()
    {
        if (!file.KeepAside()) writesBlocked = true;
    }
}
