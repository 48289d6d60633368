/*
 * Checks how DataUtils saves the static fields of StaticData to a preference store and loads them
 * back. An entry is Base64 text over an NRBF-encoded string dictionary, whose settingData key
 * holds the settings as JSON. The tests build entries with Entry and its two variants, run
 * LoadData and SaveData, then compare the fields through SavedFields and the stored result through
 * StoredDictionary. Several tests damage one of these layers to check what is defaulted, what is
 * kept aside as a bad copy and what survives the next save. The fields and DataUtils.Store are
 * static, so the constructor and Dispose put both back around each test.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Tests.Settings;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class in it changes the
/// static fields during a test.
/// </summary>
[Collection("StaticData")]
public sealed class DataUtilsTests : IDisposable
{
    /// <summary>
    /// What a save writes from the initial values: switches as "1" or "0" and numbers as quoted
    /// text. It is compared as a whole string, so the order of the members counts too.
    /// </summary>
    const string FirstRecord =
        "{\"isSound\":\"1\",\"isEffect\":\"1\",\"isTouchOn\":\"0\",\"forecastStyle\":\"1\",\"colorStyle\":\"1\"," +
        "\"isGamePad\":\"1\",\"isAds\":\"1\",\"isRate\":\"0\",\"unlockColor\":\"1\",\"bestScore3\":\"0\",\"bestScore4\":\"0\"," +
        "\"bestScore5\":\"0\",\"bestScoreB_3\":\"0\",\"bestScoreB_4\":\"0\",\"bestScoreB_5\":\"0\",\"playCount\":\"0\"," +
        "\"pauseTime\":\"\",\"bannerTime\":\"\"}";

    readonly MemoryPreferenceStore store = new();
    readonly string initialValues;

    public DataUtilsTests()
    {
        // The reset comes before the snapshot; otherwise values left by an earlier test would
        // become the baseline.
        StaticData.Reset();
        initialValues = SavedFields();
        DataUtils.Store = store;
    }

    public void Dispose()
    {
        StaticData.Reset();
        // Gives later code a fresh store, so nothing it saves lands in this test's one.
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

    /// <summary>
    /// Puts a foreign key ahead of settingData, so a test can see both that it survives and that
    /// the key order holds.
    /// </summary>
    static string EntryBesideOther(string settingDataJson) => Entry(new() { ["other"] = "kept", ["settingData"] = settingDataJson });

    /// <summary>
    /// Undoes Entry on what was saved. Text that is not Base64 throws here, so each use also checks
    /// the outer form of the entry.
    /// </summary>
    Dictionary<string, string> StoredDictionary() =>
        NrbfStringDictionary.Decode(Convert.FromBase64String(store.GetString(DataUtils.DATA_KEY)));

    [Fact]
    public void A_first_start_keeps_the_initial_values_and_stores_the_first_record()
    {
        // False here just means that there was nothing to load; the store is empty.
        Assert.False(DataUtils.LoadData());
        Assert.Equal(initialValues, SavedFields());

        DataUtils.SaveData();

        Assert.Equal(new Dictionary<string, string> { ["settingData"] = FirstRecord }, StoredDictionary());
    }

    /// <summary>
    /// A member's default is not always its initial value: FirstRecord has isTouchOn and isRate at
    /// "0", yet when missing they load as true. An empty text counts as missing, so isEffect loads
    /// as true, while the non-empty "yes" makes isAds false.
    /// </summary>
    [Fact]
    public void Missing_or_empty_members_load_their_defaults()
    {
        // The record below has no bestScore4, so the 0 expected later shows that a load overwrites
        // an old value with the default instead of leaving the 50 in place.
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
        // The culture outlives the method, so it is put back in the finally block even when an
        // assertion throws.
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // Apart from bestScore5, these values differ from the initial ones, so after the Reset
            // below nothing but a real load can bring them back.
            StaticData.isSound = false; StaticData.isEffect = false; StaticData.isTouchOn = true;
            // The negative number makes the culture matter: written with the Swedish minus sign it
            // would not match the "-7" expected in the JSON.
            StaticData.forecastStyle = -7; StaticData.colorStyle = 5; StaticData.isGamePad = false;
            StaticData.isAds = false; StaticData.isRate = true; StaticData.unlockColor = 4;
            // Both large values exceed 32 bits, so a best score squeezed through an int would
            // show.
            StaticData.bestScore3 = 9_999_999_999; StaticData.bestScore4 = long.MaxValue; StaticData.bestScore5 = 0;
            StaticData.bestScoreB_3 = 1; StaticData.bestScoreB_4 = 22; StaticData.bestScoreB_5 = 333;
            StaticData.playCount = 4444; StaticData.bannerTime = "23/12/2026 15:33:43";
            string saved = SavedFields();

            DataUtils.SaveData();
            StaticData.Reset();

            Assert.True(DataUtils.LoadData());
            Assert.Equal(saved, SavedFields());
            string json = StoredDictionary()["settingData"];
            Assert.Contains("\"bestScore3\":\"9999999999\"", json);
            Assert.Contains("\"forecastStyle\":\"-7\"", json);
            // SavedFields leaves pauseTime out, so it is checked in the JSON, where it is stored
            // empty.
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
        // The second save starts from what the first one wrote, so an entry lost or altered on
        // rewriting would show here.
        DataUtils.SaveData();

        Dictionary<string, string> stored = StoredDictionary();
        // Compares the order as well: settingData is replaced in its place between the other two,
        // not moved to the end.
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

        // Compares the whole encoded text, so saving unchanged fields must give an identical
        // entry.
        Assert.Equal(first, store.GetString(DataUtils.DATA_KEY));
        Assert.Single(StoredDictionary());
    }

    /// <summary>
    /// The last column says whether the dictionary itself can still be read. In the first three
    /// rows it can't, so the next save has no other entries to carry over; in the rest just
    /// settingData is missing or unusable, and "other" must survive.
    /// </summary>
    public static TheoryData<string, string, bool> UnreadableEntries => new()
    {
        { "not Base64", "AAEAAAD/////AQ*", false },
        { "Base64 of something else", Convert.ToBase64String("{\"isSound\":\"0\"}"u8.ToArray()), false },
        { "NRBF whose root is a text", Convert.ToBase64String(Convert.FromHexString("0001000000FFFFFFFF0100000000000000060100000001780B")), false },
        { "no settingData", Entry(new() { ["other"] = "kept" }), true },
        { "settingData not JSON", EntryBesideOther("{\"isSound\":\"0\","), true },
        { "settingData not an object", EntryBesideOther("null"), true },
        { "settingData a JSON array", EntryBesideOther("[\"1\"]"), true },
    };

    /// <summary>
    /// LoadData must return false, leave the fields at their initial values, log one line and copy
    /// the entry aside, all before any save. SaveData then writes a usable entry from those initial
    /// values.
    /// </summary>
    [Theory, MemberData(nameof(UnreadableEntries))]
    public void An_unreadable_entry_is_logged_applies_nothing_and_is_kept_aside(string what, string entry, bool otherEntriesReadable)
    {
        store.SetString(DataUtils.DATA_KEY, entry);
        // Started before the load, so that the line LoadData logs is caught.
        var log = LogCapture.Start();

        Assert.False(DataUtils.LoadData(), what);

        Assert.Equal(initialValues, SavedFields());
        Assert.Single(log, line => line.StartsWith("Saved settings unreadable"));
        Assert.Equal(entry, Assert.Single(store.BadCopies)[DataUtils.DATA_KEY]);

        DataUtils.SaveData();

        // Still one copy: the save does not put aside again what the load already did.
        Assert.Single(store.BadCopies);
        Dictionary<string, string> saved = StoredDictionary();
        Assert.Equal(FirstRecord, saved["settingData"]);
        string[] keys = otherEntriesReadable ? ["other", "settingData"] : ["settingData"];
        Assert.Equal(keys, saved.Keys);
    }

    /// <summary>A record every member of which reads, with bests that a reset would lose.</summary>
    const string GoodRecord =
        "{\"isSound\":\"0\",\"isEffect\":\"1\",\"isTouchOn\":\"0\",\"forecastStyle\":\"0\",\"colorStyle\":\"3\"," +
        "\"isGamePad\":\"1\",\"isAds\":\"1\",\"isRate\":\"0\",\"unlockColor\":\"4\",\"bestScore3\":\"152\",\"bestScore4\":\"9999999999\"," +
        "\"bestScore5\":\"31\",\"bestScoreB_3\":\"7\",\"bestScoreB_4\":\"88\",\"bestScoreB_5\":\"5\",\"playCount\":\"40\"," +
        "\"pauseTime\":\"\",\"bannerTime\":\"12/23/2026 3:33:43 PM\"}";

    /// <summary>
    /// The line SavedFields gives for GoodRecord. The rows below derive their expected lines from
    /// it by Replace, with neighbouring values in the search text to hit the right field: "0 3
    /// True" is forecastStyle, colorStyle and isGamePad, so "0 1 True" puts colorStyle at its
    /// default of 1.
    /// </summary>
    const string GoodFields = "False True False 0 3 True True False 4 152 9999999999 31 7 88 5 40 [12/23/2026 3:33:43 PM]";

    /// <summary>
    /// Stored member values that do not read, with the fields line they load as: only the member
    /// itself takes its default. Whether the entry is kept aside: whenever the save will not write
    /// back what was stored.
    /// </summary>
    public static TheoryData<string, string, string, bool> BadMembers => new()
    {
        { "colorStyle", "\"9\"", GoodFields.Replace("0 3 True", "0 1 True"), true },
        { "colorStyle", "\"0\"", GoodFields.Replace("0 3 True", "0 1 True"), true },
        { "colorStyle", "\"2.5\"", GoodFields.Replace("0 3 True", "0 1 True"), true },
        { "colorStyle", "\"2147483648\"", GoodFields.Replace("0 3 True", "0 1 True"), true },
        { "unlockColor", "\"9\"", GoodFields.Replace("False 4 152", "False 1 152"), true },
        { "unlockColor", "\"-3\"", GoodFields.Replace("False 4 152", "False 1 152"), true },
        { "bestScore3", "\"1e30\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\" 12\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\"12.0\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\"0x10\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\"+12\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\"-12\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\"12a\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "\"9223372036854775808\"", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "1e30", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "12.0", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "null", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "[152]", GoodFields.Replace(" 152 ", " 0 "), true },
        { "bestScore3", "152", GoodFields, false },
        { "playCount", "\"\u0661\u0662\"", GoodFields.Replace(" 40 ", " 0 "), true },
        { "forecastStyle", "\"1 \"", GoodFields.Replace("False 0 3", "False 1 3"), true },
        { "forecastStyle", "\"-2\"", GoodFields.Replace("False 0 3", "False -2 3"), false },
        { "isSound", "\"yes\"", GoodFields, false },
        { "isSound", "true", GoodFields.Replace("False True False 0", "True True False 0"), true },
        { "bannerTime", "7", GoodFields.Replace("[12/23/2026 3:33:43 PM]", "[7]"), false },
        { "bannerTime", "{}", GoodFields.Replace("[12/23/2026 3:33:43 PM]", "[1]"), true },
        { "anExtraMember", "5", GoodFields, true },
        { "anExtraMember", "null", GoodFields, true },
    };

    /// <summary>
    /// One bad member must not fail the whole load. For bestScore3, "9223372036854775808" is one
    /// more than a long can hold, so it loads as 0 and the entry is kept aside; the unquoted number
    /// 152 loads as 152 and no copy is made. The ranges differ by member: forecastStyle accepts
    /// "-2", while bestScore3 refuses "-12".
    /// </summary>
    [Theory, MemberData(nameof(BadMembers))]
    public void A_member_that_does_not_read_takes_its_default_and_the_others_keep_their_values(string member, string json, string fields, bool keptAside)
    {
        // A member already in GoodRecord has its quoted value swapped for the raw json; an unknown
        // one is added before the closing brace, the record's sole one, giving for example
        // ,"anExtraMember":5}. The json serves as a regex replacement, where a dollar sign would
        // have a special meaning, so rows should not contain one.
        string record = GoodRecord.Contains($"\"{member}\":")
            ? System.Text.RegularExpressions.Regex.Replace(GoodRecord, $"\"{member}\":\"[^\"]*\"", $"\"{member}\":{json}")
            : GoodRecord.Replace("}", $",\"{member}\":{json}}}");
        string entry = EntryBesideOther(record);
        store.SetString(DataUtils.DATA_KEY, entry);

        Assert.True(DataUtils.LoadData());
        Assert.Equal(fields, SavedFields());
        DataUtils.SaveData();
        // Saved twice so that the check below also shows that repeated saves leave no more than
        // one copy.
        DataUtils.SaveData();

        if (keptAside) Assert.Equal(entry, Assert.Single(store.BadCopies)[DataUtils.DATA_KEY]);
        else Assert.Empty(store.BadCopies);
        var saved = StoredDictionary();
        Assert.Equal(["other", "settingData"], saved.Keys);
        // A save writes just the members it knows, which is why an entry with an extra one is kept
        // aside.
        Assert.DoesNotContain("anExtraMember", saved["settingData"]);
        // Loads the rewritten record from a clean state: the defaults taken for bad members must
        // read back as the same fields.
        StaticData.Reset();
        Assert.True(DataUtils.LoadData());
        Assert.Equal(fields, SavedFields());
    }

    [Fact]
    public void A_save_keeps_the_better_records_another_copy_stored_meanwhile_and_its_own_settings()
    {
        store.SetString(DataUtils.DATA_KEY, EntryOf(GoodRecord));
        Assert.True(DataUtils.LoadData());
        // This copy plays on: a new Endless best and a toggled setting.
        StaticData.bestScoreB_3 = 500;
        StaticData.isSound = true;
        StaticData.colorStyle = 2;
        // Meanwhile another copy stored its own better records and other settings.
        store.SetString(DataUtils.DATA_KEY, EntryOf(GoodRecord
            .Replace("\"bestScore3\":\"152\"", "\"bestScore3\":\"900\"").Replace("\"bestScoreB_3\":\"7\"", "\"bestScoreB_3\":\"400\"")
            .Replace("\"unlockColor\":\"4\"", "\"unlockColor\":\"5\"").Replace("\"playCount\":\"40\"", "\"playCount\":\"45\"")
            .Replace("\"isRate\":\"0\"", "\"isRate\":\"1\"").Replace("\"isEffect\":\"1\"", "\"isEffect\":\"0\"")));

        // The store changed after the load, so the save has to read it again and merge, not just
        // write out the fields.
        DataUtils.SaveData();

        // Progress takes the better side: bestScore3 is 900 from the store, bestScoreB_3 is 500
        // from this copy against 400, unlockColor 5, playCount 45 and isRate true. Settings stay
        // this copy's own: isEffect remains true although the store says "0", and colorStyle is 2.
        string merged = "True True False 0 2 True True True 5 900 9999999999 31 500 88 5 45 [12/23/2026 3:33:43 PM]";
        // The merged values must reach the fields in memory too, not just the store.
        Assert.Equal(merged, SavedFields());
        StaticData.Reset();
        Assert.True(DataUtils.LoadData());
        Assert.Equal(merged, SavedFields());
        Assert.Empty(store.BadCopies);
    }

    [Fact]
    public void An_unreadable_entry_in_preferences_json_is_kept_as_a_bad_copy_before_the_save_replaces_it()
    {
        using var folder = new TempFolder();
        string file = folder[FilePreferenceStore.FILE_NAME];
        LogCapture.Start();
        // The second round finds the first copy's name taken, so its own copy must get the
        // numbered name and leave the earlier one alone.
        foreach (string copy in new[] { ".bad", ".1.bad" })
        {
            // The suffix makes the text differ per round, so a copy from the first round can't
            // satisfy the second comparison.
            string broken = $"{{\"{DataUtils.DATA_KEY}\": \"AAEAAAD/////AQ{copy}\"}}";
            File.WriteAllText(file, broken);
            // Created after the file is written, so that the store starts from the broken content.
            DataUtils.Store = new FilePreferenceStore(folder.Path);

            Assert.False(DataUtils.LoadData());
            DataUtils.SaveData();

            Assert.Equal(broken, File.ReadAllText(file + copy));
            // A new store on the same folder shows that the save reached the disk, not just the
            // memory of the previous store.
            DataUtils.Store = new FilePreferenceStore(folder.Path);
            Assert.True(DataUtils.LoadData());
        }
    }

    /// <summary>
    /// Damages a good entry 3000 times and demands that neither call throws, that a failed load
    /// changes no field, and that the entry saved afterwards loads again.
    /// </summary>
    [Fact]
    public void No_corruption_of_a_real_entry_makes_load_or_save_fail()
    {
        StaticData.isSound = false; StaticData.colorStyle = 3; StaticData.bestScore4 = 9_999_999_999;
        StaticData.playCount = 17; StaticData.bannerTime = "12/23/2026 3:33:43 PM";
        DataUtils.SaveData();
        string json = StoredDictionary()["settingData"];
        var entry = new Dictionary<string, string> { ["settingData"] = json, ["other"] = "x", ["more"] = "x" };
        byte[] records = RecordsOnly(NrbfStringDictionary.Encode(entry));
        // The fixed seed repeats the same damage on each run, so the case number in a failure
        // message can be reproduced.
        var random = new Random(4107);

        for (int i = 0; i < 3000; i++)
        {
            // A quarter of the cases damage the Base64 text, a quarter the JSON inside an intact
            // dictionary, and half the binary records, since remainders 2 and 3 both fall to the
            // last arm.
            string corrupted = (i % 4) switch
            {
                0 => CorruptText(random, Entry(entry), "ABCDEFabcdef0123456789+/="),
                1 => Entry(new Dictionary<string, string>(entry) { ["settingData"] = CorruptText(random, json, "{}\":,-01a ") }),
                _ => Convert.ToBase64String(CorruptBytes(random, records)),
            };
            StaticData.Reset();
            store.SetString(DataUtils.DATA_KEY, corrupted);

            // A load that succeeds may give any values, as the damage can leave a valid but
            // different record, so the fields are compared just when it fails.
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
        // Decoding leaves the stream where the message ends, and that position is the length to
        // keep. The stream must stay open, as a closed MemoryStream throws when its Position is
        // read.
        NrbfDecoder.Decode(stream, leaveOpen: true);
        return encoded[..(int)stream.Position];
    }

    /// <summary>
    /// One call in three cuts the text to a shorter prefix, possibly an empty one; the others
    /// overwrite one to three characters from the alphabet. A character may be replaced by itself,
    /// so the text can come back unchanged. The text must not be empty, or there is no character to
    /// index.
    /// </summary>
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
        // Works on a copy, because the caller passes the same array in every round.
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
                // Flips one to three single bits: 6 with bit 0 flipped becomes 7. Hitting the same
                // bit twice restores it, so this kind can also return the bytes unchanged.
                for (int n = random.Next(1, 4); n > 0; n--)
                    corrupted[random.Next(corrupted.Count)] ^= (byte)(1 << random.Next(8));
                break;
        }
        return corrupted.ToArray();
    }
}
