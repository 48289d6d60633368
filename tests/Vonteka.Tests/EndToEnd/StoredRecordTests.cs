/*
 * Checks how preferences.json comes through damaged content, two programs saving at once, a
 * termination signal and repeated kills. The damaged-file cases run the game inside the test
 * process through RunGame, which resets the static data, plays 60 headless frames and returns the
 * dumped static fields as text. The other tests start separate programs through ProgramProcess,
 * because they need real concurrency or a real end of a process. Input comes from script files
 * whose lines start with a frame number, as in "18 tap a". Where a test seeds the file, it starts
 * from GoodRecord, so untouched fields have known values to be compared with.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The stored record through the real program: bad stored records, two copies at once, and kills during saves.</summary>
[Collection("StaticData")]
public sealed class StoredRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own and
    /// finds no files from another.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A record whose every member reads, with bests a reset would lose.</summary>
    internal const string GoodRecord =
        """{"isSound":"0","isEffect":"1","isTouchOn":"0","forecastStyle":"1","colorStyle":"3","isGamePad":"1","isAds":"1","isRate":"0","unlockColor":"4","bestScore3":"152","bestScore4":"9999999999","bestScore5":"31","bestScoreB_3":"7","bestScoreB_4":"88","bestScoreB_5":"5","playCount":"40","pauseTime":"","bannerTime":"1"}""";

    /// <summary>
    /// GoodRecord as the state dump spells it, not as the file does: the stored "0" of isSound is
    /// dumped as a JSON boolean, which reads back as "False".
    /// </summary>
    static readonly Dictionary<string, string> GoodValues = new()
    {
        ["isSound"] = "False",
        ["colorStyle"] = "3",
        ["unlockColor"] = "4",
        ["bestScore3"] = "152",
        ["bestScore4"] = "9999999999",
        ["bestScore5"] = "31",
        ["bestScoreB_3"] = "7",
        ["bestScoreB_4"] = "88",
        ["bestScoreB_5"] = "5",
        ["playCount"] = "40",
    };

    /// <summary>
    /// Takes raw JSON, so the caller decides on quotes: "\"9\"" gives a string and 152 a number. A
    /// member already in the record has its quoted value replaced; the quote before the name keeps
    /// bestScore3 from matching inside another name. An unknown member is inserted before the
    /// record's only closing brace, so With("extra", "5") ends in ,"extra":5}.
    /// </summary>
    static string With(string member, string rawJson) =>
        GoodRecord.Contains($"\"{member}\":")
            ? Regex.Replace(GoodRecord, $"\"{member}\":\"[^\"]*\"", $"\"{member}\":{rawJson}")
            : GoodRecord.Replace("}", $",\"{member}\":{rawJson}}}");

    /// <summary>
    /// A preferences.json as a hostile or careless user leaves it; the fields that load differently
    /// from the good record ("member=value,..."); whether the file is kept aside as .bad.
    /// </summary>
    public static TheoryData<string, string, string, bool> BadFiles => new()
    {
        { "colour 9", StoredRecord.FileText(With("colorStyle", "\"9\"")), "colorStyle=1", true },
        { "unlocked colour 9", StoredRecord.FileText(With("unlockColor", "\"9\"")), "unlockColor=1", true },
        { "a score 1e30", StoredRecord.FileText(With("bestScore3", "\"1e30\"")), "bestScore3=0", true },
        { "a score with a blank", StoredRecord.FileText(With("bestScore3", "\" 12\"")), "bestScore3=0", true },
        { "a score 12.0", StoredRecord.FileText(With("bestScore3", "\"12.0\"")), "bestScore3=0", true },
        { "a score in hex", StoredRecord.FileText(With("bestScore3", "\"0x10\"")), "bestScore3=0", true },
        { "a negative score", StoredRecord.FileText(With("bestScoreB_4", "\"-88\"")), "bestScoreB_4=0", true },
        { "a score beyond 64 bits", StoredRecord.FileText(With("bestScore4", "\"99999999999999999999\"")), "bestScore4=0", true },
        { "a score as a JSON number", StoredRecord.FileText(With("bestScore3", "152")), "", false },
        { "a score as JSON 1e30", StoredRecord.FileText(With("bestScore3", "1e30")), "bestScore3=0", true },
        { "a null member", StoredRecord.FileText(With("playCount", "null")), "playCount=0", true },
        { "a member beyond the record's", StoredRecord.FileText(With("extra", "5")), "", true },
        { "a number key beside the entry", StoredRecord.FileText(GoodRecord, "\"volume\": 7, "), "", false },
        { "a null key beside the entry", StoredRecord.FileText(GoodRecord, "\"other\": null, "), "", false },
        { "settingData not JSON", StoredRecord.FileText("{\"bestScore3\":\"152\""), "*", true },
        { "an entry not Base64", "{\"com.korvestin.vonteka\": \"AAEAAAD/////AQ*\"}", "*", true },
        { "a file cut short", StoredRecord.FileText(GoodRecord)[..60], "*", true },
    };

    /// <summary>Into Config, the colour cycled past every colour, out through BACK (which saves).</summary>
    const string ConfigScript = """
        0 tap start
        4 tap start
        8 tap start
        12 tap down
        14 tap down
        16 tap down
        18 tap a
        20 tap down
        22 tap down
        24 tap down
        26 tap a
        28 tap a
        30 tap a
        32 tap a
        34 tap a
        36 tap a
        38 tap down
        40 tap a
        """;

    [Theory, MemberData(nameof(BadFiles))]
    public void A_bad_stored_record_starts_the_game_keeps_the_good_fields_and_is_kept_aside_once(string what, string file, string changed, bool keptAside)
    {
        string data = folder["data"], preferences = Path.Combine(data, "preferences.json"), script = folder["script.txt"];
        Directory.CreateDirectory(data);
        File.WriteAllText(preferences, file);
        // Read before the first run, because the runs save over this file and the copy kept aside
        // must match these bytes.
        byte[] original = File.ReadAllBytes(preferences);
        File.WriteAllText(script, ConfigScript);
        LogCapture.Start();

        var first = RunGame(data, null);
        // Then through Config, cycling the colour: an unlocked colour past the last must not reach it.
        var second = RunGame(data, script);

        // Starts from the good values and overrides the named fields, so "bestScore3=0" expects
        // the other nine to survive. "*" stands for a record that can't be read at all and swaps
        // in the defaults; an empty string changes nothing.
        var expected = new Dictionary<string, string>(GoodValues);
        if (changed == "*")
            expected = new() { ["colorStyle"] = "1", ["unlockColor"] = "1", ["bestScore3"] = "0", ["bestScore4"] = "0", ["playCount"] = "0" };
        else
            foreach (var pair in changed.Split(',', StringSplitOptions.RemoveEmptyEntries))
                expected[pair.Split('=')[0]] = pair.Split('=')[1];
        foreach (var (member, value) in expected)
        {
            Assert.True(value == first[member], $"{what}: {member} loaded as {first[member]}, not {value}");
            // The second run's script cycles the colour, so colorStyle can't be compared after it.
            if (member is not "colorStyle" and not "isSound")
                Assert.True(value == second[member], $"{what}: {member} was {second[member]} in the next run, not {value}");
        }
        // Two runs have passed by now, so a single .bad file also proves that the second run found
        // a repaired record and set nothing aside.
        var bad = Directory.GetFiles(data, "*.bad");
        if (keptAside)
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(bad)));
        else
            Assert.Empty(bad);
        var stored = StoredRecord.Read(preferences);
        // GoodRecord has 18 members, so the case that adds "extra" must have lost it in the save.
        Assert.Equal(18, stored.Count);
        Assert.Equal(expected["bestScore3"], stored["bestScore3"]);
        // The case's label selects this check: the two "key beside" cases need their foreign key
        // to survive the save with its text unchanged. Rewording those labels would skip it
        // silently.
        if (what.Contains("key beside"))
            Assert.Contains(what.Contains("number") ? "\"volume\": 7" : "\"other\": null", File.ReadAllText(preferences));
    }

    /// <summary>A headless run of the game with the shipped resources; its saved fields at the end, as text.</summary>
    Dictionary<string, string> RunGame(string data, string? script)
    {
        string state = folder["state.json"];
        // Both runs share this process, so without the reset the second would start with the first
        // one's static fields instead of what the file holds.
        StaticData.Reset();
        string[] input = script == null ? [] : ["--input", script];
        var options = LaunchOptions.Parse(["--headless", "--frames", "60", "--data-dir", data, "--dump-state", state, .. input]);
        Assert.Equal(0, HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads)));
        using var dump = JsonDocument.Parse(File.ReadAllText(state));
        // Numbers come out as their raw JSON text and booleans as "True" or "False", which is the
        // spelling GoodValues uses.
        return dump.RootElement.GetProperty("static").EnumerateObject().ToDictionary(m => m.Name, m => m.Value.ToString());
    }

    [Fact]
    public void Two_programs_saving_different_bests_at_once_lose_neither()
    {
        string data = folder["shared"];
        Directory.CreateDirectory(data);
        // Both endless bests start at 0, so any positive value at the end must come from the game
        // just played.
        File.WriteAllText(Path.Combine(data, "preferences.json"), StoredRecord.FileText(GoodRecord.Replace("\"bestScoreB_3\":\"7\"", "\"bestScoreB_3\":\"0\"").Replace("\"bestScoreB_4\":\"88\"", "\"bestScoreB_4\":\"0\"")));
        // Hard drops until the stack tops out: each game ends with a new best, saved at once. The
        // second program begins dropping later, so it saves after the first from a record it read before.
        string Drops(int from)
        {
            string file = folder[$"drops{from}.txt"];
            // One drop every third frame, kept below 449 to fit the 450-frame run: from 60 that is
            // 130 drops, the last at frame 447.
            File.WriteAllLines(file, Enumerable.Range(0, 200).Select(i => from + 3 * i).TakeWhile(f => f < 449).Select(f => $"{f} tap b"));
            return file;
        }
        // The size also serves as seed and endless board, so each program sets a best in a
        // different member: bestScoreB_3 or bestScoreB_4.
        string[] Args(string size, int from) =>
            ["--headless", "--realtime", "--dt", "0.02", "--frames", "450", "--seed", size, "--start", size, "endless", "--data-dir", data, "--input", Drops(from)];

        using var three = ProgramProcess.Start(Args("3", 60));
        using var four = ProgramProcess.Start(Args("4", 160));
        var (exit3, _, log3) = three.Wait(TimeSpan.FromMinutes(1));
        var (exit4, _, log4) = four.Wait(TimeSpan.FromMinutes(1));

        Assert.True(exit3 == 0, log3);
        Assert.True(exit4 == 0, log4);
        // Runs that followed one another would keep both bests without any merging, so the test
        // counts only if their lifetimes crossed.
        Assert.True(three.Started < four.Ended && four.Started < three.Ended, "the two runs did not overlap");
        var stored = StoredRecord.Read(Path.Combine(data, "preferences.json"));
        Assert.True(long.Parse(stored["bestScoreB_3"]) > 0, "the 3-cell best was lost");
        Assert.True(long.Parse(stored["bestScoreB_4"]) > 0, "the 4-cell best was lost");
        // Neither program played for these bests, so a save that wrote defaults over them would
        // show here.
        Assert.Equal("152", stored["bestScore3"]);
        Assert.Equal("9999999999", stored["bestScore4"]);
        Assert.Empty(Directory.GetFiles(data, "*.bad"));
    }

    /// <summary>
    /// The folder starts without a record. With the options still open, the signal must save the
    /// sound just turned off, hence "0"; after START has discarded the change, the signal must not
    /// bring it back, hence "1".
    /// </summary>
    [Theory]
    [InlineData(false, "0")]
    [InlineData(true, "1")]
    public void A_termination_signal_while_the_options_are_open_saves_them_as_BACK_does(bool leaveWithStart, string isSound)
    {
        string data = folder["terminated"], log = folder["terminated.log"], script = folder["options.txt"];
        Directory.CreateDirectory(data);
        // Through the splash to "Config", BGM turned off; then START leaves without saving, or the options stay open.
        var lines = new List<string> { "0 tap start", "4 tap start", "8 tap start", "12 tap down", "14 tap down", "16 tap down", "18 tap a", "20 tap a" };
        if (leaveWithStart) lines.Add("22 tap start");
        // At 0.02 s a frame this lies 2000 s away, so it is the signal that ends the program and
        // not the script.
        lines.Add("100000 quit");
        File.WriteAllLines(script, lines);

        using var program = ProgramProcess.Start(["--headless", "--realtime", "--dt", "0.02", "--seed", "1", "--data-dir", data, "--log", log, "--input", script]);
        // Polls for up to 30 s until the log shows the run has begun, so that the pause below
        // measures play and not process start-up.
        for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("run: seed")); i++) Thread.Sleep(50);
        // The script's last tap is at frame 22, 0.44 s of wall time in.
        Thread.Sleep(1500);
        program.Terminate();
        var (exit, _, _) = program.Wait(TimeSpan.FromSeconds(30));

        Assert.Equal(0, exit);
        Assert.Equal(isSound, StoredRecord.Read(Path.Combine(data, "preferences.json"))["isSound"]);
    }

    [Fact]
    public async Task A_program_killed_during_saves_leaves_the_last_good_record_every_time()
    {
        const int Lanes = 5, KillsPerLane = 50;
        // Through Config and out again, over and over: a save every twelve frames, hundreds a second.
        string script = folder["saves.txt"];
        var lines = new List<string> { "0 tap start", "4 tap start", "8 tap start" };
        int frame = 12;
        void Tap(string button) { lines.Add($"{frame} tap {button}"); frame += 2; }
        // Twelve taps two frames apart make a cycle of 24 frames; 400 cycles fill frames 12 to
        // 9610. Without --realtime they aren't paced by the clock, which packs the saves densely
        // enough for a kill to hit one.
        for (int cycle = 0; cycle < 400; cycle++)
        {
            for (int i = 0; i < 5; i++) Tap("down");
            Tap("a");
            Tap("a");
            for (int i = 0; i < 4; i++) Tap("down");
            Tap("a");
        }
        File.WriteAllLines(script, lines);

        int cutWrites = 0;
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() =>
        {
            string data = folder[$"lane{lane}"], preferences = Path.Combine(data, "preferences.json");
            Directory.CreateDirectory(data);
            File.WriteAllText(preferences, StoredRecord.FileText(GoodRecord));
            // Seeding by lane repeats the same delays on every test run while giving the lanes
            // different ones.
            var random = new Random(lane);
            for (int kill = 0; kill < KillsPerLane; kill++)
            {
                // The folder is kept from kill to kill, so each program starts on whatever the
                // previous one left behind.
                using (var program = ProgramProcess.Start(["--headless", "--seed", "1", "--data-dir", data, "--input", script]))
                {
                    Thread.Sleep(random.Next(250, 700));
                    program.Kill();
                }
                // A leftover temporary file shows that the kill came between creating it and
                // finishing the save. The lanes share this counter, hence the interlocked
                // increment.
                if (Directory.GetFiles(data, ".preferences.json.*.tmp").Length > 0) Interlocked.Increment(ref cutWrites);
                var stored = StoredRecord.Read(preferences);
                Assert.Equal(18, stored.Count);
                // The script changes none of these, so they must still equal the text in
                // GoodRecord after all 50 kills.
                foreach (var member in new[] { "bestScore3", "bestScore4", "bestScore5", "bestScoreB_3", "bestScoreB_4", "bestScoreB_5", "playCount", "unlockColor" })
                    Assert.Equal(Regex.Match(GoodRecord, $"\"{member}\":\"([^\"]*)\"").Groups[1].Value, stored[member]);
                Assert.Contains(stored["isSound"], new[] { "0", "1" });
                Assert.Empty(Directory.GetFiles(data, "*.bad"));
            }
        })).ToArray();
        // Rethrows a failed assertion from a lane, and makes the counter final before it is read.
        await Task.WhenAll(lanes);

        // Kills that cut a write in the middle left its temporary file; the next run cleared it.
        Assert.True(cutWrites > 0, "no kill came during a write");
    }
}
