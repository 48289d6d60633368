using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vonteka.Platform;

/// <summary>
/// desktop.json: read once when made, rewritten whole and atomically by <see cref="Save"/> through the
/// store writer; two copies do not merge it, the last one to save wins. A file
/// that cannot be read, or a setting in it that cannot, is kept aside as a ".bad" copy (never lost)
/// and the defaults stand in for what could not be read.
/// </summary>
public sealed class DesktopSettingsFile : IDesktopSettingsStore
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
