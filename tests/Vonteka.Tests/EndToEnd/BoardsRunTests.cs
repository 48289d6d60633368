/*
 * Drives whole games from input scripts, headless and inside the test process, and checks what
 * they save: the player's name, the leaderboards and the reminder schedule. Run writes the script,
 * plays it and returns the final scene with the log, while DataFile locates the saved files. Data
 * persists between calls to Run within one test, so a later start can show what an earlier one
 * saved. Each test has its own temporary folder.
 */
using System.Text;
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The real program, headless and in-process: a finished game reaches the boards file, "Rank" shows it, a trip to the background writes the schedule.</summary>
[Collection("StaticData")]
public sealed class BoardsRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-boards-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string DataFile(string name) => Path.Combine(dir, "run", "data", name);

    (JsonElement scene, string log) Run(string script, params string[] args)
    {
        // These three files are overwritten by every call, unlike the data folder, so a caller
        // must keep the returned scene and log if it needs them after another Run.
        string scriptFile = Path.Combine(dir, "script.txt"), scene = Path.Combine(dir, "scene.json"), log = Path.Combine(dir, "log.txt");
        File.WriteAllText(scriptFile, script);
        var options = LaunchOptions.Parse(args.Concat(new[]
        {
            "--headless", "--seed", "3", "--data-dir", Path.Combine(dir, "run"), "--input", scriptFile, "--dump-scene", scene, "--log", log,
        }).ToArray());
        // Clears what the previous game left in memory, so a second run in the same test depends
        // on the saved files.
        StaticData.Reset();
        Assert.Equal(0, HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads)));
        // Clone detaches the element from its document, so callers can hold it without managing
        // the document's lifetime.
        return (JsonDocument.Parse(File.ReadAllText(scene)).RootElement.Clone(), File.ReadAllText(log));
    }

    /// <summary>
    /// Walks the tree lazily, parent before children; a node without "children" counts as a leaf.
    /// </summary>
    static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                foreach (var n in Nodes(child)) yield return n;
    }

    /// <summary>
    /// The first command takes its frame, 50, from the script below, while later lines carry their
    /// own. In the second case backspace turns "Zedd" into "Zed", then "!x" adds only the x, giving
    /// "Zedx".
    /// </summary>
    [Theory]
    [InlineData("text \"Zed\"\n52 key enter", "Zed")]
    [InlineData("text \"Zedd\"\n52 key backspace\n54 text \"!x\"\n56 key enter", "Zedx")]
    [InlineData("text \"Zed\"\n52 key escape", "PLAYER")]
    public void A_typed_name_is_kept_with_Enter_and_dropped_with_Escape(string typing, string name)
    {
        // "Rank", up to "NAME", A opens the editor; the typing replaces the name from its first cell.
        Run($"5 tap start\n8 tap start\n11 tap start\n20 tap down\n30 tap a\n40 tap up\n44 tap a\n50 {typing}\n70 quit\n");

        using var profile = JsonDocument.Parse(File.ReadAllText(DataFile("profile.json")));
        Assert.Equal(name, profile.RootElement.GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("key f4")]
    [InlineData("click \"Menu Button\"")]
    public void A_paused_game_left_for_the_main_menu_counts_for_nothing(string leave)
    {
        // Drops score, then a pause; START does nothing in a game, F4 or the pause screen's button leaves it.
        var script = new StringBuilder();
        // Nine drops, at frames 130 to 290, earn a score before the pause. The test needs that: a
        // game with nothing scored would leave the boards empty anyway.
        for (int frame = 130; frame < 300; frame += 20) script.AppendLine($"{frame} tap b");
        // The dump at 330 comes after START at 320, so finding the game still paused there shows
        // that START did not resume or leave it.
        script.AppendLine("310 key escape\n320 tap start\n330 dump-state " + Path.Combine(dir, "paused.json") + $"\n340 {leave}\n400 quit");
        var (scene, log) = Run(script.ToString(), "--start", "4", "endless", "--dump-state", Path.Combine(dir, "state.json"));

        using var paused = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "paused.json")));
        Assert.True(paused.RootElement.GetProperty("isPause").GetBoolean());
        Assert.True(paused.RootElement.GetProperty("mScore").GetInt64() > 0);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "state.json")));
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, state.RootElement.GetProperty("currentView").GetInt32());
        Assert.False(state.RootElement.GetProperty("isPause").GetBoolean());
        Assert.Equal(0, StaticData.bestScoreB_4);
        // The file may be missing or may hold an empty list for this mode; only a first entry,
        // seen as an opening brace, fails. The search relies on the exact spacing of the written
        // JSON.
        Assert.False(File.Exists(DataFile("leaderboards.json")) && File.ReadAllText(DataFile("leaderboards.json")).Contains("endless4\": [{", StringComparison.Ordinal));
        Assert.DoesNotContain("ReporotScore", log);
        Assert.Contains("game: abandoned for the main menu", log);
        Assert.True(Nodes(scene).Single(n => n.GetProperty("name").GetString() == "MainView").GetProperty("active").GetBoolean());
        Assert.DoesNotContain(Nodes(scene), n => n.GetProperty("name").GetString() == "PauseLayer");
    }

    [Fact]
    public void A_finished_game_with_a_new_best_is_entered_dated_and_reported_and_Rank_shows_it()
    {
        var drops = new StringBuilder();
        // Fourteen drops, the last at frame 390, are meant to fill the board; quitting at 600
        // leaves time for the result to be saved and reported.
        for (int frame = 130; frame < 400; frame += 20) drops.AppendLine($"{frame} tap b");
        var (_, log) = Run(drops + "600 quit\n", "--start", "4", "endless");

        Assert.DoesNotContain("sign-in failed", log);
        Assert.Contains("ReporotScore: Success", log);
        using var boards = JsonDocument.Parse(File.ReadAllText(DataFile("leaderboards.json")));
        var entry = Assert.Single(boards.RootElement.GetProperty("boards").GetProperty("endless4").EnumerateArray());
        // An exact time can be expected only because the headless run's clock does not follow the
        // machine's.
        Assert.Equal("2026-01-01T12:00:00Z", entry.GetProperty("time").GetString());
        Assert.Equal("PLAYER", entry.GetProperty("name").GetString());
        long score = entry.GetProperty("score").GetInt64();
        Assert.True(score > 0);

        // Starts again on the same data folder without playing, so the score on the board has to
        // come from the file.
        var (scene, _) = Run("5 tap start\n8 tap start\n11 tap start\n20 tap down\n30 tap a\n40 quit\n");
        var view = Assert.Single(Nodes(scene), n => n.GetProperty("name").GetString() == "BoardView");
        var texts = Nodes(view).Where(n => n.TryGetProperty("text", out _)).Select(n => n.GetProperty("text").GetString()).ToList();
        Assert.Contains("ENDLESS 4 BLOCKS", texts);
        Assert.Contains(score.ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
    }

    [Fact]
    public void A_trip_to_the_background_writes_the_reminder_schedule()
    {
        Run("30 background\n40 foreground\n50 quit\n");
        using var schedule = JsonDocument.Parse(File.ReadAllText(DataFile("reminders.json")));
        var ids = schedule.RootElement.GetProperty("reminders").EnumerateArray().Select(r => r.GetProperty("id").GetInt32());
        // Compares order and count as well as values: fifteen ids, with none between 1005 and
        // 1007.
        Assert.Equal(new[] { 104, 201, 203, 207, 215, 301, 302, 1001, 1002, 1003, 1004, 1005, 1007, 1008, 1009 }, ids);
    }
}
