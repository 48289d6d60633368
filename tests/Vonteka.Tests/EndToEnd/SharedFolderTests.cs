using System.Text.Json;
using System.Text.RegularExpressions;
using Vonteka.Platform;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>
/// The real program on a folder it shares: another program holding the save locks stops no frame,
/// and two copies finishing games at the same time lose none of the ten best and double none.
/// </summary>
public sealed partial class SharedFolderTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Data(string name) => Path.Combine(folder["shared"], "data", name);

    /// <summary>Hard drops every other frame from frame 10 until the script stops them: a game tops out in about a hundred frames of 0.05 s.</summary>
    static IEnumerable<string> Drops(int until) => Enumerable.Range(0, (until - 10) / 2).Select(i => $"{10 + 2 * i} tap b");

    string Script(string name, IEnumerable<string> lines)
    {
        string file = folder[name];
        File.WriteAllLines(file, lines);
        return file;
    }

    [GeneratedRegex(@"game services: game (\S+) of (\d+) points on endless3")]
    private static partial Regex FinishedGame();

    [Fact]
    public void Frames_go_on_while_another_program_holds_every_save_lock_and_the_saves_land_when_it_lets_go()
    {
        string shared = folder["shared"];
        var locks = new[] { Path.Combine(shared, "preferences.json.lock"), Data("leaderboards.json.lock"), Data("profile.json.lock") }
            .Select(file => FileLock.Acquire(file, TimeSpan.Zero)).ToList();
        string after = folder["after.json"], log = folder["log.txt"];
        // The game ends (its result view saves the record and the boards), then the script dumps the state 40 frames later.
        string script = Script("locked.txt", Drops(90).Append("90 wait-until ResultView 60").Append($"40 dump-state {after}").Append("50 quit"));
        using var program = ProgramProcess.Start(["--headless", "--realtime", "--dt", "0.05", "--seed", "5", "--start", "3", "endless",
            "--data-dir", shared, "--input", script, "--log", log]);
        try
        {
            // Not a time limit on the frames: only a guard against a program that never gets there.
            var guard = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            while (!File.Exists(after) && DateTime.UtcNow < guard) Thread.Sleep(50);
            Assert.True(File.Exists(after), "the program never reached the frames after its result view");
            using var state = JsonDocument.Parse(File.ReadAllText(after));
            Assert.True(state.RootElement.GetProperty("static").GetProperty("bestScoreB_3").GetInt64() > 0, "the game ended without a score");
            // The saves of the result view are still waiting for the locks held here, and the frames went on.
            Assert.False(File.Exists(Data("leaderboards.json")), "a save got past a lock held by another program");
        }
        finally
        {
            locks.ForEach(held => held.Dispose());
        }

        var (exit, _, stderr) = program.Wait(TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, stderr);
        var game = FinishedGame().Match(File.ReadAllText(log));
        Assert.True(game.Success, "no finished game in the log");
        using var boards = JsonDocument.Parse(File.ReadAllText(Data("leaderboards.json")));
        var entry = Assert.Single(boards.RootElement.GetProperty("boards").GetProperty("endless3").EnumerateArray());
        Assert.Equal(game.Groups[1].Value, entry.GetProperty("id").GetString());
        Assert.Equal(game.Groups[2].Value, StoredRecord.Read(Path.Combine(shared, "preferences.json"))["bestScoreB_3"]);
    }

    [Fact]
    public void Two_copies_finishing_games_on_one_folder_keep_every_game_among_the_ten_best_once()
    {
        string shared = folder["shared"];
        // Eight earlier games in the middle of the scores the copies make: the board must choose its ten.
        var earlier = Enumerable.Range(1, 8).Select(n => (id: $"earlier-{n}", score: 125L + 5 * n)).ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(Data("x"))!);
        File.WriteAllText(Data("leaderboards.json"), JsonSerializer.Serialize(new
        {
            boards = new
            {
                endless3 = earlier.Select(e => new { e.id, e.score, name = "EARLIER", time = "2026-01-01T10:00:00Z", size = 3, mode = "endless", level = 1 }),
            },
        }));
        string script = Script("games.txt", Drops(300));
        string[] Args(string seed) =>
            ["--headless", "--realtime", "--dt", "0.05", "--frames", "300", "--seed", seed, "--start", "3", "endless", "--data-dir", shared,
                "--input", script, "--log", folder[$"log{seed}.txt"]];

        using var first = ProgramProcess.Start(Args("5"));
        Thread.Sleep(700);
        using var second = ProgramProcess.Start(Args("6"));
        var (exit1, _, err1) = first.Wait(TimeSpan.FromMinutes(1));
        var (exit2, _, err2) = second.Wait(TimeSpan.FromMinutes(1));
        Assert.True(exit1 == 0, err1);
        Assert.True(exit2 == 0, err2);
        Assert.True(first.Started < second.Ended && second.Started < first.Ended, "the two copies did not overlap");

        var logs = new[] { "5", "6" }.Select(seed => File.ReadAllText(folder[$"log{seed}.txt"])).ToList();
        // Neither copy's write failed: no save took the other's file in flight.
        Assert.All(logs, log => Assert.DoesNotContain("cannot write", log));
        var finished = logs.SelectMany(log => FinishedGame().Matches(log))
            .Select(m => (id: m.Groups[1].Value, score: long.Parse(m.Groups[2].Value))).ToList();
        Assert.True(finished.Count >= 4, $"only {finished.Count} games were finished");
        var all = finished.Concat(earlier).ToList();
        Assert.Equal(all.Count, all.Select(g => g.id).Distinct().Count());

        // A file cut in the middle of a write would not parse.
        using var boards = JsonDocument.Parse(File.ReadAllText(Data("leaderboards.json")));
        var kept = boards.RootElement.GetProperty("boards").GetProperty("endless3").EnumerateArray()
            .Select(e => (id: e.GetProperty("id").GetString()!, score: e.GetProperty("score").GetInt64())).ToList();
        Assert.Equal(Math.Min(10, all.Count), kept.Count);
        Assert.Equal(kept.Count, kept.Select(e => e.id).Distinct().Count());
        Assert.All(kept, e => Assert.Contains(e, all));
        // Every game above the tenth best score is there (at the tenth, a tie may keep either).
        long tenth = all.Select(g => g.score).OrderDescending().ElementAt(Math.Min(10, all.Count) - 1);
        Assert.All(all.Where(g => g.score > tenth), g => Assert.Contains(g, kept));
        Assert.Empty(Directory.GetFiles(Data(""), ".*.tmp"));
    }
}
