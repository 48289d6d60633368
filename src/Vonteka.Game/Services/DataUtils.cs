using System.Text.Encodings.Web;
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Services;

/// <summary>
/// Owns the saved format of the settings and records: one preference entry under <see cref="DATA_KEY"/>
/// whose text is the Base64 of an NRBF string dictionary, whose "settingData" entry is a JSON object of
/// the record's members as texts, in the order of <see cref="SavedRecord.Members"/>. Entries under other
/// keys of that dictionary are carried through every save.
/// </summary>
/// <remarks>
/// A stored record is read member by member: a member that does not read as its kind takes its load
/// default and the others keep their values, so one bad member never costs the player every record.
/// Whenever something stored will not survive the next save as it was, the entry is kept aside
/// first (once per stored state). A save re-reads the stored record and keeps the better of each
/// record, so two copies of the game sharing one store lose no best score.
/// </remarks>
public static class DataUtils
{
    public const string DATA_KEY = "com.korvestin.vonteka";
    const string SETTING_DATA = "settingData";

    /// <summary>
    /// Where the entry lives: the controller's creation step sets the store its run handed it, before
    /// <see cref="LoadData"/>. A store newly set saves at once until a <see cref="Writer"/> is given.
    /// </summary>
    public static IPreferenceStore Store
    {
        get => store;
        set
        {
            store = value;
            Writer = new InlineStoreWriter();
        }
    }

    static IPreferenceStore store = new MemoryPreferenceStore();

    /// <summary>Where saves run: the controller's creation step sets the engine's writer, after the store.</summary>
    public static IStoreWriter Writer { get; set; } = new InlineStoreWriter();

    static readonly JsonWriterOptions RecordFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Copies the stored record into <see cref="StaticData"/>. False when nothing usable is stored;
    /// then <see cref="StaticData"/> is left exactly as it was.
    /// </summary>
    public static bool LoadData()
    {
        if (DecodeEntry(Store.GetString(DATA_KEY)) is not { } dictionary)
            return false;
        if (!dictionary.TryGetValue(SETTING_DATA, out string? json))
        {
            KeepAside("the stored dictionary holds no \"settingData\"");
            return false;
        }
        if (json.Length == 0)
            return false;
        var problems = new List<string>();
        if (ReadRecord(json, problems) is not { } record)
        {
            KeepAside(problems[0]);
            return false;
        }
        Apply(record, problems);
        if (problems.Count > 0)
            KeepAsideMended($"members that do not read take their defaults: {string.Join("; ", problems)}");
        return true;
    }

    /// <summary>
    /// Hands every saved <see cref="StaticData"/> field to the writer, which writes them back into the
    /// stored entry. The entry is read again first, in the same step of the store: a better record
    /// that another copy of the game stored meanwhile (a higher best, a later colour, more games, a
    /// rating) is kept in the file and taken back into <see cref="StaticData"/> on the main thread;
    /// this copy's settings win.
    /// </summary>
    public static void SaveData()
    {
        var mine = FromStaticData();
        string[]? merged = null;
        Writer.Save(() =>
        {
            Store.Update(DATA_KEY, stored => Merge(stored, mine, out merged));
            return merged == null ? null : () => KeepTheBetterRecords(merged, new List<string>());
        });
    }

    /// <summary>The writer's part of a save: the stored entry with <paramref name="mine"/> merged into its record.</summary>
    static string Merge(string stored, string[] mine, out string[]? merged)
    {
        merged = null;
        var dictionary = (stored.Length == 0 ? null : DecodeEntry(stored)) ?? new Dictionary<string, string>();
        var record = mine;
        if (dictionary.TryGetValue(SETTING_DATA, out string? json) && json.Length > 0)
        {
            var problems = new List<string>();
            if (ReadRecord(json, problems) is { } theirs)
                merged = record = TheBetterRecords(mine, theirs, problems);
            if (problems.Count > 0)
                KeepAsideMended($"the stored record this save replaces has members that do not read: {string.Join("; ", problems)}");
        }
        AddOrUpdate(dictionary, SETTING_DATA, RecordText(record));
        return Convert.ToBase64String(NrbfStringDictionary.Encode(dictionary));
    }

    public static void AddOrUpdate(Dictionary<string, string> dictionary, string key, string value) =>
        dictionary[key] = value;

    /// <summary>The stored dictionary; null when nothing is stored or it cannot be decoded (then it is kept aside).</summary>
    static Dictionary<string, string>? DecodeEntry(string stored)
    {
        if (stored.Length == 0)
            return null;
        try
        {
            return NrbfStringDictionary.Decode(Convert.FromBase64String(stored));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            KeepAside(e.Message);
            return null;
        }
    }

    /// <summary>A record that reads in part: the parts that do not are named, and the entry kept aside (once) before the mended one replaces it.</summary>
    static void KeepAsideMended(string what)
    {
        Log.Write($"Saved settings: {what}");
        Store.KeepBadCopy();
    }

    static void KeepAside(string reason)
    {
        Log.Write($"Saved settings unreadable ({reason}); keeping the stored entry aside");
        Store.KeepBadCopy();
    }

    /// <summary>
    /// The stored JSON as the record's texts, member by member. A member that is not a text (a whole
    /// JSON number is taken as its digits) is noted and left empty, so it takes its load default;
    /// members beyond the record's are noted and dropped. Null when the JSON is not an object.
    /// </summary>
    static string[]? ReadRecord(string json, List<string> problems)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("\"settingData\" is not a JSON object");
                return null;
            }
            var texts = EmptyRecord();
            foreach (var member in root.EnumerateObject())
            {
                int index = SavedRecord.IndexOf(member.Name);
                if (index < 0)
                {
                    problems.Add($"member \"{Shown(member.Name)}\" is not one of the record's");
                    continue;
                }
                texts[index] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => NotAText(member.Name, member.Value.ValueKind, problems),
                };
            }
            return texts;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add($"\"settingData\" is not JSON: {e.Message}");
            return null;
        }
    }

    static string[] EmptyRecord() => Enumerable.Repeat("", SavedRecord.Members.Length).ToArray();

    /// <summary>The record as stored: a JSON object of every member's text, in table order.</summary>
    static string RecordText(string[] record)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, RecordFormat))
        {
            json.WriteStartObject();
            for (int i = 0; i < record.Length; i++) json.WriteString(SavedRecord.Members[i].Name, record[i]);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static string NotAText(string name, JsonValueKind kind, List<string> problems)
    {
        problems.Add($"member \"{name}\" is {kind.ToString().ToLowerInvariant()}, not a text");
        return "";
    }

    /// <summary>Each member as the table of the saved format reads it; one that does not read takes its load default.</summary>
    static void Apply(string[] record, List<string> problems)
    {
        for (int i = 0; i < record.Length; i++) SavedRecord.Members[i].Read(record[i], problems);
    }

    /// <summary><paramref name="mine"/> with the records of <paramref name="theirs"/> where they are better; this copy's settings.</summary>
    static string[] TheBetterRecords(string[] mine, string[] theirs, List<string> problems)
    {
        var record = new string[mine.Length];
        for (int i = 0; i < record.Length; i++) record[i] = SavedRecord.Members[i].Merge(mine[i], theirs[i], problems);
        return record;
    }

    /// <summary>Main thread: the records a save's merge brought back, where they are better than this copy's now.</summary>
    static void KeepTheBetterRecords(string[] theirs, List<string> problems)
    {
        for (int i = 0; i < theirs.Length; i++) SavedRecord.Members[i].KeepBetter(theirs[i], problems);
    }

    static string[] FromStaticData() => SavedRecord.Members.Select(m => m.Write()).ToArray();

    /// <summary>A stored text as a log line shows it: short, and no control characters.</summary>
    static string Shown(string text) => LogText.Shown(text);
}
