using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>The key-value preference store: text keys to text values.</summary>
public interface IPreferenceStore
{
    /// <summary>The text stored under the key; the empty text when nothing is.</summary>
    string GetString(string key);

    /// <summary>Stores the text under the key, replacing what was there.</summary>
    void SetString(string key, string value);

    /// <summary>
    /// Replaces the text under the key by <paramref name="update"/> of the text stored there now, as
    /// one step that no other program sharing the store can come between: what another copy of the
    /// game stored since this one last read is what <paramref name="update"/> is given.
    /// </summary>
    void Update(string key, Func<string, string> update);

    /// <summary>
    /// Keeps a copy of what is stored now aside, so a value that cannot be read is not lost when the
    /// next write replaces it. Until that write, further calls keep no second copy.
    /// </summary>
    void KeepBadCopy();
}

/// <summary>A store that lives in memory only: the default until the host sets its file store, and the tests' store.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, string> values = new();
    readonly List<IReadOnlyDictionary<string, string>> badCopies = new();
    bool currentKept;

    /// <summary>The copies kept aside, oldest first.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> BadCopies => badCopies;

    public string GetString(string key) => values.GetValueOrDefault(key, "");

    public void SetString(string key, string value)
    {
        values[key] = value;
        currentKept = false;
    }

    public void Update(string key, Func<string, string> update) => SetString(key, update(GetString(key)));

    public void KeepBadCopy()
    {
        if (currentKept)
            return;
        badCopies.Add(new Dictionary<string, string>(values));
        currentKept = true;
    }
}

/// <summary>
/// The desktop store: one file, preferences.json, holding a JSON object of text keys to text values
/// (keys of other JSON types, which another program may have put there, are carried through every
/// write as they are). It is read when the store is made and again, under the lock file
/// preferences.json.lock, before every write, so two copies of the game on one folder each change
/// only their own key. Every write replaces the whole file atomically. A file that cannot be read is
/// kept aside as a ".bad" copy and the store starts empty; one that is not a small regular file (a
/// FIFO, a device, a file over the cap) is left alone and never written over.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FILE_NAME = "preferences.json";
    public const string LOCK_SUFFIX = ".lock";

    /// <summary>
    /// Saves wait for the lock on the store writer, not in a frame: long enough for another copy's
    /// write on a slow disk; a copy that hangs holding the lock costs this one its save after that.
    /// </summary>
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(60);

    static readonly JsonWriterOptions FileFormat = new()
    {
        Indented = true,
        // "\n" on every platform, as every file the game writes.
        NewLine = "\n",
        // The file is never embedded in a page; keep Base64's "+" and non-Latin text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly string path;
    Dictionary<string, JsonElement> values;
    /// <summary>Keys the file as last read holds more than once: which of the values is meant cannot be told, so none reads.</summary>
    readonly HashSet<string> duplicated = new();
    /// <summary>The file's text as last read or written: a re-read that finds it unchanged is the same stored state.</summary>
    string? knownText;
    bool currentKept;
    bool writesBlocked;

    /// <param name="folder">The settings folder; it is created with the first write.</param>
    public FilePreferenceStore(string folder)
    {
        path = Path.Combine(folder, FILE_NAME);
        values = ReadFile() ?? new();
    }

    public string GetString(string key)
    {
        if (!values.TryGetValue(key, out var value))
            return "";
        if (duplicated.Contains(key))
        {
            Log.Write($"Preferences: \"{LogText.Shown(key)}\" appears more than once in {path}; it reads as empty");
            KeepBadCopy();
            return "";
        }
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        Log.Write($"Preferences: the value under \"{LogText.Shown(key)}\" in {path} is not a text; it reads as empty");
        KeepBadCopy();
        return "";
    }

    public void SetString(string key, string value) => Update(key, _ => value);

    public void Update(string key, Func<string, string> update)
    {
        if (writesBlocked)
        {
            values[key] = Text(update(GetString(key)));
            duplicated.Remove(key);
            Log.Write($"Preferences: {path} not written, its original could not be read or kept aside");
            return;
        }
        string? updated = null;
        try
        {
            using var held = FileLock.Acquire(path + LOCK_SUFFIX, LockWait);
            var stored = ReadFile();
            if (stored != null)
                values = stored;
            updated = update(GetString(key));
            values[key] = Text(updated);
            duplicated.Remove(key);
            if (writesBlocked)
            {
                Log.Write($"Preferences: {path} not written, its original could not be read or kept aside");
                return;
            }
            // Under the lock no other write of the file is running: what is left is from writes cut off.
            AtomicFile.RemoveLeftovers(path);
            string text = Serialize(values);
            // The file, just read under the lock, holds exactly this already (as at most starts, whose
            // save only normalises the entry): nothing to replace, and no flush to the disk to wait for.
            if (stored != null && text == knownText)
                return;
            AtomicFile.WriteAllText(path, text);
            knownText = text;
            currentKept = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            // The value stays in memory; the next write tries again.
            values[key] = Text(updated ?? update(GetString(key)));
            duplicated.Remove(key);
            Log.Write($"Preferences: cannot write {path}: {e.Message}");
        }
    }

    public void KeepBadCopy()
    {
        if (currentKept || !RegularFile.Exists(path))
            return;
        string copy = BadCopies.FreePath(path);
        try
        {
            File.Copy(path, copy, overwrite: false);
            currentKept = true;
            Log.Write($"Preferences: kept a copy of {path} as {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would replace the only copy of the original.
            writesBlocked = true;
            Log.Write($"Preferences: cannot keep a copy of {path} ({e.Message}); nothing will be written to it");
        }
    }

    /// <summary>
    /// What the file holds now; null when nothing is there, or when it cannot be read (then the values
    /// in memory stay, and the file is kept aside or left alone).
    /// </summary>
    Dictionary<string, JsonElement>? ReadFile()
    {
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Absent)
                return null;
            string text = RegularFile.ReadAllText(path, RegularFile.SettingsCap);
            if (text != knownText)
            {
                // Another state of the file than the one seen last: it has not been kept aside yet.
                knownText = text;
                currentKept = false;
            }
            return ParseObject(text, duplicated);
        }
        catch (UnusableFileException e)
        {
            // A FIFO, a device or a huge file is left exactly as it is: no copy, no write over it.
            writesBlocked = true;
            Log.Write($"Preferences: {e.Message}; starting with defaults, and nothing will be written to it");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or JsonException)
        {
            Log.Write($"Preferences: {path} is unreadable ({e.Message}); starting empty");
            KeepBadCopy();
            return null;
        }
    }

    static Dictionary<string, JsonElement> ParseObject(string json, HashSet<string> duplicated)
    {
        duplicated.Clear();
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("not a JSON object");
        var parsed = new Dictionary<string, JsonElement>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // A text that is not valid UTF-16 (half a surrogate pair) would not survive a write.
            if (member.Value.ValueKind == JsonValueKind.String && !IsValidText(member.Value))
                throw new JsonException($"the value under \"{member.Name}\" is not valid text");
            if (!parsed.TryAdd(member.Name, member.Value.Clone())) duplicated.Add(member.Name);
        }
        return parsed;
    }

    static bool IsValidText(JsonElement text)
    {
        try
        {
            _ = text.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static string Serialize(Dictionary<string, JsonElement> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, FileFormat))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                json.WritePropertyName(key);
                value.WriteTo(json);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static JsonElement Text(string value) => JsonSerializer.SerializeToElement(value, PlatformJson.Default.String);
}
