/*
 * Runs the board server in this process on a loopback port and posts games to it over HTTP, most
 * tests running once on SQLite and once on PostgreSQL. The games come from headless runs of the
 * game itself, which a fixture shared by the tests caches under their arguments. A test turns such
 * a record into a JSON submission, honest or spoiled in one way, posts it, and checks the status,
 * the answer and the board's entries. Database names come from a static counter and SQLite
 * directories are made per test, so boards start empty. The hostile rows' labels are also the keys
 * that choose how a submission is spoiled, so table and switch must change together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vonteka.Bench;
using Vonteka.BoardServer;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Boards;

/// <summary>Recorded games for the board server's tests, played once by the real headless program.</summary>
public sealed class RecordedGames : IDisposable
{
    /// <summary>
    /// Holds the scripts, data directories and records of the fixture's runs until Dispose deletes
    /// them together.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-boardgames-").FullName;
    /// <summary>
    /// Started by the first test that asks for it, so runs on SQLite alone need no PostgreSQL. Lazy
    /// also keeps an exception from StartCluster and throws it again at later uses, without a
    /// second try.
    /// </summary>
    readonly Lazy<PostgresCluster> cluster = new(StartCluster);

    static PostgresCluster StartCluster()
    {
        string? missing = PostgresCluster.WhyNot();
        // The empty string only satisfies the parameter's type: when missing is null the condition
        // holds and no message is needed.
        Requirement.SkipUnless(missing == null, missing ?? "");
        return PostgresCluster.Start();
    }
    /// <summary>
    /// Finished runs by their joined arguments. Read and written under its own lock, and its count
    /// numbers the next run's files.
    /// </summary>
    readonly Dictionary<string, List<GameRecord>> played = new();

    /// <summary>The run's finished games (each a record), from a script that drops pieces with a few moves.</summary>
    public List<GameRecord> Play(params string[] args)
    {
        // The order of the arguments counts: the same options in another order are another key and
        // are played again.
        string key = string.Join(' ', args);
        // Held for the whole run, so a second caller with the same arguments waits and then finds
        // the games, and no two runs in here reset or use the static data at once.
        lock (played)
        {
            if (played.TryGetValue(key, out var games)) return games;
            string name = "run" + played.Count, records = Path.Combine(dir, name + "-records"), script = Path.Combine(dir, name + ".txt");
            var lines = new List<string>();
            string[] moves = { "left", "right", "a", "left", "right", "up" };
            // Sixty pairs of taps, 30 apart: the first at 200 and 210, the last at 1970 and 1980,
            // which stays below the 2000 given to --frames.
            for (int i = 0; i < 60; i++)
            {
                lines.Add($"{200 + i * 30} tap {moves[i % moves.Length]}");
                lines.Add($"{210 + i * 30} tap b");
            }
            File.WriteAllText(script, string.Join('\n', lines) + "\n");
            // A data directory of its own keeps one run's saved state from changing the next run's
            // games.
            var options = LaunchOptions.Parse(args.Concat(new[] { "--headless", "--data-dir", Path.Combine(dir, name), "--input", script, "--game-records", records, "--frames", "2000" }).ToArray());
            // The program runs inside the test process, so static state left by an earlier test or
            // run must go before it starts. The StaticData collection on the test class keeps
            // other classes of that collection from running meanwhile.
            StaticData.Reset();
            // A failed run throws here, before anything is cached, so its arguments are never
            // answered with a broken list.
            Assert.Equal(0, HeadlessHost.Run(options, GameController.ForRun));
            // Sorted by path because the file system promises no order, and the tests pick games
            // by index and expect the same ones from run to run.
            games = Directory.GetFiles(records).Order().Select(f => GameRecord.Parse(File.ReadAllText(f))).ToList();
            played[key] = games;
            return games;
        }
    }

    /// <summary>The shared PostgreSQL cluster (skips the test when there is none).</summary>
    public PostgresCluster Cluster => cluster.Value;

    public void Dispose()
    {
        // Asking for Value unconditionally would start a cluster only to stop it. The check is
        // also false when the start was skipped or failed.
        if (cluster.IsValueCreated) cluster.Value.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>The board server against SQLite and a real PostgreSQL: what it enters, what it refuses and why.</summary>
[Collection("StaticData")]
public sealed class BoardServerTests : IClassFixture<RecordedGames>, IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case, while the cluster
    /// is shared: an instance field would hand out the same database name twice.
    /// </summary>
    static int databases;
    readonly RecordedGames games;
    /// <summary>
    /// New for each test case, so the SQLite file in it starts without entries from another test.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-boards-").FullName;

    public BoardServerTests(RecordedGames games) => this.games = games;

    /// <summary>
    /// Called after the test method has ended, when its await using has already shut down the
    /// server that had the SQLite file open.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Only "postgresql" is looked for in Server; any other name would run on SQLite.
    /// </summary>
    public static TheoryData<string> Stores => new() { "sqlite", "postgresql" };

    /// <summary>
    /// The player's identity to the server: the same game sent again under it answers OK instead of
    /// Created, and /me finds the player's rank by it alone.
    /// </summary>
    const string Secret = "a-player-secret-of-forty-characters-0001";

    /// <summary>
    /// The defaults are wide enough that neither the rate limit nor the replay time decides a test
    /// which doesn't ask for it; tests about those bounds pass their own.
    /// </summary>
    async Task<BoardApp> Server(string store, int perMinute = 1000, double replaySeconds = 20, int workers = 2)
    {
        string? database = null;
        if (store == "postgresql")
        {
            string name = "boards" + Interlocked.Increment(ref databases);
            games.Cluster.CreateDatabase(name);
            database = games.Cluster.ConnectionString(name);
        }
        var settings = new BoardSettings
        {
            Database = database,
            SqliteFile = Path.Combine(dir, "boards.db"),
            Workers = workers,
            SubmissionsPerMinute = perMinute,
            ReplayTime = TimeSpan.FromSeconds(replaySeconds),
        };
        // Port 0 lets the system choose a free port, so servers can run side by side. Clients must
        // therefore be made after StartAsync, from the address the app then reports.
        var app = await BoardApp.CreateAsync(settings, new[] { "--urls", "http://127.0.0.1:0" }, echo: false);
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// The from address is what the server counts games a minute by, so a test that must not share
    /// an allowance passes another loopback address.
    /// </summary>
    static HttpClient Client(BoardApp app, string from = "127.0.0.1") => LoopbackClients.From(from, new Uri(app.Address));

    /// <summary>
    /// Score, level and version stand both beside the record and inside it, which lets a test make
    /// the two disagree. The record is parsed into a new tree at each call, so changing a
    /// submission leaves the cached game untouched.
    /// </summary>
    static JsonObject Submission(GameRecord record, string name = "ALICE") => new()
    {
        ["name"] = name,
        ["score"] = record.Score,
        ["level"] = record.ReachedLevel,
        ["version"] = record.Version,
        ["record"] = JsonNode.Parse(record.ToJson()),
    };

    static Task<(HttpStatusCode status, JsonObject body)> Post(HttpClient client, string board, string body, string? secret = Secret) =>
        Post(client, board, new StringContent(body, Encoding.UTF8, "application/json"), secret);

    static async Task<(HttpStatusCode status, JsonObject body)> Post(HttpClient client, string board, HttpContent content, string? secret)
    {
        // Escaping keeps a board name with quotes, spaces or semicolons one path segment, so it
        // reaches the server as a name. Disposing the request disposes its content too, so a
        // content object can be posted only once.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/boards/{Uri.EscapeDataString(board)}/games") { Content = content };
        if (secret != null) request.Headers.Add(BoardApp.PlayerHeader, secret);
        // As the game sends: a body the server refuses by its length is never sent.
        request.Headers.ExpectContinue = true;
        using var answer = await client.SendAsync(request);
        string text = await answer.Content.ReadAsStringAsync();
        // An answer without a body becomes an empty object, so callers that look up "error" get
        // null rather than a parse failure.
        return (answer.StatusCode, text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!.AsObject());
    }

    /// <summary>
    /// Sends a body in chunks, its length told nowhere, from a socket of its own that reads the answer
    /// while it still sends: the server finds the body too large only as it reads, answers and drops
    /// the connection, which an HTTP client that sends to the end would see only as a broken pipe.
    /// </summary>
    static async Task<(HttpStatusCode status, JsonObject body)> PostUntold(BoardApp app, string from, string board, string body, string secret)
    {
        var server = new Uri(app.Address);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Binding the local end to the given address, with any free port, makes the server count
        // this request under that address, as it does for the HTTP clients.
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(server.Host, server.Port);
        using var stream = new NetworkStream(socket);
        // Chunked encoding takes the place of a Content-Length, and Connection: close makes the
        // server end the stream, without which the read to the end would not finish. The board
        // goes in unescaped, so it must be a plain name.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /boards/{board}/games HTTP/1.1\r\nHost: {server.Authority}\r\n{BoardApp.PlayerHeader}: {secret}\r\n"
            + "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
        // Started before the body is sent, so that the answer is taken in even if the server
        // closes the connection halfway.
        var reading = new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // A write can fail because the server has answered and closed. That is an expected end of
        // sending, and the answer is still taken from the reading task.
        try
        {
            // Sends pieces of 65536 bytes and stops once the answer is complete. A 10 MB name
            // alone would fill 160 of them.
            for (int at = 0; at < bytes.Length && !reading.IsCompleted; at += 64 << 10)
            {
                // The last piece may be shorter. Chunk sizes are written in hexadecimal, so a full
                // one is announced as 10000.
                int length = Math.Min(64 << 10, bytes.Length - at);
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{length:x}\r\n"));
                await stream.WriteAsync(bytes.AsMemory(at, length));
                await stream.WriteAsync("\r\n"u8.ToArray());
            }
            // The zero-length chunk tells the server that the body is complete; it is left out
            // when the answer has already ended.
            if (!reading.IsCompleted) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        catch (IOException) { }
        string answer = await reading;
        // The status is the second word of the first line: "HTTP/1.1 413 ..." gives 413.
        var status = (HttpStatusCode)int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The answer's JSON, whatever chunks it came in.
        int start = answer.IndexOf("{\"", StringComparison.Ordinal), end = answer.LastIndexOf('}');
        // Cutting from the first {" to the last brace drops the headers and the chunk framing
        // around the object. An answer without JSON gives an empty object.
        return (status, start < 0 ? new JsonObject() : JsonNode.Parse(answer[start..(end + 1)])!.AsObject());
    }

    /// <summary>
    /// Throws on any status but success, so it also asserts that the board exists and the server
    /// still answers.
    /// </summary>
    static async Task<JsonArray> Top(HttpClient client, string board) =>
        JsonNode.Parse(await client.GetStringAsync($"/boards/{board}"))!["entries"]!.AsArray();

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task An_honest_game_is_replayed_and_entered_once_and_ranks_its_player(string store)
    {
        var records = games.Play("--start", "4", "endless", "--seed", "21");
        await using var app = await Server(store);
        using var client = Client(app);
        // Needs a run that finished at least two games; with fewer, the index fails the test.
        var (first, second) = (records[0], records[1]);
        var (status, body) = await Post(client, "endless4", Submission(first).ToJsonString());
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal(1, (int)body["rank"]!);
        // The outbox sends again when an answer was lost: the game stays entered once.
        (status, body) = await Post(client, "endless4", Submission(first).ToJsonString());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False((bool)body["entered"]!);
        (status, _) = await Post(client, "endless4", Submission(second, "BOB").ToJsonString(), Bob);
        Assert.Equal(HttpStatusCode.Created, status);

        var top = await Top(client, "endless4");
        // Computed from the records, since which of the two games scored higher depends on the
        // play and not on the order of sending.
        var expected = new[] { (first.Score, "ALICE"), (second.Score, "BOB") }.OrderByDescending(e => e.Item1).ToArray();
        Assert.Equal(expected, top.Select(e => ((long)e!["score"]!, (string)e["name"]!)).ToArray());
        using var me = new HttpRequestMessage(HttpMethod.Get, "/boards/endless4/me");
        me.Headers.Add(BoardApp.PlayerHeader, Secret);
        var mine = JsonNode.Parse(await (await client.SendAsync(me)).Content.ReadAsStringAsync())!;
        Assert.Equal(first.Score > second.Score ? 1 : 2, (int)mine["rank"]!);
        // The secret travels only in the request: it is in no answer and no log line.
        Assert.DoesNotContain(app.Requests, l => l.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(Secret, top.ToJsonString());
    }

    /// <summary>A change to a recorded game's submission, what the server says, and its status.</summary>
    public static TheoryData<string, string, int> Hostile => new()
    {
        { "forged score", "the replay scores", 422 },
        { "forged level", "the replay scores", 422 },
        { "claim beside its record", "not those of the record", 422 },
        { "another game's board", "is a game of endless4, not of stage4", 422 },
        // Another seed deals other pieces: the replay refuses where that game first parts from the record.
        { "another game's seed", "the replay: ", 422 },
        { "another version", "is not this server's", 422 },
        { "a record of another version", "played by version", 422 },
        { "a record of another format", "record format 2 is not 1", 422 },
        { "truncated body", "not a submission", 400 },
        { "a body that is not JSON", "not a submission", 400 },
        { "record cut before its result", "does not end in its game's result", 422 },
        { "record not an object", "not a JSON object", 422 },
        { "a record without its seed", "not a game record", 422 },
        { "a field no record has", "not a game record", 422 },
        { "a malformed input line", "record input", 422 },
        { "a dump inside the record", "only input and frame times", 422 },
        { "a record that never ends", "took longer than 0.1 s", 422 },
        { "more frames than a record may have", "is not 1 to 1000000", 422 },
        { "10 MB body", "larger than", 413 },
        { "10 MB body of untold length", "larger than", 413 },
        { "control characters in the name", "the name", 422 },
        { "SQL in the name", "the name", 422 },
        { "a name too long", "the name", 422 },
        { "SQL in the board", "no board named", 404 },
        { "a start at level 3", "starts at level 1", 422 },
        { "the cheat switch", "cheat switch", 422 },
        { "other hold-repeat timings", "hold-repeat timings", 422 },
        { "frames too short", "leave the window's range", 422 },
        { "frames too long", "leave the window's range", 422 },
        { "no player secret", "no player secret", 401 },
        { "a malformed player secret", "no player secret", 401 },
        { "a flood from one address", $"more than {FloodLimit} games a minute from this address", 429 },
    };

    /// <summary>The table's server takes this many games a minute from one address; each row comes from an address of its own.</summary>
    const int FloodLimit = 20;

    /// <summary>One hostile submission: where it goes, its body, the secret it carries.</summary>
    sealed record Attempt(string Board, HttpContent Body, string? Secret, bool UntoldLength = false);

    /// <summary>
    /// Builds a fresh submission of the honest game and breaks the one thing the label names. Most
    /// cases edit the JSON and fall through to the common return; those that need a special body or
    /// way of sending return at once. An unknown label would send the honest game unchanged.
    /// </summary>
    Attempt Spoil(string what, GameRecord honest)
    {
        var s = Submission(honest);
        // The same node that sits inside s, so edits to r are part of what is sent.
        var r = s["record"]!.AsObject();
        string board = "endless4";
        string? secret = Secret;
        HttpContent Json(string text) => new StringContent(text, Encoding.UTF8, "application/json");
        switch (what)
        {
            // Claim and record are raised together so that they agree: 1200 would become 1700 in
            // both. Only replaying the game can show the difference, whereas the case that raises
            // the claim alone fails on the comparison.
            case "forged score": s["score"] = honest.Score + 500; r["score"] = honest.Score + 500; break;
            case "forged level": s["level"] = honest.ReachedLevel + 1; r["reachedLevel"] = honest.ReachedLevel + 1; break;
            case "claim beside its record": s["score"] = honest.Score + 500; break;
            // The submission stays honest; only the address it is posted to names another board.
            case "another game's board": board = "stage4"; break;
            case "another game's seed": r["seed"] = honest.Seed + 1; break;
            case "another version": s["version"] = "1.9.0"; break;
            case "a record of another version": r["version"] = "1.9.0"; break;
            case "a record of another format": r["format"] = 2; break;
            // Cuts the JSON while objects are still open. The range needs a submission of at least
            // 300 characters.
            case "truncated body": return new(board, Json(s.ToJsonString()[..300]), secret);
            // Bytes that are not valid UTF-8, sent without a Content-Type, since ByteArrayContent
            // sets none.
            case "a body that is not JSON": return new(board, new ByteArrayContent(new byte[] { 0xff, 0xfe, 0, 1, (byte)'{' }), secret);
            case "record cut before its result":
                r["frames"] = honest.Frames - 1;
                // Input from the dropped frame on must go as well, so that the shortened record is
                // consistent in itself. A game of 1500 frames is cut to 1499 and keeps the lines
                // numbered below 1499.
                r["input"] = string.Concat(honest.Input.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => long.Parse(l.Split(' ')[0]) < honest.Frames - 1).Select(l => l + "\n"));
                break;
            case "record not an object": s["record"] = "a record"; break;
            case "a record without its seed": r.Remove("seed"); break;
            case "a field no record has": r["bonus"] = 100000; break;
            case "a malformed input line": r["input"] = "12 teleport to the top\n" + honest.Input; break;
            case "a dump inside the record": r["input"] = "5 dump-scene /tmp/x.json\n" + honest.Input; break;
            // Exactly the greatest count allowed, so the range check passes and the replay time
            // has to stop it; the next case is one frame over and fails the check itself.
            case "a record that never ends": r["frames"] = GameRecord.MaxFrames; break;
            case "more frames than a record may have": r["frames"] = GameRecord.MaxFrames + 1; break;
            // The length, 10485760 characters and more, is announced in the headers, so the server
            // can refuse before the body is sent. The next case sends the same body through
            // PostUntold, where it shows only while reading.
            case "10 MB body": s["name"] = new string('A', 10 << 20); break;
            case "10 MB body of untold length": s["name"] = new string('A', 10 << 20); return new(board, Json(s.ToJsonString()), secret, UntoldLength: true);
            // Serialising escapes these characters, so the body is valid JSON and the refusal has
            // to come from the check of the name.
            case "control characters in the name": s["name"] = "AL\u0001\u001bICE"; break;
            case "SQL in the name": s["name"] = "x');DROP--"; break;
            // Eleven plain letters, so that nothing but the length can be at fault.
            case "a name too long": s["name"] = "ALICEALICEA"; break;
            case "SQL in the board": board = "endless4';DROP TABLE entries;--"; break;
            case "a start at level 3": r["level"] = 3; break;
            case "the cheat switch": r["cheat"] = true; break;
            case "other hold-repeat timings": r["holdDelay"] = 0.05f; break;
            case "frames too short": r["dt"] = 0.0005f; break;
            // Here the frame time changes through an input line at frame 7, while the case before
            // sets it for the whole record: the two cover both ends of the range and both ways to
            // set it.
            case "frames too long": r["input"] = "7 dt 0.75\n" + honest.Input; break;
            // Null makes Post leave the header out altogether, unlike the next case, which sends
            // one that is malformed.
            case "no player secret": secret = null; break;
            case "a malformed player secret": secret = "short'; --"; break;
            // The game already entered, sent once more than the address may in a minute.
            case "a flood from one address": s["name"] = "BOB"; secret = Bob; break;
        }
        return new(board, Json(s.ToJsonString()), secret);
    }

    /// <summary>
    /// Must differ from Secret, so that the server sees two players: the same game sent under both
    /// is entered for each.
    /// </summary>
    const string Bob = "another-player-secret-of-forty-chars-0002";

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Every_hostile_submission_is_refused_with_its_reason_and_enters_nothing(string store)
    {
        var honest = games.Play("--start", "4", "endless", "--seed", "22")[0];
        // One worker with a replay time far below a million frames' and far above a warm replay's of
        // one short game: an honest game warms it (sent again while it runs out of time as the code compiles).
        await using var app = await Server(store, perMinute: FloodLimit, replaySeconds: 0.1, workers: 1);
        using var client = Client(app);
        // Starts as the status that keeps the loop going, so that at least one game is sent. Only
        // 422 is tried again; another status ends the loop and is judged by the assertion after
        // it.
        var warm = HttpStatusCode.UnprocessableEntity;
        for (int i = 0; i < 10 && warm == HttpStatusCode.UnprocessableEntity; i++)
            warm = (await Post(client, "endless4", Submission(honest, "BOB").ToJsonString(), Bob)).status;
        Assert.Contains(warm, new[] { HttpStatusCode.Created, HttpStatusCode.OK });
        // Wrong rows are collected and reported together, so one failing row doesn't hide the
        // rest.
        var failures = new List<string>();
        // The last part of the first row's address, counted up by row. It starts clear of the 1
        // used by client, whose ten warm-up games at most and one final game stay within the limit
        // of 20.
        int from = 10;
        foreach (var row in Hostile)
        {
            string what = (string)row[0], reason = (string)row[1];
            int status = (int)row[2];
            string address = $"127.0.0.{from++}";
            using var sender = Client(app, address);
            // Uses up this address's allowance with a game BOB has already entered, which adds
            // nothing to the board. The attempt itself is then the 21st and meets the limit.
            if (what == "a flood from one address")
                for (int i = 0; i < FloodLimit; i++) await Post(sender, "endless4", Submission(honest, "BOB").ToJsonString(), Bob);
            var attempt = Spoil(what, honest);
            var (got, answer) = attempt.UntoldLength
                ? await PostUntold(app, address, attempt.Board, await attempt.Body.ReadAsStringAsync(), attempt.Secret!)
                : await Post(sender, attempt.Board, attempt.Body, attempt.Secret);
            // Falls back to the whole answer when there is no error text, so that an unexpected
            // success is shown in the failure message.
            string said = (string?)answer["error"] ?? answer.ToJsonString();
            if ((int)got != status || !said.Contains(reason, StringComparison.Ordinal)) failures.Add($"{what}: {(int)got} \"{said}\"");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // BOB's warm-up game is the one entry expected: any further name would be a hostile row
        // that got in.
        Assert.Equal(new[] { "BOB" }, (await Top(client, "endless4")).Select(e => (string)e!["name"]!));
        Assert.Empty(await Top(client, "stage4"));
        // Still answering, and the flood's address held back alone: the honest game goes in.
        Assert.Equal(HttpStatusCode.Created, (await Post(client, "endless4", Submission(honest).ToJsonString())).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_flood_from_one_address_is_refused_while_others_are_answered(string store)
    {
        var records = games.Play("--start", "4", "endless", "--seed", "21");
        await using var app = await Server(store, perMinute: 3);
        using var flooder = Client(app, "127.0.0.2");
        var statuses = new List<HttpStatusCode>();
        string? reason = null;
        for (int i = 0; i < 6; i++)
        {
            var (status, body) = await Post(flooder, "endless4", Submission(records[0]).ToJsonString());
            statuses.Add(status);
            if (status == HttpStatusCode.TooManyRequests) reason = (string?)body["error"];
        }
        // Repeats of a game already entered answer OK but still count towards the limit, so the
        // fourth post is refused although only one game was entered.
        Assert.Equal(new[] { HttpStatusCode.Created, HttpStatusCode.OK, HttpStatusCode.OK }, statuses.Take(3));
        Assert.All(statuses.Skip(3), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        Assert.Equal("more than 3 games a minute from this address", reason);
        using var other = Client(app, "127.0.0.3");
        Assert.Equal(HttpStatusCode.Created, (await Post(other, "endless4", Submission(records[1], "BOB").ToJsonString(), Bob)).status);
        // Six posts by the flooder left one entry, and the other address added the second.
        Assert.Equal(2, (await Top(other, "endless4")).Count);
    }

    [SkippableFact]
    public async Task Two_servers_on_one_postgresql_database_serve_the_same_boards()
    {
        var records = games.Play("--start", "4", "endless", "--seed", "21");
        // Takes its number from the same counter as Server, so the name is unused in the shared
        // cluster.
        string name = "shared" + Interlocked.Increment(ref databases);
        games.Cluster.CreateDatabase(name);
        var settings = new BoardSettings { Database = games.Cluster.ConnectionString(name), Workers = 1 };
        // Both start (and migrate) at once.
        var starting = new[] { BoardApp.CreateAsync(settings, new[] { "--urls", "http://127.0.0.1:0" }, echo: false), BoardApp.CreateAsync(settings, new[] { "--urls", "http://127.0.0.1:0" }, echo: false) };
        await using var one = await starting[0];
        await using var two = await starting[1];
        await one.StartAsync();
        await two.StartAsync();
        using var a = Client(one);
        using var b = Client(two);
        // The same game by the same player reaches both servers at once, so only what they share
        // in the database can keep it from being entered twice.
        var sent = await Task.WhenAll(Post(a, "endless4", Submission(records[0]).ToJsonString()), Post(b, "endless4", Submission(records[0]).ToJsonString()));
        // Either server may win, so the statuses are sorted: 200 comes before 201. Two of the same
        // would mean that the game was entered twice or not at all.
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.Created }, sent.Select(s => s.status).Order());
        Assert.Single(await Top(b, "endless4"));
        // Compared as text because JsonArray has no equality by content.
        Assert.Equal((await Top(a, "endless4")).ToJsonString(), (await Top(b, "endless4")).ToJsonString());
    }
}
