using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Tests.Settings;

[Collection("StaticData")]
public sealed class DataUtilsTests : IDisposable
{
    const string FirstRecord =
        "{\"isSound\":\"1\",\"isEffect\":\"1\",\"isTouchOn\":\"0\",\"forecastStyle\":\"1\",\"colorStyle\":\"1\"," +
        "\"isGamePad\":\"1\",\"isAds\":\"1\",\"isRate\":\"0\",\"unlockColor\":\"1\",\"bestScore3\":\"0\",\"bestScore4\":\"0\"," +
        "\"bestScore5\":\"0\",\"bestScoreB_3\":\"0\",\"bestScoreB_4\":\"0\",\"bestScoreB_5\":\"0\",\"playCount\":\"0\"," +
        "\"pauseTime\":\"\",\"bannerTime\":\"\"}";

    readonly MemoryPreferenceStore store = new();
    readonly string initialValues;

    public DataUtilsTests()
    {
        StaticData.Reset();
        initialValues = SavedFields();
        DataUtils.Store = store;
    }

    public void Dispose()
    {
        StaticData.Reset();
        DataUtils.Store = new MemoryPreferenceStore();
    }

    /// <summary>Every field the entry carries, as one line to compare.</summary>
    static string SavedFields() => string.Create(CultureInfo.InvariantCulture,
        $"{StaticData.isSound} {StaticData.isEffect} {StaticData.isTouchOn} {StaticData.forecastStyle} {StaticData.colorStyle} " +
        $"{StaticData.isGamePad} {StaticData.isAds} {StaticData.isRate} {StaticData.unlockColor} " +
        $"{StaticData.bestScore3} {StaticData.bestScore4} {StaticData.bestScore5} " +
        $"{StaticData.bestScoreB_3} {StaticData.bestScoreB_4} {StaticData.bestScoreB_5} " +
        $"{StaticData.playCount} [{StaticData.bannerTime}]");

    static string Entry(Dictionary<string, string> dictionary) =>
        Convert.ToBase64String(NrbfStringDictionary.Encode(dictionary));

    static string EntryOf(string settingDataJson) => Entry(new() { ["settingData"] = settingDataJson });

    static string EntryBesideOther(string settingDataJson) => Entry(new() { ["other"] = "kept", ["settingData"] = settingDataJson });

    Dictionary<string, string> StoredDictionary() =>
        NrbfStringDictionary.Decode(Convert.FromBase64String(store.GetString(DataUtils.DATA_KEY)));

    [Fact]
    public void A_first_start_keeps_the_initial_values_and_stores_the_first_record()
    {
        Assert.False(DataUtils.LoadData());
        Assert.Equal(initialValues, SavedFields());

        DataUtils.SaveData();

        Assert.Equal(new Dictionary<string, string> { ["settingData"] = FirstRecord }, StoredDictionary());
    }

    [Fact]
    public void Missing_or_empty_members_load_their_defaults()
    {
        StaticData.bestScore4 = 50;
        store.SetString(DataUtils.DATA_KEY, EntryOf(
            "{\"isSound\":\"0\",\"isEffect\":\"\",\"forecastStyle\":\"0\",\"colorStyle\":\"\",\"unlockColor\":\"3\"," +
            "\"bestScore3\":\"\",\"playCount\":\"12\",\"bannerTime\":\"\",\"isAds\":\"yes\"}"));

        Assert.True(DataUtils.LoadData());

        Assert.False(StaticData.isSound);
        Assert.True(StaticData.isEffect);
        Assert.True(StaticData.isTouchOn);
        Assert.Equal(0, StaticData.forecastStyle);
        Assert.Equal(1, StaticData.colorStyle);
        Assert.True(StaticData.isGamePad);
        Assert.False(StaticData.isAds);
        Assert.True(StaticData.isRate);
        Assert.Equal(3, StaticData.unlockColor);
        Assert.Equal(0, StaticData.bestScore3);
        Assert.Equal(0, StaticData.bestScore4);
        Assert.Equal(12, StaticData.playCount);
        Assert.Equal("1", StaticData.bannerTime);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("sv-SE")] // writes its minus sign as U+2212
    public void Every_field_survives_a_save_and_a_load_in_any_culture(string culture)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            StaticData.isSound = false; StaticData.isEffect = false; StaticData.isTouchOn = true;
            StaticData.forecastStyle = 0; StaticData.colorStyle = 5; StaticData.isGamePad = false;
            StaticData.isAds = false; StaticData.isRate = true; StaticData.unlockColor = 4;
            StaticData.bestScore3 = 9_999_999_999; StaticData.bestScore4 = long.MaxValue; StaticData.bestScore5 = -7;
            StaticData.bestScoreB_3 = 1; StaticData.bestScoreB_4 = 22; StaticData.bestScoreB_5 = 333;
            StaticData.playCount = 4444; StaticData.bannerTime = "23/12/2026 15:33:43";
            string saved = SavedFields();

            DataUtils.SaveData();
            StaticData.Reset();

            Assert.True(DataUtils.LoadData());
            Assert.Equal(saved, SavedFields());
            string json = StoredDictionary()["settingData"];
            Assert.Contains("\"bestScore3\":\"9999999999\"", json);
            Assert.Contains("\"bestScore5\":\"-7\"", json);
            Assert.Contains("\"pauseTime\":\"\"", json);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Other_dictionary_entries_survive_every_save_unchanged()
    {
        store.SetString(DataUtils.DATA_KEY, Entry(new()
        {
            ["first"] = "1",
            ["settingData"] = FirstRecord,
            ["last"] = "{\"x\":\"y\"}",
        }));
        Assert.True(DataUtils.LoadData());

        StaticData.bestScore3 = 120;
        DataUtils.SaveData();
        DataUtils.SaveData();

        Dictionary<string, string> stored = StoredDictionary();
        Assert.Equal(["first", "settingData", "last"], stored.Keys);
        Assert.Equal("1", stored["first"]);
        Assert.Equal("{\"x\":\"y\"}", stored["last"]);
        Assert.Contains("\"bestScore3\":\"120\"", stored["settingData"]);
    }

    [Fact]
    public void Two_saves_in_a_row_store_the_same_entry()
    {
        StaticData.playCount = 3;
        DataUtils.SaveData();
        string first = store.GetString(DataUtils.DATA_KEY);

        DataUtils.SaveData();

        Assert.Equal(first, store.GetString(DataUtils.DATA_KEY));
        Assert.Single(StoredDictionary());
    }

    public static TheoryData<string, string, bool> UnreadableEntries => new()
    {
        { "not Base64", "AAEAAAD/////AQ*", false },
        { "Base64 of something else", Convert.ToBase64String("{\"isSound\":\"0\"}"u8.ToArray()), false },
        { "NRBF whose root is a text", Convert.ToBase64String(Convert.FromHexString("0001000000FFFFFFFF0100000000000000060100000001780B")), false },
        { "no settingData", Entry(new() { ["other"] = "kept" }), true },
        { "settingData not JSON", EntryBesideOther("{\"isSound\":\"0\","), true },
        { "settingData not an object", EntryBesideOther("null"), true },
        { "a member that is not a text", EntryBesideOther("{\"isSound\":0}"), true },
        { "a number that does not parse", EntryBesideOther("{\"isSound\":\"0\",\"bestScore3\":\"12a\"}"), true },
        { "a style wider than 32 bits", EntryBesideOther("{\"isSound\":\"0\",\"colorStyle\":\"2147483648\"}"), true },
        { "a count wider than 64 bits", EntryBesideOther("{\"isSound\":\"0\",\"playCount\":\"9223372036854775808\"}"), true },
    };

    [Theory, MemberData(nameof(UnreadableEntries))]
    public void An_unreadable_entry_is_logged_applies_nothing_and_is_kept_aside(string what, string entry, bool otherEntriesReadable)
    {
        store.SetString(DataUtils.DATA_KEY, entry);
        var log = LogCapture.Start();

        Assert.False(DataUtils.LoadData(), what);

        Assert.Equal(initialValues, SavedFields());
        Assert.Single(log, line => line.StartsWith("Saved settings unreadable"));
        Assert.Equal(entry, Assert.Single(store.BadCopies)[DataUtils.DATA_KEY]);

        DataUtils.SaveData();

        Assert.Single(store.BadCopies);
        Dictionary<string, string> saved = StoredDictionary();
        Assert.Equal(FirstRecord, saved["settingData"]);
        string[] keys = otherEntriesReadable ? ["other", "settingData"] : ["settingData"];
        Assert.Equal(keys, saved.Keys);
    }

    [Fact]
    public void An_unreadable_entry_in_preferences_json_is_kept_as_a_bad_copy_before_the_save_replaces_it()
    {
        using var folder = new TempFolder();
        string file = folder[FilePreferenceStore.FILE_NAME];
        LogCapture.Start();
        foreach (string copy in new[] { ".bad", ".1.bad" })
        {
            string broken = $"{{\"{DataUtils.DATA_KEY}\": \"AAEAAAD/////AQ{copy}\"}}";
            File.WriteAllText(file, broken);
            DataUtils.Store = new FilePreferenceStore(folder.Path);

            Assert.False(DataUtils.LoadData());
            DataUtils.SaveData();

            Assert.Equal(broken, File.ReadAllText(file + copy));
            DataUtils.Store = new FilePreferenceStore(folder.Path);
            Assert.True(DataUtils.LoadData());
        }
    }

    [Fact]
    public void No_corruption_of_a_real_entry_makes_load_or_save_fail()
    {
        StaticData.isSound = false; StaticData.colorStyle = 3; StaticData.bestScore4 = 9_999_999_999;
        StaticData.playCount = 17; StaticData.bannerTime = "12/23/2026 3:33:43 PM";
        DataUtils.SaveData();
        string json = StoredDictionary()["settingData"];
        var entry = new Dictionary<string, string> { ["settingData"] = json, ["other"] = "x", ["more"] = "x" };
        byte[] records = RecordsOnly(NrbfStringDictionary.Encode(entry));
        var random = new Random(4107);

        for (int i = 0; i < 3000; i++)
        {
            string corrupted = (i % 4) switch
            {
                0 => CorruptText(random, Entry(entry), "ABCDEFabcdef0123456789+/="),
                1 => Entry(new Dictionary<string, string>(entry) { ["settingData"] = CorruptText(random, json, "{}\":,-01a ") }),
                _ => Convert.ToBase64String(CorruptBytes(random, records)),
            };
            StaticData.Reset();
            store.SetString(DataUtils.DATA_KEY, corrupted);

            if (!DataUtils.LoadData())
                Assert.Equal(initialValues, SavedFields());
            DataUtils.SaveData();
            StaticData.Reset();
            Assert.True(DataUtils.LoadData(), $"case {i}: the entry saved after {corrupted} does not load");
        }
    }

    /// <summary>The encoding up to its message end, without the zeros behind it that a reader never looks at.</summary>
    static byte[] RecordsOnly(byte[] encoded)
    {
        var stream = new MemoryStream(encoded);
        NrbfDecoder.Decode(stream, leaveOpen: true);
        return encoded[..(int)stream.Position];
    }

    static string CorruptText(Random random, string text, string alphabet)
    {
        var chars = new StringBuilder(text);
        if (random.Next(3) == 0)
            return chars.ToString(0, random.Next(text.Length));
        for (int n = random.Next(1, 4); n > 0; n--)
            chars[random.Next(chars.Length)] = alphabet[random.Next(alphabet.Length)];
        return chars.ToString();
    }

    static byte[] CorruptBytes(Random random, byte[] bytes)
    {
        var corrupted = new List<byte>(bytes);
        switch (random.Next(4))
        {
            case 0:
                return bytes[..random.Next(bytes.Length)];
            case 1:
                corrupted.RemoveAt(random.Next(corrupted.Count));
                break;
            case 2:
                corrupted.Insert(random.Next(corrupted.Count), (byte)random.Next(256));
                break;
            default:
                for (int n = random.Next(1, 4); n > 0; n--)
                    corrupted[random.Next(corrupted.Count)] ^= (byte)(1 << random.Next(8));
                break;
        }
        return corrupted.ToArray();
    }
}
