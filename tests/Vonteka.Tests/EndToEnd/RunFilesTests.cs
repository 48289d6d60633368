/*
 * Starts the program as a process of its own and checks, by exit code, error output and files left
 * behind, how it treats folders, logs, scripts and settings files it cannot use. An unusable path
 * given as an option ends in a message and exit 2, while a default folder that fails, or a log
 * whose writes fail, does not stop the game. RunFilesTests keeps its files in a temporary folder,
 * which is also the working directory unless a test names another. ScriptLimitTests needs no
 * process: it calls the parsers and log functions directly to check frame limits and the escaping
 * and shortening of outside text.
 */
using System.Diagnostics;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The run's folders, log and script through the real program: refusals come first, as messages.</summary>
public sealed class RunFilesTests : IDisposable
{
    readonly TempFolder folder = new();

    public RunFilesTests()
    {
        // A plain file where a folder is needed, so "afile/below" and "afile/x.log" cannot be made
        // under it. The rows can name it by a relative path because Run uses this folder as the
        // working directory by default.
        File.WriteAllText(folder["afile"], "a file");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row is an option, an unusable value and the text the message must contain. For "." the
    /// quotes belong to that text, since a bare dot would match any full stop.
    /// </summary>
    public static TheoryData<string, string, string> UnusableOptions => new()
    {
        { "--data-dir", "/dev/null", "/dev/null" },
        { "--data-dir", "afile", "afile" },
        { "--data-dir", "afile/below", "afile/below" },
        { "--log", ".", "\".\"" },
        { "--log", "afile/x.log", "afile/x.log" },
        { "--input", ".", "\".\"" },
        { "--input", "absent.txt", "absent.txt" },
    };

    /// <summary>
    /// Run as a windowed program with no display: a refusal that came after the window would end
    /// in "cannot open a window" and exit 1 instead.
    /// </summary>
    [Theory, MemberData(nameof(UnusableOptions))]
    public void An_unusable_folder_log_or_script_is_a_message_and_exit_2_before_the_window(string option, string value, string named)
    {
        // A data folder is added only when another option is under test, so that --data-dir is not
        // given twice.
        var (exit, _, stderr) = Run(["--frames", "3", option, value, .. option == "--data-dir" ? Array.Empty<string>() : ["--data-dir", folder["data"]]],
            new Dictionary<string, string?> { ["DISPLAY"] = "" });

        Assert.True(exit == 2, $"exit {exit}:\n{stderr}");
        Assert.Contains($"vonteka: option {option}", stderr);
        Assert.Contains(named, stderr);
        // Stack trace lines in .NET begin with this text, so its absence shows that the failure
        // came out as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>Only HOME counts: unset, the account's entry in the password database is not asked, and the run keeps nothing.</summary>
    [Theory]
    [InlineData("/nonexistent-home")]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void Without_a_home_folder_nothing_is_saved_and_nothing_lands_in_the_current_folder(string? home)
    {
        // A separate empty folder, because the usual one already holds afile and the check below
        // needs an empty start. With "relative/home", a program that took HOME as it stands would
        // leave a folder here.
        string cwd = folder["cwd"];
        Directory.CreateDirectory(cwd);
        // The XDG variables are passed as null so that values from the tester's own environment do
        // not offer the program another place to write.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
            ["XDG_DATA_HOME"] = null,
        };

        var (exit, _, stderr) = Run(["--headless", "--frames", "3"], environment, cwd);

        Assert.True(exit == 0, stderr);
        Assert.Contains("files: no home folder", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.False(Directory.Exists("/nonexistent-home"));
    }

    /// <summary>A default folder that takes no file (here a file stands where it would be made) costs only what goes there.</summary>
    [Theory]
    [InlineData("XDG_CACHE_HOME")]
    [InlineData("XDG_DATA_HOME")]
    public void A_default_folder_that_cannot_be_written_costs_only_its_own_files_and_is_named(string refused)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = folder["home"] };
        foreach (var variable in new[] { "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" })
        {
            // With XDG_CACHE_HOME refused, that path is a plain file and no vonteka folder can be
            // made in it, while the other two get theirs in advance. The config folder is not
            // among the refused ones, and the write of the preferences below relies on that.
            environment[variable] = folder[variable];
            if (variable == refused) File.WriteAllText(folder[variable], "a file, not a folder");
            else Directory.CreateDirectory(Path.Combine(folder[variable], "vonteka"));
        }
        string preferences = Path.Combine(folder["XDG_CONFIG_HOME"], "vonteka", "preferences.json");
        File.WriteAllText(preferences, StoredRecord.FileText(StoredRecordTests.GoodRecord));

        var (exit, _, stderr) = Run(["--headless", "--frames", "3", "--dump-state", folder["state.json"]], environment);

        Assert.True(exit == 0, stderr);
        Assert.Contains($"files: cannot keep files in {Path.Combine(folder[refused], "vonteka")}", stderr);
        // Exactly one complaint is allowed, which shows that the two usable folders were accepted.
        Assert.Single(stderr.Split('\n'), line => line.StartsWith("files: ", StringComparison.Ordinal));
        using var state = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder["state.json"]));
        // 9999999999 does not fit in 32 bits, so the score has to pass through loading and the
        // dump as a 64-bit number. Finding it here shows that the preferences were loaded; the
        // next check shows that the run left the value in the file.
        Assert.Equal(9999999999, state.RootElement.GetProperty("static").GetProperty("bestScore4").GetInt64());
        Assert.Equal("9999999999", StoredRecord.Read(preferences)["bestScore4"]);
    }

    [Theory]
    [InlineData("2>&-", 0)]
    [InlineData("2>/dev/full", 0)]
    [InlineData("--log /dev/full", 0)]
    [InlineData("--bogus 2>&-", 2)]
    [InlineData("--bogus 2>/dev/full", 2)]
    public void A_closed_or_full_log_never_stops_the_game(string redirection, int expected)
    {
        string state = folder["state.json"];
        // A shell is needed because 2>&-, which closes the error output, is shell syntax; the
        // --log row simply adds arguments. /dev/full can be opened, but each write to it fails for
        // lack of space.
        string command = $"dotnet \"{Path.Combine(AppContext.BaseDirectory, "vonteka.dll")}\" --headless --frames 30 --data-dir \"{folder["data"]}\" --dump-state \"{state}\" {redirection}";
        var start = new ProcessStartInfo("bash", ["-c", command]) { RedirectStandardOutput = true };
        using var shell = Process.Start(start)!;
        Assert.True(shell.WaitForExit(TimeSpan.FromMinutes(1)));

        Assert.Equal(expected, shell.ExitCode);
        // The rows with the unknown option must end before any state is written. The others must
        // get through to the dump although their log writes fail.
        Assert.Equal(expected == 0, File.Exists(state));
    }

    [Fact]
    public void A_script_frame_beyond_a_day_without_frames_is_refused_at_once()
    {
        // The number still fits a 64-bit integer, so it is the limit that refuses it and not the
        // number parsing. Without --frames the limit is a day: 86400 seconds at 60 frames each
        // make 5184000.
        File.WriteAllText(folder["far.txt"], "9000000000000000000 tap a\n");

        var (exit, _, stderr) = Run(["--headless", "--data-dir", folder["data"], "--input", folder["far.txt"]]);

        Assert.Equal(2, exit);
        Assert.Contains("line 1: frame 9000000000000000000 is beyond a day of game time (5184000 frames", stderr);
    }

    [Fact]
    public async Task A_log_FIFO_without_a_reader_is_refused_at_once_and_one_with_a_reader_gets_the_log()
    {
        string fifo = folder["log.fifo"];
        // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
        // literals.
        Assert.Equal(0, Platform.FileRulesTests.mkfifo(fifo, 0x1B6));

        // This run must come before the reader below is opened, since it needs a FIFO with no
        // reader. An ordinary open for writing would wait for one, so the refusal also shows that
        // the program does not hang.
        var (exit, _, stderr) = Run(["--headless", "--frames", "3", "--data-dir", folder["data"], "--log", fifo]);
        Assert.True(exit == 2, $"exit {exit}:\n{stderr}");
        Assert.Contains("option --log: cannot write", stderr);
        Assert.Contains("is a FIFO that no program reads", stderr);

        // Opened for reading and writing, the test's end never waits, and it counts as a reader.
        using var reader = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite);
        // Read blocks until data comes, so it runs on its own task while the program is started.
        // The test's handle can also write, so the FIFO does not reach its end while it is open;
        // the loop stops at the text it looks for instead.
        var read = Task.Run(() =>
        {
            var text = new System.Text.StringBuilder();
            var buffer = new byte[4096];
            while (!text.ToString().Contains("run: seed", StringComparison.Ordinal))
                text.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, reader.Read(buffer)));
            return text.ToString();
        });
        (exit, _, stderr) = Run(["--headless", "--frames", "3", "--seed", "5", "--data-dir", folder["data"], "--log", fifo]);
        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        // The time limit turns a log that does not arrive into a failure instead of a hanging
        // test.
        Assert.Contains("run: seed 5", await read.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    (int exit, string stdout, string stderr) Run(string[] args, Dictionary<string, string?>? environment = null, string? workingDirectory = null) =>
        ProgramProcess.Run(args, environment, workingDirectory ?? folder.Path);

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D }, "Unable to translate bytes")]
    [InlineData(new byte[] { 0x5B, 0x5D }, "a JSON object")]
    [InlineData(new byte[] { 0x7B }, "")]
    public void A_settings_file_that_does_not_read_is_a_message_and_exit_2(byte[] content, string why)
    {
        // Written as raw bytes, so that no encoder replaces a malformed sequence before the
        // program reads it.
        File.WriteAllBytes(folder["settings.json"], content);

        var (exit, _, stderr) = Run(["--headless", "--frames", "3", "--data-dir", folder["data"], "--settings", folder["settings.json"]]);

        Assert.True(exit == 2, $"exit {exit}:\n{stderr}");
        Assert.Contains("vonteka: option --settings: cannot read", stderr);
        Assert.Contains(why, stderr);
        Assert.DoesNotContain("   at ", stderr);
    }
}

public class ScriptLimitTests
{
    [Theory]
    [InlineData("10 tap a", 10L, null)]
    [InlineData("9 tap a", 10L, "")]
    [InlineData("9 press a\n10 release a", 10L, "line 2: frame 10 is beyond the run's 10 frames")]
    [InlineData("5184000 quit", null, "")]
    [InlineData("5184001 quit", null, "line 1: frame 5184001 is beyond a day of game time")]
    [InlineData("9223372036854775807 tap a", null, "beyond a day")]
    public void A_frame_the_run_never_reaches_is_an_error(string script, long? frames, string? error)
    {
        // Parse stands outside Record.Exception, so a script refused by the parser itself fails
        // the test at once. A run of 10 frames has frames 0 to 9: 9 passes and 10 is refused. With
        // no frame count, 5184000 still passes and 5184001 does not.
        var parsed = InputScript.Parse(script);
        var check = Record.Exception(() => parsed.CheckFrames(frames, 1f / 60f));
        // An empty expected text marks a script that must pass, while null stands for the message
        // about frame 10 given below.
        if (error == "")
        {
            Assert.Null(check);
            return;
        }
        var e = Assert.IsType<UsageException>(check);
        Assert.Contains(error ?? $"frame 10 is beyond the run's 10 frames", e.Message);
    }

    [Fact]
    public void A_bad_token_is_echoed_short_with_its_control_characters_escaped()
    {
        // The token opens with a terminal title command, from the escape character to the bell,
        // and goes on for fifty million letters, so the message has to be both escaped and
        // shortened.
        string token = "\u001b]0;owned\u0007" + new string('x', 50_000_000);

        var e = Assert.Throws<UsageException>(() => InputScript.Parse($"1 {token}"));

        Assert.StartsWith("input script line 1: unknown action \"\\u001B]0;owned\\u0007xxx", e.Message);
        Assert.EndsWith("…\"", e.Message);
        // The words before the echo take 37 characters, which leaves at most 163 for the echoed
        // token and what closes it.
        Assert.InRange(e.Message.Length, 100, 200);
        Assert.DoesNotContain('\u001b', e.Message);
    }

    [Fact]
    public void A_bad_option_is_echoed_short_and_escaped()
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--\u001b[2J" + new string('y', 1_000_000)]));

        Assert.StartsWith("unknown option \"--\\u001B[2Jyyy", e.Message);
        // The opening words and quote take 16 characters, so 74 to 94 are left for the echo and
        // its ending, out of a million given.
        Assert.InRange(e.Message.Length, 90, 110);
    }

    /// <summary>
    /// A backslash is doubled so that a typed \n cannot be taken for an escaped line break. U+009B
    /// and U+2028 lie outside ASCII and are escaped too, while letters of other scripts and
    /// complete surrogate pairs pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb\tc\rd\\e", "a\\nb\\tc\\rd\\\\e")]
    [InlineData("\u009b31m\u2028", "\\u009B31m\\u2028")]
    [InlineData("名前😀", "名前😀")]
    public void Shown_text_escapes_what_could_drive_a_terminal(string text, string shown) =>
        Assert.Equal(shown, LogText.Shown(text));

    [Fact]
    public void Every_log_line_stays_one_line_whatever_outside_text_reaches_it()
    {
        var lines = LogCapture.Start();
        // Unlike LogText.Shown, Write leaves a backslash single, so text that was escaped earlier
        // is not escaped a second time.
        Log.Write("request failed: \u001b[2J\0name\nforged: line \\ kept");
        // The sink is removed before the assertion, so that a failed comparison does not leave the
        // list attached.
        Log.SetFlowSink(null);
        Assert.Equal(["request failed: \\u001B[2J\\u0000name\\nforged: line \\ kept"], lines);
    }

    [Fact]
    public void Shown_text_is_cut_at_80_characters_never_inside_a_pair()
    {
        Assert.Equal(new string('a', 80) + "…", LogText.Shown(new string('a', 81)));
        Assert.Equal(new string('a', 80), LogText.Shown(new string('a', 80)));
        // Length is counted in UTF-16 units: 79 letters and the emoji make 81. A cut after 80
        // would keep half of the pair, so it moves back to 79. A half that arrives alone, as in
        // the next case, is escaped.
        Assert.Equal(new string('a', 79) + "…", LogText.Shown(new string('a', 79) + "😀"));
        Assert.Equal("\\uD800x", LogText.Shown(new string([(char)0xD800, 'x'])));
    }
}
