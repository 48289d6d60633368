/*
 * Checks how files are read and written when something unexpected sits at the path: a FIFO, a
 * device link, a folder, an oversized file or a link to another file. Plant builds those obstacles
 * in a temporary folder, and the tests drive RegularFile, AtomicFile and FilePreferenceStore over
 * them, checking both the outcome and that the obstacle is still there. The headless tests then
 * run the whole game with a dump aimed at a device and with real-time pacing. The last class only
 * parses launch options.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Settings;

namespace Vonteka.Tests.Platform;

/// <summary>
/// The file rules: only regular files are read, up to a cap; temporary files are fresh and never
/// written through a planted name; a destination that is not a regular file is refused.
/// Devices are only ever reached through links in a test folder, so a fault replaces a link, never a device.
/// </summary>
public sealed partial class FileRulesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The C library call returns 0 on success, which Plant asserts so that a failed set-up does
    /// not pass for a refused read.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int mkfifo(string path, uint mode);

    /// <summary>Puts something other than a small regular file at <paramref name="path"/>.</summary>
    static void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no
                // octal literals.
                Assert.Equal(0, mkfifo(path, 0x1B6));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            // One byte over the cap is the smallest size that must be refused.
            case "over the cap":
                // Sparse: the size is there without the bytes.
                using (var f = File.Create(path)) f.SetLength(RegularFile.SettingsCap + 1L);
                break;
            // A misspelled kind stops the test here instead of leaving the path absent.
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Both theories run once per kind. The strings must match the cases in Plant and the
    /// comparisons in the preferences test, so a new kind needs all three changed.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "fifo", "link to /dev/zero", "folder", "over the cap" };

    [Theory, MemberData(nameof(Unreadable))]
    public async Task Only_regular_files_up_to_the_cap_are_read_and_a_fifo_never_blocks(string kind)
    {
        string path = folder["thing"];
        Plant(kind, path);

        // A read that opened the FIFO would wait for a writer forever.
        var read = Task.Run(() => RegularFile.ReadAllBytes(path, RegularFile.SettingsCap));
        await Returns(read, $"reading a {kind}");
        var e = await Assert.ThrowsAsync<UnusableFileException>(() => read);
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// WhenAny hands back whichever task ends first and does not throw when that task has failed,
    /// so a failed read still counts as returned and its exception is left for the caller to await.
    /// </summary>
    static async Task Returns(Task task, string what) =>
        Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))) == task, $"{what} did not return");

    [Fact]
    public void Files_up_to_the_cap_read_whole_through_links_and_absent_ones_are_not_found()
    {
        string exact = folder["exact"], link = folder["link"];
        var bytes = new byte[1000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(exact, bytes);
        File.CreateSymbolicLink(link, exact);

        Assert.Equal(bytes, RegularFile.ReadAllBytes(exact, 1000));
        Assert.Equal(bytes, RegularFile.ReadAllBytes(link, 1000));
        // The cap is inclusive: 1000 bytes pass at a cap of 1000 and are refused, not cut short,
        // at 999.
        Assert.Throws<UnusableFileException>(() => RegularFile.ReadAllBytes(exact, 999));
        Assert.Equal(FileKind.Absent, RegularFile.KindOf(folder["none"]));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(folder["none"], 10));
        // A link whose target is missing is reported like a missing file, not as an unusable one.
        File.CreateSymbolicLink(folder["dangling"], folder["none"]);
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(folder["dangling"], 10));
        // A UTF-8 byte order mark followed by the two bytes of "é": five bytes, within the cap of
        // 10, and the mark is dropped from the text.
        File.WriteAllBytes(exact, [0xEF, 0xBB, 0xBF, .. "é"u8]);
        Assert.Equal("é", RegularFile.ReadAllText(exact, 10));
    }

    [Theory, MemberData(nameof(Unreadable))]
    public async Task A_preferences_file_that_is_not_a_small_regular_file_is_logged_left_untouched_and_the_store_starts_empty(string kind)
    {
        string path = folder[FilePreferenceStore.FILE_NAME];
        Plant(kind, path);
        var log = LogCapture.Start();

        var opening = Task.Run(() => new FilePreferenceStore(folder.Path));
        await Returns(opening, $"a store over a {kind}");
        var store = await opening;
        Assert.Equal("", store.GetString("a"));
        // The store must still accept a value, yet this write must not replace what was planted;
        // the checks below look for that.
        store.SetString("a", "1");

        Assert.Contains(log, line => line.Contains(path));
        // The kind is read through the link, so a link to /dev/zero reports Special just as the
        // FIFO does; the link's own target is therefore checked separately.
        Assert.Equal(kind == "fifo" || kind == "link to /dev/zero" ? FileKind.Special : kind == "folder" ? FileKind.Directory : FileKind.Regular,
            RegularFile.KindOf(path));
        if (kind == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
        if (kind == "over the cap") Assert.Equal(RegularFile.SettingsCap + 1L, new FileInfo(path).Length);
        // No copy is kept aside and no half-made temporary file remains for any of the four kinds.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(folder.Path), e => e.EndsWith(".bad") || e.EndsWith(".tmp"));
    }

    [Fact]
    public void A_planted_temporary_name_is_never_written_through()
    {
        string path = folder[FilePreferenceStore.FILE_NAME], victim = folder["victim"];
        File.WriteAllText(victim, "victim");
        // The names a predictable writer would use, all pointing at the victim.
        File.CreateSymbolicLink(path + ".tmp", victim);
        File.CreateSymbolicLink(folder[".preferences.json.tmp"], victim);

        var store = new FilePreferenceStore(folder.Path);
        store.SetString("a", "1");
        // A second write covers replacing the file the first one made, as well as creating it.
        store.SetString("a", "2");

        Assert.Equal("victim", File.ReadAllText(victim));
        // A new store over the same folder has to load the value from disk, so this shows that
        // SetString saved it.
        Assert.Equal("2", new FilePreferenceStore(folder.Path).GetString("a"));
        // Two calls for the same destination must give different names, so a name cannot be worked
        // out from the path alone.
        string first = AtomicFile.WriteTemporary(path, "x"u8), second = AtomicFile.WriteTemporary(path, "x"u8);
        Assert.NotEqual(first, second);
        Assert.DoesNotContain(first, new[] { path + ".tmp", folder[".preferences.json.tmp"] });
    }

    [Fact]
    public void A_link_at_the_destination_is_replaced_not_written_through_and_a_device_is_refused()
    {
        string outside = folder["outside"], linked = folder["linked.json"], device = folder["device.json"];
        File.WriteAllText(outside, "outside");
        File.CreateSymbolicLink(linked, outside);
        File.CreateSymbolicLink(device, "/dev/null");

        AtomicFile.WriteAllText(linked, "new");
        Assert.Equal("outside", File.ReadAllText(outside));
        // A null target means the path is now a file of its own and no longer a link, which is why
        // the outside file keeps its text.
        Assert.Null(new FileInfo(linked).LinkTarget);
        Assert.Equal("new", File.ReadAllText(linked));

        Assert.Throws<UnusableFileException>(() => AtomicFile.WriteAllText(device, "new"));
        Assert.Equal("/dev/null", new FileInfo(device).LinkTarget);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(folder.Path), e => e.EndsWith(".tmp"));
    }
}

/// <summary>
/// Tests in one xunit collection do not run at the same time. These reset StaticData, which is
/// shared by the whole process, so they must not overlap with others that use it.
/// </summary>
[Collection("StaticData")]
public sealed class HeadlessRunRulesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_dump_aimed_at_a_device_fails_the_run_and_leaves_the_device()
    {
        string device = folder["state.json"];
        File.CreateSymbolicLink(device, "/dev/null");
        var log = LogCapture.Start();
        StaticData.Reset();
        // The dump path lies outside the data folder, so the planted link touches only the dump
        // and not the run's own files.
        var options = LaunchOptions.Parse(["--headless", "--frames", "2", "--data-dir", folder["data"], "--dump-state", device]);

        // The refused dump has to show in the exit code, not just in the log.
        Assert.Equal(1, HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads)));

        Assert.Equal("/dev/null", new FileInfo(device).LinkTarget);
        Assert.Contains(log, line => line.StartsWith("dump-state") && line.Contains("not a regular file"));
    }

    [Fact]
    public void A_realtime_run_lasts_its_frames_in_wall_time()
    {
        StaticData.Reset();
        var options = LaunchOptions.Parse(["--headless", "--realtime", "--frames", "30", "--dt", "0.02", "--data-dir", folder.Path]);
        var watch = Stopwatch.StartNew();

        Assert.Equal(0, HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads)));

        // 30 frames × 0.02 s = 0.6 s. Only a lower bound is checked, since start-up and a slow
        // machine can only add time.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.6), $"30 frames of 0.02 s took {watch.Elapsed.TotalSeconds} s");
    }
}

/// <summary>The option alone: no run, nothing shared, so these run beside the others.</summary>
public sealed class RealtimeOptionTests
{
    [Fact]
    public void Realtime_is_for_headless_runs()
    {
        Assert.True(LaunchOptions.Parse(["--headless", "--realtime"]).Realtime);
        Assert.False(LaunchOptions.Parse(["--headless"]).Realtime);
        // The message must name the option that is missing, so the user can see what to add.
        Assert.Contains("--headless", Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--realtime"])).Message);
    }
}
