/*
 * Plays games from scripted or computed input, collects the GameRecord of each result, and replays
 * the records to see whether they lead to the same score, level and lines. Play runs the headless
 * host on a script and parses the record files it writes; the stage test steps a GameHarness
 * instead and takes records from a callback. Replay then plays one record by itself, and Claimed
 * puts the record's own figures into the same shape for comparison. The remaining tests spoil or
 * forge a record's JSON and check the refusal, in process or through the program's --verify
 * option.
 */
using Vonteka.Bench;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Records;

/// <summary>Game records: each game on a source of its own, recorded to its result and replayed alone.</summary>
[Collection("StaticData")]
public sealed class GameRecordTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-records-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Drops the pieces, turning and moving some, until the script ends: a few short games with retries.</summary>
    static string DropScript(int start, int pieces)
    {
        // One piece every 30 frames: a move or turn at f, then b at f + 10. With start 200 that
        // gives "200 tap left", "210 tap b", "230 tap right", "240 tap b". 80 pieces from 200 end
        // at frame 2580, so a run's --frames must be larger for the whole script to be used.
        var lines = new List<string>();
        string[] moves = { "left", "right", "a", "up", "down" };
        for (int i = 0; i < pieces; i++)
        {
            int f = start + i * 30;
            lines.Add($"{f} tap {moves[i % moves.Length]}");
            lines.Add($"{f + 10} tap b");
        }
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>
    /// Runs one headless session and returns the records it wrote. The name keys the script, the
    /// data folder and the record folder, so two runs within a test need different names to stay
    /// apart.
    /// </summary>
    List<GameRecord> Play(string name, string script, params string[] args)
    {
        string records = Path.Combine(dir, name + "-records");
        System.IO.File.WriteAllText(Path.Combine(dir, name + ".txt"), script);
        var options = LaunchOptions.Parse(args.Concat(new[]
        {
            "--headless", "--data-dir", Path.Combine(dir, name), "--input", Path.Combine(dir, name + ".txt"), "--game-records", records,
        }).ToArray());
        // Static state outlives a run within the process, so it is cleared before the host starts.
        // The "StaticData" collection keeps tests that share this state from running in parallel.
        StaticData.Reset();
        Assert.Equal(0, HeadlessHost.Run(options, GameController.ForRun));
        // Directory.GetFiles promises no order, so callers must not take the list for the order of
        // play.
        return Directory.GetFiles(records).Select(f => GameRecord.Parse(System.IO.File.ReadAllText(f))).ToList();
    }

    static ReplayOutcome Replay(GameRecord record, IResources? resources = null) =>
        GameReplay.Play(record, resources ?? new FileResources(FileResources.DefaultRoot), GameController.ForReplay);

    /// <summary>
    /// The test compares this with a separately built outcome, so ReplayOutcome has to keep
    /// comparing by value.
    /// </summary>
    static ReplayOutcome Claimed(GameRecord r) => new(r.Score, r.ReachedLevel, r.Lines);

    [Fact]
    public void Games_begun_from_the_menus_and_with_start_replay_alone_to_their_results()
    {
        // The menus: Enter on "Start", "4 Blocks" and "Endless"; the game begins in frame 60.
        string menus = "40 key enter\n50 key enter\n60 key enter\n" + DropScript(260, 80);
        var fromMenus = Play("menus", menus, "--seed", "11", "--frames", "3000");
        var started = Play("start", DropScript(200, 80), "--seed", "11", "--start", "4", "endless", "--frames", "3000");
        // With fewer than two games the check for distinct seeds below would prove nothing.
        Assert.True(fromMenus.Count >= 2, "the menu run should finish at least two games");
        foreach (var record in fromMenus.Concat(started))
        {
            Assert.Equal(GameRecord.ProductVersion, record.Version);
            Assert.Equal(1, record.Level);
            Assert.True(record.Score > 0);
            Assert.Equal(Claimed(record), Replay(record));
        }
        // Within a run every game has a seed of its own.
        Assert.Equal(fromMenus.Count, fromMenus.Select(r => r.Seed).Distinct().Count());
        Assert.Equal(started.Count, started.Select(r => r.Seed).Distinct().Count());
    }

    [Fact]
    public void A_stage_run_with_advertisements_between_its_levels_replays_to_each_of_its_results()
    {
        var resources = new FixtureResources();
        // The house ads need their catalogue, which the fixture gets from the shipped file. The
        // replays below use the same h.Resources, so they see the same advertisements.
        resources.Texts[HouseAdCatalog.ResourcePath] = System.IO.File.ReadAllText(Path.Combine(FileResources.DefaultRoot, "Ads", "catalog.json"));
        var shipped = DeploymentSettingsFile.Load(Path.Combine(FileResources.DefaultRoot, "settings.json"));
        var h = GameHarness.Started(3, stage: true, resources: resources, settings: shipped, ads: e => AdNetworks.House(e, realtime: false));
        var records = new List<GameRecord>();
        h.Game.GameRecorded = records.Add;
        var player = new PlacingPlayer(h.Game);
        var events = new List<InputEvent>();
        // Ends once a record holds three ad steps. The 200,000 frames are a bound, so a player
        // that stops making progress ends in the assertion below and not in an endless loop.
        for (int frame = 0; frame < 200_000 && !records.Any(r => r.AdSteps.Count >= 3); frame++)
        {
            events.Clear();
            player.Act(events);
            // Input is queued before Step, so what the player chose from the current state takes
            // effect in the frame about to run.
            foreach (var e in events) h.Queue(e);
            h.Step();
        }
        var run = records.Last();
        Assert.True(run.AdSteps.Count >= 3, "the placing player should clear three levels");
        Assert.Contains(run.AdSteps, s => s.Outcome != "none");
        // Three ad steps lie between levels 1 and 2, 2 and 3, and 3 and 4, so the run must have
        // reached at least level 4.
        Assert.True(run.ReachedLevel >= 4);
        // Each result of the run is a record of its own, the later ones longer.
        foreach (var record in records.Where(r => r.Seed == run.Seed))
            Assert.Equal(Claimed(record), Replay(record, h.Resources));
    }

    /// <summary>
    /// Name, spoiling function and expected reason. The replacements match the record's compact
    /// JSON text exactly, such as "size":4 without a space; if the layout or a default changes, a
    /// replacement finds nothing, the record stays good and the case fails for want of an
    /// exception.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Broken => new()
    {
        { "truncated", json => json[..(json.Length / 2)], "not a game record" },
        { "not JSON", _ => "score 1000", "not a game record" },
        { "an unknown member", json => json.Replace("\"cheat\":false", "\"cheat\":false,\"bonus\":5"), "not a game record" },
        { "a missing member", json => json.Replace("\"seed\":", "\"seedless\":"), "not a game record" },
        { "another layout", json => json.Replace("\"format\":1", "\"format\":7"), "record format 7" },
        { "six-cell pieces", json => json.Replace("\"size\":4", "\"size\":6"), "piece size 6" },
        { "no frames", json => Set(json, "frames", "0"), "0 frames" },
        { "a dump in its input", json => json.Replace("\"input\":\"", "\"input\":\"3 dump-scene x.json\\n"), "only input and frame times" },
        { "a bad frame time", json => json.Replace("\"input\":\"", "\"input\":\"3 dt -1\\n"), "frame time" },
        { "input beyond its end", json => json.Replace("\"input\":\"", "\"input\":\"99999999 tap b\\n"), "beyond the game" },
        { "cut before its result", CutShort, "does not end in its game's result" },
        { "an ad step never reached", json => json.Replace("\"adSteps\":[]", "\"adSteps\":[{\"frame\":5,\"outcome\":\"video\"}]"), "never reached" },
    };

    /// <summary>The record without its last frame: the game has not yet shown its result.</summary>
    static string CutShort(string json)
    {
        var r = GameRecord.Parse(json);
        r.Frames -= 1;
        // Input from the new end onwards must go too, or the record would be refused for input
        // beyond its end and not for the missing result. If Frames falls from 900 to 899, lines up
        // to frame 898 stay.
        r.Input = string.Concat(r.Input.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => long.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) < r.Frames).Select(l => l + "\n"));
        return r.ToJson();
    }

    /// <summary>
    /// Matches a run of digits after the quoted member name, so it suits members holding plain
    /// whole numbers.
    /// </summary>
    static string Set(string json, string member, string value) =>
        System.Text.RegularExpressions.Regex.Replace(json, $"\"{member}\":[0-9]+", $"\"{member}\":{value}");

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_truncated_or_unfinished_record_is_refused_with_its_reason(string what, Func<string, string> spoil, string reason)
    {
        var record = Play("broken", DropScript(200, 40), "--seed", "3", "--start", "4", "endless", "--frames", "1500").First();
        // Parsing and replaying share one lambda because some faults show in the text and others
        // only once the game is played, such as an ad step that is not reached.
        var e = Assert.Throws<InvalidDataException>(() => Replay(GameRecord.Parse(spoil(record.ToJson()))));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: \"{e.Message}\" does not say \"{reason}\"");
    }

    [Fact]
    public void Verify_prints_the_replayed_figures_and_exits_0_1_or_2()
    {
        var record = Play("verify", DropScript(200, 40), "--seed", "4", "--start", "5", "endless", "--frames", "1500").First();
        string good = Path.Combine(dir, "good.json"), forged = Path.Combine(dir, "forged.json"), cut = Path.Combine(dir, "cut.json");
        System.IO.File.WriteAllText(good, record.ToJson());
        // Raises the claimed score by 1000 and leaves the input alone, so the game still replays
        // to its true figures: a record of 500 would claim 1500.
        System.IO.File.WriteAllText(forged, record.ToJson().Replace($"\"score\":{record.Score}", $"\"score\":{record.Score + 1000}"));
        // The first 100 characters are a JSON object without its end, so this file fails at
        // parsing.
        System.IO.File.WriteAllText(cut, record.ToJson()[..100]);

        var (exit, stdout, _) = ProgramProcess.Run(new[] { "--verify", good });
        Assert.Equal(0, exit);
        Assert.Equal($"score {record.Score} level {record.ReachedLevel} lines {record.Lines}", stdout.Trim());

        (exit, stdout, var stderr) = ProgramProcess.Run(new[] { "--verify", forged });
        Assert.Equal(1, exit);
        // Standard output carries the replayed figures even for the forged record; the false claim
        // is reported on standard error.
        Assert.Equal($"score {record.Score} level {record.ReachedLevel} lines {record.Lines}", stdout.Trim());
        Assert.Contains($"claims score {record.Score + 1000}", stderr);

        (exit, _, stderr) = ProgramProcess.Run(new[] { "--verify", cut });
        // Exit code 2 marks a record that cannot be read, apart from 1 for one that replays to
        // other figures.
        Assert.Equal(2, exit);
        Assert.Contains("not a game record", stderr);
    }
}
