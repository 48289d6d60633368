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
public static class DataUtils
{
    public const string DATA_KEY = "com.korvestin.vonteka";
    const string SETTING_DATA = "settingData";

    /// <summary>Where the entry lives. The host sets its file store at start-up, before <see cref="LoadData"/>.</summary>
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    static readonly JsonSerializerOptions RecordFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Copies the stored record into <see cref="StaticData"/>. False when nothing usable is stored;
    /// then <see cref="StaticData"/> is left exactly as it was.
    /// </summary>
    public static bool LoadData()
    {
        if (ReadStoredDictionary() is not { } dictionary)
            return false;
        if (!dictionary.TryGetValue(SETTING_DATA, out string? json))
        {
            KeepAsideUnreadable("the stored dictionary holds no \"settingData\"");
            return false;
        }
        if (json.Length == 0)
            return false;
        try
        {
            Apply(JsonSerializer.Deserialize<SettingData>(json, RecordFormat)
                  ?? throw new JsonException("\"settingData\" is not a JSON object"));
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException)
        {
            KeepAsideUnreadable(e.Message);
            return false;
        }
    }

    /// <summary>Writes every saved <see cref="StaticData"/> field back into the stored entry.</summary>
    public static void SaveData()
    {
        var dictionary = ReadStoredDictionary() ?? new Dictionary<string, string>();
        AddOrUpdate(dictionary, SETTING_DATA, JsonSerializer.Serialize(FromStaticData(), RecordFormat));
        Store.SetString(DATA_KEY, Convert.ToBase64String(NrbfStringDictionary.Encode(dictionary)));
    }

    public static void AddOrUpdate(Dictionary<string, string> dictionary, string key, string value) =>
        dictionary[key] = value;

    /// <summary>The stored dictionary; null when nothing is stored or it cannot be decoded.</summary>
    static Dictionary<string, string>? ReadStoredDictionary()
    {
        string stored = Store.GetString(DATA_KEY);
        if (stored.Length == 0)
            return null;
        try
        {
            return NrbfStringDictionary.Decode(Convert.FromBase64String(stored));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            KeepAsideUnreadable(e.Message);
            return null;
        }
    }

    static void KeepAsideUnreadable(string reason)
    {
        Log.Write($"Saved settings unreadable ({reason}); keeping the stored entry aside");
        Store.KeepBadCopy();
    }

    /// <summary>
    /// Every number is parsed before any field changes, so a record with one bad number applies nothing.
    /// </summary>
    static void Apply(SettingData record)
    {
        int forecastStyle = ReadInt(record.forecastStyle);
        int colorStyle = ReadInt(record.colorStyle);
        int unlockColor = ReadInt(record.unlockColor);
        long bestScore3 = ReadLong(record.bestScore3);
        long bestScore4 = ReadLong(record.bestScore4);
        long bestScore5 = ReadLong(record.bestScore5);
        long bestScoreB_3 = ReadLong(record.bestScoreB_3);
        long bestScoreB_4 = ReadLong(record.bestScoreB_4);
        long bestScoreB_5 = ReadLong(record.bestScoreB_5);
        long playCount = ReadLong(record.playCount);

        StaticData.isSound = ReadFlag(record.isSound);
        StaticData.isEffect = ReadFlag(record.isEffect);
        StaticData.isTouchOn = ReadFlag(record.isTouchOn);
        StaticData.forecastStyle = forecastStyle;
        StaticData.colorStyle = colorStyle;
        StaticData.isGamePad = ReadFlag(record.isGamePad);
        StaticData.isAds = ReadFlag(record.isAds);
        StaticData.isRate = ReadFlag(record.isRate);
        StaticData.unlockColor = unlockColor;
        StaticData.bestScore3 = bestScore3;
        StaticData.bestScore4 = bestScore4;
        StaticData.bestScore5 = bestScore5;
        StaticData.bestScoreB_3 = bestScoreB_3;
        StaticData.bestScoreB_4 = bestScoreB_4;
        StaticData.bestScoreB_5 = bestScoreB_5;
        StaticData.playCount = playCount;
        StaticData.bannerTime = OrDefault(record.bannerTime, "1");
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
    static bool ReadFlag(string? text) => OrDefault(text, "1") == "1";
    static int ReadInt(string? text) => int.Parse(OrDefault(text, "1"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    static long ReadLong(string? text) => long.Parse(OrDefault(text, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    static string OrDefault(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    static string Flag(bool value) => value ? "1" : "0";
    static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
