using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Services;

/// <summary>
/// Owns the saved format of the settings and records: one preference entry under <see cref="DATA_KEY"/>
/// whose text is the Base64 of an NRBF string dictionary, whose "settingData" entry is the JSON of a
/// <see cref="SettingData"/>. Entries under other keys of that dictionary are carried through every save.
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
    const int FirstColor = 1, LastColor = 5;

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

    static readonly RecordJson RecordFormat = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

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
        SettingData? merged = null;
        Writer.Save(() =>
        {
            Store.Update(DATA_KEY, stored => Merge(stored, mine, out merged));
            return merged == null ? null : () => KeepTheBetterRecords(merged, new List<string>());
        });
    }

    /// <summary>The writer's part of a save: the stored entry with <paramref name="mine"/> merged into its record.</summary>
    static string Merge(string stored, SettingData mine, out SettingData? merged)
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
        AddOrUpdate(dictionary, SETTING_DATA, JsonSerializer.Serialize(record, RecordFormat.SettingData));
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

    static readonly string[] MemberNames =
    {
        nameof(SettingData.isSound), nameof(SettingData.isEffect), nameof(SettingData.isTouchOn),
        nameof(SettingData.forecastStyle), nameof(SettingData.colorStyle), nameof(SettingData.isGamePad),
        nameof(SettingData.isAds), nameof(SettingData.isRate), nameof(SettingData.unlockColor),
        nameof(SettingData.bestScore3), nameof(SettingData.bestScore4), nameof(SettingData.bestScore5),
        nameof(SettingData.bestScoreB_3), nameof(SettingData.bestScoreB_4), nameof(SettingData.bestScoreB_5),
        nameof(SettingData.playCount), nameof(SettingData.pauseTime), nameof(SettingData.bannerTime),
    };

    /// <summary>
    /// The stored JSON as a record of texts, member by member. A member that is not a text (a whole
    /// JSON number is taken as its digits) is noted and left empty, so it takes its load default;
    /// members beyond the record's are noted and dropped. Null when the JSON is not an object.
    /// </summary>
    static SettingData? ReadRecord(string json, List<string> problems)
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
            var texts = new Dictionary<string, string>();
            foreach (var member in root.EnumerateObject())
            {
                if (Array.IndexOf(MemberNames, member.Name) < 0)
                {
                    problems.Add($"member \"{Shown(member.Name)}\" is not one of the record's");
                    continue;
                }
                texts[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => NotAText(member.Name, member.Value.ValueKind, problems),
                };
            }
            string Text(string name) => texts.GetValueOrDefault(name, "");
            return new SettingData
            {
                isSound = Text(nameof(SettingData.isSound)),
                isEffect = Text(nameof(SettingData.isEffect)),
                isTouchOn = Text(nameof(SettingData.isTouchOn)),
                forecastStyle = Text(nameof(SettingData.forecastStyle)),
                colorStyle = Text(nameof(SettingData.colorStyle)),
                isGamePad = Text(nameof(SettingData.isGamePad)),
                isAds = Text(nameof(SettingData.isAds)),
                isRate = Text(nameof(SettingData.isRate)),
                unlockColor = Text(nameof(SettingData.unlockColor)),
                bestScore3 = Text(nameof(SettingData.bestScore3)),
                bestScore4 = Text(nameof(SettingData.bestScore4)),
                bestScore5 = Text(nameof(SettingData.bestScore5)),
                bestScoreB_3 = Text(nameof(SettingData.bestScoreB_3)),
                bestScoreB_4 = Text(nameof(SettingData.bestScoreB_4)),
                bestScoreB_5 = Text(nameof(SettingData.bestScoreB_5)),
                playCount = Text(nameof(SettingData.playCount)),
                bannerTime = Text(nameof(SettingData.bannerTime)),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add($"\"settingData\" is not JSON: {e.Message}");
            return null;
        }
    }

    static string NotAText(string name, JsonValueKind kind, List<string> problems)
    {
        problems.Add($"member \"{name}\" is {kind.ToString().ToLowerInvariant()}, not a text");
        return "";
    }

    /// <summary>Each member as the table of the saved format reads it; one that does not read takes its load default.</summary>
    static void Apply(SettingData record, List<string> problems)
    {
        StaticData.isSound = ReadFlag(record.isSound);
        StaticData.isEffect = ReadFlag(record.isEffect);
        StaticData.isTouchOn = ReadFlag(record.isTouchOn);
        StaticData.forecastStyle = ReadInt(record.forecastStyle, nameof(SettingData.forecastStyle), problems);
        StaticData.colorStyle = ReadColor(record.colorStyle, nameof(SettingData.colorStyle), problems);
        StaticData.isGamePad = ReadFlag(record.isGamePad);
        StaticData.isAds = ReadFlag(record.isAds);
        StaticData.isRate = ReadFlag(record.isRate);
        StaticData.unlockColor = ReadColor(record.unlockColor, nameof(SettingData.unlockColor), problems);
        StaticData.bestScore3 = ReadCount(record.bestScore3, nameof(SettingData.bestScore3), problems);
        StaticData.bestScore4 = ReadCount(record.bestScore4, nameof(SettingData.bestScore4), problems);
        StaticData.bestScore5 = ReadCount(record.bestScore5, nameof(SettingData.bestScore5), problems);
        StaticData.bestScoreB_3 = ReadCount(record.bestScoreB_3, nameof(SettingData.bestScoreB_3), problems);
        StaticData.bestScoreB_4 = ReadCount(record.bestScoreB_4, nameof(SettingData.bestScoreB_4), problems);
        StaticData.bestScoreB_5 = ReadCount(record.bestScoreB_5, nameof(SettingData.bestScoreB_5), problems);
        StaticData.playCount = ReadCount(record.playCount, nameof(SettingData.playCount), problems);
        StaticData.bannerTime = OrDefault(record.bannerTime, "1");
    }

    /// <summary><paramref name="mine"/> with the records of <paramref name="theirs"/> where they are better; this copy's settings.</summary>
    static SettingData TheBetterRecords(SettingData mine, SettingData theirs, List<string> problems)
    {
        var ignored = new List<string>();
        string Count(string a, string b, string member) => Number(Math.Max(ReadCount(a, member, ignored), ReadCount(b, member, problems)));
        return mine with
        {
            isRate = Flag(ReadFlag(mine.isRate) || ReadFlag(theirs.isRate)),
            unlockColor = Number(Math.Max(ReadColor(mine.unlockColor, nameof(SettingData.unlockColor), ignored),
                ReadColor(theirs.unlockColor, nameof(SettingData.unlockColor), problems))),
            bestScore3 = Count(mine.bestScore3, theirs.bestScore3, nameof(SettingData.bestScore3)),
            bestScore4 = Count(mine.bestScore4, theirs.bestScore4, nameof(SettingData.bestScore4)),
            bestScore5 = Count(mine.bestScore5, theirs.bestScore5, nameof(SettingData.bestScore5)),
            bestScoreB_3 = Count(mine.bestScoreB_3, theirs.bestScoreB_3, nameof(SettingData.bestScoreB_3)),
            bestScoreB_4 = Count(mine.bestScoreB_4, theirs.bestScoreB_4, nameof(SettingData.bestScoreB_4)),
            bestScoreB_5 = Count(mine.bestScoreB_5, theirs.bestScoreB_5, nameof(SettingData.bestScoreB_5)),
            playCount = Count(mine.playCount, theirs.playCount, nameof(SettingData.playCount)),
        };
    }

    /// <summary>Main thread: the records a save's merge brought back, where they are better than this copy's now.</summary>
    static void KeepTheBetterRecords(SettingData theirs, List<string> problems)
    {
        StaticData.isRate |= ReadFlag(theirs.isRate);
        StaticData.unlockColor = Math.Max(StaticData.unlockColor, ReadColor(theirs.unlockColor, nameof(SettingData.unlockColor), problems));
        StaticData.bestScore3 = Math.Max(StaticData.bestScore3, ReadCount(theirs.bestScore3, nameof(SettingData.bestScore3), problems));
        StaticData.bestScore4 = Math.Max(StaticData.bestScore4, ReadCount(theirs.bestScore4, nameof(SettingData.bestScore4), problems));
        StaticData.bestScore5 = Math.Max(StaticData.bestScore5, ReadCount(theirs.bestScore5, nameof(SettingData.bestScore5), problems));
        StaticData.bestScoreB_3 = Math.Max(StaticData.bestScoreB_3, ReadCount(theirs.bestScoreB_3, nameof(SettingData.bestScoreB_3), problems));
        StaticData.bestScoreB_4 = Math.Max(StaticData.bestScoreB_4, ReadCount(theirs.bestScoreB_4, nameof(SettingData.bestScoreB_4), problems));
        StaticData.bestScoreB_5 = Math.Max(StaticData.bestScoreB_5, ReadCount(theirs.bestScoreB_5, nameof(SettingData.bestScoreB_5), problems));
        StaticData.playCount = Math.Max(StaticData.playCount, ReadCount(theirs.playCount, nameof(SettingData.playCount), problems));
    }

    static SettingData FromStaticData() => new()
    {
        isSound = Flag(StaticData.isSound),
        isEffect = Flag(StaticData.isEffect),
        isTouchOn = Flag(StaticData.isTouchOn),
        forecastStyle = Number(StaticData.forecastStyle),
        colorStyle = Number(StaticData.colorStyle),
        isGamePad = Flag(StaticData.isGamePad),
        isAds = Flag(StaticData.isAds),
        isRate = Flag(StaticData.isRate),
        unlockColor = Number(StaticData.unlockColor),
        bestScore3 = Number(StaticData.bestScore3),
        bestScore4 = Number(StaticData.bestScore4),
        bestScore5 = Number(StaticData.bestScore5),
        bestScoreB_3 = Number(StaticData.bestScoreB_3),
        bestScoreB_4 = Number(StaticData.bestScoreB_4),
        bestScoreB_5 = Number(StaticData.bestScoreB_5),
        playCount = Number(StaticData.playCount),
        bannerTime = StaticData.bannerTime,
    };

    // A member missing or empty in a stored record loads as: flags and the three styles "1", bests and count "0".
    static bool ReadFlag(string text) => OrDefault(text, "1") == "1";

    /// <summary>A 32-bit decimal integer: digits with an optional leading "-", nothing else.</summary>
    static int ReadInt(string text, string member, List<string> problems)
    {
        if (text.Length == 0) return 1;
        var digits = text.AsSpan(text.StartsWith('-') ? 1 : 0);
        if (AllDigits(digits) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return value;
        return NotRead(member, text, 1, problems);
    }

    /// <summary>A console colour, 1 to 5: anything else would name a frame that does not exist.</summary>
    static int ReadColor(string text, string member, List<string> problems)
    {
        if (text.Length == 0) return FirstColor;
        if (AllDigits(text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value is >= FirstColor and <= LastColor)
            return value;
        return NotRead(member, text, FirstColor, problems);
    }

    /// <summary>A score or count: whole-number digits, 0 and up, that fit 64 bits.</summary>
    static long ReadCount(string text, string member, List<string> problems)
    {
        if (text.Length == 0) return 0;
        if (AllDigits(text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            return value;
        return NotRead(member, text, 0, problems);
    }

    static T NotRead<T>(string member, string text, T fallback, List<string> problems)
    {
        problems.Add($"member \"{member}\" = \"{Shown(text)}\" does not read; it takes {fallback}");
        return fallback;
    }

    static bool AllDigits(ReadOnlySpan<char> text) => text.Length > 0 && !text.ContainsAnyExceptInRange('0', '9');

    /// <summary>A stored text as a log line shows it: short, and no control characters.</summary>
    static string Shown(string text) => LogText.Shown(text);

    static string OrDefault(string text, string fallback) => text.Length == 0 ? fallback : text;

    static string Flag(bool value) => value ? "1" : "0";
    static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
