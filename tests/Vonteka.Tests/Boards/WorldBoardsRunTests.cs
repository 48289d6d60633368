using System.Text.Json.Nodes;
using Vonteka.BoardServer;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Services;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Boards;

/// <summary>
/// The real program against the board server, headless with --realtime: a finished game goes to the
/// server in the background and the board screen's WORLD page shows it; with the server down the game
/// stays in the outbox and goes with the next run.
/// </summary>
public sealed class WorldBoardsRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-world-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Path(string name) => System.IO.Path.Combine(dir, name);

    string Settings(string boardUrl)
    {
        var settings = JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(FileResources.DefaultRoot, "settings.json")))!.AsObject();
        settings["boardUrl"] = boardUrl;
        settings["adNetwork"] = "off";
        settings["crossPromotionUrl"] = "";
        string file = Path("settings.json");
        File.WriteAllText(file, settings.ToJsonString());
        return file;
    }

    /// <summary>
    /// Plays a short game of 4-cell pieces to its result, leaves it for the main menu, opens "Rank"
    /// (on the board of that game) and its WORLD page, and dumps the scene a few seconds later.
    /// </summary>
    const string PlayThenWorld = """
        200 tap left
        210 tap b
        230 tap right
        240 tap b
        260 tap left
        270 tap b
        290 tap right
        300 tap b
        320 tap left
        330 tap b
        350 tap right
        360 tap b
        380 tap left
        390 tap b
        410 tap right
        420 tap b
        440 tap left
        450 tap b
        470 tap right
        480 tap b
        500 tap left
        510 tap b
        700 wait-until ResultView 120
        40 tap down
        45 tap a
        80 tap down
        90 tap a
        120 tap right
        360 dump-scene SCENE
        361 quit
        """;

    /// <summary>From the title, once it asks for a button: "Rank" (on the board last played), its WORLD page, then the dump.</summary>
    const string OnlyWorld = """
        1 wait-until Signal 30
        30 tap b
        60 tap down
        70 tap a
        100 tap right
        340 dump-scene SCENE
        341 quit
        """;

    (int exit, string stderr, JsonObject scene) Run(string name, string script, string settings, params string[] args)
    {
        string scene = Path(name + ".scene.json"), input = Path(name + ".txt");
        File.WriteAllText(input, script.Replace("SCENE", scene));
        var (exit, _, stderr) = ProgramProcess.Run(new[] { "--headless", "--realtime", "--seed", "5", "--settings", settings, "--data-dir", Path("data"), "--input", input }.Concat(args));
        Assert.True(File.Exists(scene), $"no scene dump: {stderr}");
        return (exit, stderr, JsonNode.Parse(File.ReadAllText(scene))!.AsObject());
    }

    static IEnumerable<JsonObject> Nodes(JsonObject node)
    {
        yield return node;
        foreach (var child in node["children"]?.AsArray() ?? new JsonArray())
            foreach (var n in Nodes(child!.AsObject())) yield return n;
    }

    static JsonObject BoardView(JsonObject scene) => Nodes(scene).Single(n => (string?)n["name"] == "BoardView" && (bool)n["active"]!);

    static string Text(JsonObject view, string name) => (string)Nodes(view).First(n => (string?)n["name"] == name)["text"]!;

    /// <summary>The WORLD page's rows: (rank, name, score) of every row with a score.</summary>
    static List<(string rank, string name, string score)> WorldRows(JsonObject view) =>
        Nodes(view).Where(n => (string?)n["name"] == "Row")
            .Select(row => (Text(row, "Rank"), Text(row, "Name"), Text(row, "Score"))).Where(r => r.Item3.Length > 0).ToList();

    static int OutboxGames(string dataDir)
    {
        string file = System.IO.Path.Combine(dataDir, "data", WorldBoards.OUTBOX_FILE);
        return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!["games"]!.AsArray().Count : 0;
    }

    [Fact]
    public async Task A_finished_game_is_sent_in_the_background_and_shown_on_the_world_page()
    {
        var settings = new BoardSettings { SqliteFile = Path("boards.db"), Workers = 1 };
        await using var server = await BoardApp.CreateAsync(settings, new[] { "--urls", "http://127.0.0.1:0" }, echo: false);
        await server.StartAsync();
        var (exit, stderr, scene) = Run("play", PlayThenWorld, Settings(server.Address), "--start", "4", "endless", "--game-records", Path("records"));
        Assert.Equal(0, exit);
        var record = GameRecord.Parse(File.ReadAllText(Directory.GetFiles(Path("records")).Single()));
        var view = BoardView(scene);
        Assert.Equal("WORLD 2/6", Text(view, "Page"));
        // A realtime run names the player after the account, as a windowed one does.
        Assert.Equal(new[] { ("1", LocalGameServices.CleanName(Environment.UserName), record.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)) }, WorldRows(view));
        Assert.Equal("YOUR RANK: 1", Text(view, "Player"));
        Assert.Equal(0, OutboxGames(Path("data")));
        Assert.Contains("world boards: a game of endless4 was checked and entered", stderr);
        // The profile that ties the entry to its player holds a secret only its user may read.
        var profile = System.IO.Path.Combine(Path("data"), "data", LocalGameServices.PROFILE_FILE);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(profile));
        Assert.True(LocalGameServices.IsPlayerSecret((string)JsonNode.Parse(File.ReadAllText(profile))!["secret"]!));
    }

    [Fact]
    public async Task With_the_server_down_the_game_stays_in_the_outbox_and_goes_with_the_next_run()
    {
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}";
        var (exit, stderr, scene) = Run("down", PlayThenWorld, Settings(url), "--start", "4", "endless", "--game-records", Path("records"));
        Assert.Equal(0, exit);
        var view = BoardView(scene);
        Assert.Equal("Server not reached.", Text(view, "Empty"));
        Assert.Contains("1 NOT YET CHECKED", Text(view, "Player"));
        Assert.Equal(1, OutboxGames(Path("data")));
        Assert.Contains("stays in the outbox", stderr);

        var record = GameRecord.Parse(File.ReadAllText(Directory.GetFiles(Path("records")).Single()));
        var settings = new BoardSettings { SqliteFile = Path("boards.db"), Workers = 1 };
        await using var server = await BoardApp.CreateAsync(settings, new[] { "--urls", url }, echo: false);
        await server.StartAsync();
        (exit, stderr, scene) = Run("next", OnlyWorld, Settings(url));
        Assert.Equal(0, exit);
        Assert.Equal(0, OutboxGames(Path("data")));
        Assert.Contains("world boards: a game of endless4 was checked and entered", stderr);
        Assert.Equal(record.Score, (await server.Store.TopAsync("endless4", 10)).Single().Score);
        // The next run's WORLD page shows the game the outbox kept, as the player's own.
        view = BoardView(scene);
        Assert.Equal(("ENDLESS 4 BLOCKS", "WORLD 2/6"), (Text(view, "Board"), Text(view, "Page")));
        Assert.Equal(new[] { ("1", LocalGameServices.CleanName(Environment.UserName), record.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)) }, WorldRows(view));
        Assert.Equal("YOUR RANK: 1", Text(view, "Player"));
    }

    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
