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

    public void KeepBadCopy()
    {
        if (currentKept)
            return;
        badCopies.Add(new Dictionary<string, string>(values));
        currentKept = true;
    }
}

/// <summary>
/// The desktop store: one file, preferences.json, holding a JSON object of text keys to text values.
/// It is read once when the store is made and rewritten whole, atomically, on every write. A file
/// that cannot be read is kept aside as a ".bad" copy and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FILE_NAME = "preferences.json";

    static readonly JsonSerializerOptions FileFormat = new()
    {
        WriteIndented = true,
        // The file is never embedded in a page; keep Base64's "+" and non-Latin text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly string path;
    readonly Dictionary<string, string> values;
    bool currentKept;
    bool writesBlocked;

    /// <param name="folder">The settings folder; it is created with the first write.</param>
    public FilePreferenceStore(string folder)
    {
        path = Path.Combine(folder, FILE_NAME);
        values = ReadFile();
    }

    public string GetString(string key) => values.GetValueOrDefault(key, "");

    public void SetString(string key, string value)
    {
        values[key] = value;
        if (writesBlocked)
        {
            Log.Write($"Preferences: {path} not written, its original could not be read or kept aside");
            return;
        }
        try
        {
            AtomicFile.RemoveLeftovers(path);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(values, FileFormat));
            currentKept = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences: cannot write {path}: {e.Message}");
        }
    }

    public void KeepBadCopy()
    {
        if (currentKept || !RegularFile.Exists(path))
            return;
        string copy = FreeBadCopyPath();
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

    Dictionary<string, string> ReadFile()
    {
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Absent)
                return new();
            return ParseObjectOfTexts(RegularFile.ReadAllText(path, RegularFile.SettingsCap));
        }
        catch (UnusableFileException e)
        {
            // A FIFO, a device or a huge file is left exactly as it is: no copy, no write over it.
            writesBlocked = true;
            Log.Write($"Preferences: {e.Message}; starting with defaults, and nothing will be written to it");
            return new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or JsonException)
        {
            Log.Write($"Preferences: {path} is unreadable ({e.Message}); starting empty");
            KeepBadCopy();
            return new();
        }
    }

    static Dictionary<string, string> ParseObjectOfTexts(string json)
    {
        var parsed = JsonSerializer.Deserialize<Dictionary<string, string?>>(json);
        if (parsed is null || parsed.ContainsValue(null))
            throw new JsonException("not a JSON object of texts");
        return parsed!;
    }

    /// <summary>preferences.json.bad, else the first free preferences.json.N.bad: an earlier copy is never replaced.</summary>
    string FreeBadCopyPath()
    {
        string candidate = path + ".bad";
        for (int n = 1; File.Exists(candidate); n++)
            candidate = $"{path}.{n}.bad";
        return candidate;
    }
}
