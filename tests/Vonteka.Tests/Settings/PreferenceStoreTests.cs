/*
 * Describes what a preference store must guarantee, mostly for the JSON file version and briefly
 * for the one in memory. The file tests put content on disk, open a FilePreferenceStore, and check
 * values, log lines and the files beside it. A fresh store on the same folder is opened wherever a
 * value must be shown to have reached the disk. The recurring rule is that stored content is not
 * lost: unreadable or doubtful files are copied to .bad names before a write replaces them, and
 * nothing is written if that copy fails. Each test case has its own temporary folder.
 */
using System.Text;
using System.Text.Json;
using Vonteka.Platform;

namespace Vonteka.Tests.Settings;

public sealed class FilePreferenceStoreTests : IDisposable
{
    readonly TempFolder folder = new();

    string FilePath => folder[FilePreferenceStore.FILE_NAME];

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_survive_into_a_new_store_and_an_absent_key_reads_empty()
    {
        // Neither config nor vonteka exists yet, so the first write has to create both levels.
        string settings = Path.Combine(folder.Path, "config", "vonteka");
        var store = new FilePreferenceStore(settings);
        Assert.Equal("", store.GetString("com.korvestin.vonteka"));

        // The text contains + and /, and the default JSON encoder writes + as an escape. The check
        // on the raw file below requires it to be stored as plain characters.
        store.SetString("com.korvestin.vonteka", "AAEAAAD/////+w==");
        store.SetString("name", "Jörg 名前");

        var reopened = new FilePreferenceStore(settings);
        Assert.Equal("AAEAAAD/////+w==", reopened.GetString("com.korvestin.vonteka"));
        Assert.Equal("Jörg 名前", reopened.GetString("name"));
        Assert.Equal("", reopened.GetString("absent"));
        string file = File.ReadAllText(Path.Combine(settings, FilePreferenceStore.FILE_NAME));
        Assert.Contains("\"AAEAAAD/////+w==\"", file);
        Assert.Equal(["preferences.json", "preferences.json.lock"], Directory.GetFiles(settings).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_that_changes_nothing_leaves_the_file_as_it_is_and_one_that_does_replaces_it()
    {
        var store = new FilePreferenceStore(folder.Path);
        store.SetString("com.korvestin.vonteka", "AAEA");
        // An old, fixed time makes any rewrite visible; comparing with the time of the first save
        // could miss a rewrite that follows within the clock's resolution.
        var past = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(FilePath, past);
        string before = File.ReadAllText(FilePath);

        // A separate store reads the value from disk and hands back the same text, which must not
        // count as a change.
        new FilePreferenceStore(folder.Path).Update("com.korvestin.vonteka", text => text);
        Assert.Equal(past, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(before, File.ReadAllText(FilePath));

        store.Update("com.korvestin.vonteka", _ => "AAEB");
        Assert.NotEqual(past, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal("AAEB", new FilePreferenceStore(folder.Path).GetString("com.korvestin.vonteka"));
    }

    [Fact]
    public void Keys_of_other_JSON_types_are_carried_through_every_write_as_they_are()
    {
        File.WriteAllText(FilePath, """{"n": 2, "z": null, "o": {"deep": [1, true, "x"]}, "t": "text"}""");

        var store = new FilePreferenceStore(folder.Path);
        store.SetString("com.korvestin.vonteka", "AAEA");
        store.SetString("t", "new");

        using var written = JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = written.RootElement;
        // Order matters here: an existing key keeps its place when its value changes, as t does,
        // and a new key is added at the end.
        Assert.Equal(["n", "z", "o", "t", "com.korvestin.vonteka"], root.EnumerateObject().Select(m => m.Name));
        Assert.Equal(2, root.GetProperty("n").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("z").ValueKind);
        Assert.Equal("""{"deep":[1,true,"x"]}""", JsonSerializer.Serialize(root.GetProperty("o")));
        Assert.Equal("new", root.GetProperty("t").GetString());
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Theory]
    [InlineData("""{"com.korvestin.vonteka": 12}""", "is not a text")]
    // Which of two entries is the record cannot be told: neither is taken over the other.
    [InlineData("""{"com.korvestin.vonteka": "AAEB", "other": 1, "com.korvestin.vonteka": "AAEC"}""", "appears more than once")]
    public void A_value_that_does_not_read_under_a_key_read_as_text_reads_empty_and_is_kept_aside(string original, string logged)
    {
        File.WriteAllText(FilePath, original);
        // Started before the store is built, so lines from loading and from the later read are
        // both caught.
        var log = LogCapture.Start();

        var store = new FilePreferenceStore(folder.Path);

        Assert.Equal("", store.GetString("com.korvestin.vonteka"));
        Assert.Contains(log, line => line.Contains(logged));
        // Writing under the doubtful key is what would destroy the old value, so the original text
        // must be in .bad afterwards.
        store.SetString("com.korvestin.vonteka", "AAEA");
        Assert.Equal(original, File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("AAEA", new FilePreferenceStore(folder.Path).GetString("com.korvestin.vonteka"));
    }

    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not JSON", "{\"com.korvestin.vonteka\": \"AAEA"u8.ToArray() },
        { "an array", "[\"a\", \"b\"]"u8.ToArray() },
        { "a text", "\"AAEA\""u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "half a surrogate pair", "{\"a\": \"\\ud800\"}"u8.ToArray() },
        { "not UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'"', (byte)'"', (byte)'}'] },
    };

    [Theory, MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_logged_kept_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var log = LogCapture.Start();

        var store = new FilePreferenceStore(folder.Path);

        Assert.Equal("", store.GetString("a"));
        Assert.Contains(log, line => line.Contains("unreadable") && line.Contains(FilePath));
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
        // Loading copies the file and leaves the original where it is; it is replaced only by the
        // write below.
        Assert.Equal(content, File.ReadAllBytes(FilePath));

        store.SetString("a", "fresh");
        Assert.Equal("fresh", new FilePreferenceStore(folder.Path).GetString("a"));
        // The write must not refresh the copy, which still has to hold the unreadable bytes.
        Assert.True(content.SequenceEqual(File.ReadAllBytes(FilePath + ".bad")), what);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_normally()
    {
        // The three leading bytes are not part of JSON, so the store has to step over them instead
        // of treating the file as unreadable.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"a\": \"1\"}"u8]);

        Assert.Equal("1", new FilePreferenceStore(folder.Path).GetString("a"));
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void Bad_copies_take_the_first_free_name_and_one_per_stored_state()
    {
        File.WriteAllText(FilePath + ".bad", "earlier");
        File.WriteAllText(FilePath, "{\"a\": \"first\"}");
        var store = new FilePreferenceStore(folder.Path);

        // The name .bad is taken, so this copy goes to .1.bad. The second call finds the same
        // stored state and adds nothing. After the value changes, the third call makes .2.bad, and
        // the absence of .3.bad confirms the count.
        store.KeepBadCopy();
        store.KeepBadCopy();
        store.SetString("a", "second");
        store.KeepBadCopy();

        Assert.Equal("earlier", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("{\"a\": \"first\"}", File.ReadAllText(FilePath + ".1.bad"));
        Assert.Equal("second", ReadValue(FilePath + ".2.bad", "a"));
        Assert.False(File.Exists(FilePath + ".3.bad"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_leaves_the_old_file_intact()
    {
        new FilePreferenceStore(folder.Path).SetString("a", "old");

        // What a crash leaves behind: the new content, even half of it, beside the old file.
        AtomicFile.WriteTemporary(FilePath, "{\"a\": \"ne"u8);

        // The store must read the real file and ignore the half-written one beside it.
        var afterCrash = new FilePreferenceStore(folder.Path);
        Assert.Equal("old", afterCrash.GetString("a"));
        Assert.False(File.Exists(FilePath + ".bad"));

        afterCrash.SetString("a", "new");
        Assert.Equal("new", new FilePreferenceStore(folder.Path).GetString("a"));
        // The next successful save also clears up the leftover temporary file, since the listing
        // holds no third name.
        Assert.Equal(["preferences.json", "preferences.json.lock"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_folder_put_in_place_of_the_file_is_never_written_over_and_the_value_stays_in_memory()
    {
        var store = new FilePreferenceStore(folder.Path);
        store.SetString("a", "old");
        // Something put a folder where the file was: it is not a file the store may replace.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        var log = LogCapture.Start();

        // The failed write must not throw: the value is kept in memory and the failure goes to the
        // log.
        store.SetString("a", "new");

        Assert.Equal("new", store.GetString("a"));
        Assert.Contains(log, line => line.Contains("not written"));
        Assert.True(Directory.Exists(FilePath));
        // An empty folder shows that no temporary file was placed inside it either.
        Assert.Empty(Directory.GetFileSystemEntries(FilePath));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_kept_aside_is_never_overwritten()
    {
        File.WriteAllText(FilePath, "broken");
        File.WriteAllText(FilePath + ".bad", "earlier");
        // A folder in the way of the next copy's name makes the copy fail.
        Directory.CreateDirectory(FilePath + ".1.bad");
        var log = LogCapture.Start();
        var store = new FilePreferenceStore(folder.Path);

        // The store could not secure the unreadable content at .1.bad, so this write has to be
        // refused; otherwise the sole copy of that text would be gone.
        store.SetString("a", "1");

        Assert.Equal("broken", File.ReadAllText(FilePath));
        Assert.Contains(log, line => line.Contains("not written"));
    }

    /// <summary>
    /// Parses the file directly, so the check does not depend on the store's own reading. A missing
    /// key throws from GetProperty and fails the test.
    /// </summary>
    static string ReadValue(string path, string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
        return document.RootElement.GetProperty(key).GetString()!;
    }
}

/// <summary>
/// The in-memory store has to follow the same copy rule as the file store, with BadCopies in place
/// of .bad files.
/// </summary>
public class MemoryPreferenceStoreTests
{
    [Fact]
    public void Keeps_one_copy_per_stored_state()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("a", "first");

        store.KeepBadCopy();
        store.KeepBadCopy();
        store.SetString("a", "second");
        store.KeepBadCopy();

        // The first copy still reads first after the value was changed, so a copy must be a
        // snapshot and not a view of the live values.
        Assert.Equal(["first", "second"], store.BadCopies.Select(copy => copy["a"]));
        Assert.Equal("second", store.GetString("a"));
        Assert.Equal("", store.GetString("b"));
    }
}
