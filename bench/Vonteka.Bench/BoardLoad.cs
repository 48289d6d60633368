/*
 * Runs a load test in stages that depend on each other: the games are recorded in this process
 * first, then a private database is started, two server processes are pointed at it, and the whole
 * list of games is posted twice. A game's place in that list is its player number throughout, and
 * picks the seed, name, player header, client address and server. Run owns the temporary
 * directory, the cluster and the processes, and its nested scopes release them in reverse:
 * servers, database, directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>
/// The world boards under load: a few hundred simulated players, each with a real recorded game of
/// its own, submit at once (from loopback addresses 127.0.0.2 to .201) to two board server processes
/// on one private PostgreSQL database, then send the same games again as an outbox does after a lost
/// answer. Every honest game must be entered exactly once. Reports the answer times (p50, p99) and the
/// replays per second, in all and per replay worker (one core each).
/// </summary>
static class BoardLoad
{
    const int WorkersPerServer = 2;

    /// <summary>
    /// Returns 0 only if both row counts and both counts of expected answers equal the number of
    /// games, else 1. Needs at least one player, since Min and Max throw on an empty list.
    /// </summary>
    public static int Run(int players)
    {
        string? missing = PostgresCluster.WhyNot();
        if (missing != null)
        {
            Console.WriteLine($"boards: {missing}");
            return 1;
        }
        string dir = Directory.CreateTempSubdirectory("vonteka-boardload-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var games = RecordGames(dir, players);
            Console.WriteLine($"boards: {games.Count} games recorded in {clock.Elapsed.TotalSeconds:F1} s (frames {games.Min(g => g.record.Frames)} to {games.Max(g => g.record.Frames)})");
            using var cluster = PostgresCluster.Start();
            cluster.CreateDatabase("load");
            string connection = cluster.ConnectionString("load");
            var servers = new[] { StartServer(connection), StartServer(connection) };
            try
            {
                var urls = servers.Select(s => s.url).ToArray();
                foreach (var url in urls) WaitUntilUp(url);
                var first = Submit(games, urls, shift: 0).GetAwaiter().GetResult();
                // The repeat starts only after every first answer is in, and shift 1 sends each
                // game to the other server, so the server that gets the repeat is not the one that
                // took the game before.
                var again = Submit(games, urls, shift: 1).GetAwaiter().GetResult();
                long rows = cluster.Count("load", "SELECT COUNT(*) FROM entries");
                // More rows than distinct games mean a double entry: of 300 games, one entered
                // twice gives 301 rows and 300 distinct. A lost game lowers both.
                long distinct = cluster.Count("load", "SELECT COUNT(*) FROM (SELECT DISTINCT player, seed FROM entries) AS games");
                Report("first sending", first, games.Count, 201);
                Report("sent again", again, games.Count, 200);
                double seconds = first.elapsed.TotalSeconds + again.elapsed.TotalSeconds;
                // Both sendings count, each post as one replay: 200 games in 20 s all told are 400
                // / 20 = 20 a second, or 5 for each of the 4 workers.
                double perSecond = 2 * games.Count / seconds;
                int workers = 2 * WorkersPerServer;
                Console.WriteLine($"boards: entries {rows} rows, {distinct} distinct games, of {games.Count} honest games: {(rows == games.Count && distinct == games.Count ? "each entered exactly once" : "WRONG")}");
                Console.WriteLine($"boards: {2 * games.Count} replays in {seconds:F1} s: {perSecond:F1} replays/s, {perSecond / workers:F1} per worker process (a core each; {workers} workers, {Environment.ProcessorCount} cores)");
                return rows == games.Count && distinct == games.Count && first.ok == games.Count && again.ok == games.Count ? 0 : 1;
            }
            finally
            {
                foreach (var (process, _) in servers)
                {
                    // Takes the server's child processes down with it; waiting for the exit keeps
                    // the cluster from being stopped while a server still uses it.
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One real game per player: the first game of a headless run of its own seed, dropping pieces with a few moves.</summary>
    static List<(GameRecord record, string json)> RecordGames(string dir, int count)
    {
        var lines = new StringBuilder();
        string[] moves = { "left", "right", "a", "left", "right", "up" };
        // Round i steers at frame 200 + 30i and taps b ten frames later. The last round, i = 39,
        // falls on frames 1370 and 1380, just inside the 1400 frames each run lasts.
        for (int i = 0; i < 40; i++) lines.Append(CultureInfo.InvariantCulture, $"{200 + i * 30} tap {moves[i % moves.Length]}\n{210 + i * 30} tap b\n");
        string script = Path.Combine(dir, "drops.txt");
        File.WriteAllText(script, lines.ToString());
        var games = new List<(GameRecord, string)>();
        Log.SetSink(_ => { });
        for (int i = 0; i < count; i++)
        {
            string records = Path.Combine(dir, "records" + i.ToString(CultureInfo.InvariantCulture));
            var options = LaunchOptions.Parse(new[] { "--headless", "--start", "4", "endless", "--seed", (5000 + i).ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(dir, "run"), "--input", script, "--frames", "1400", "--game-records", records });
            // The runs share one process, so static state left by the last game has to be cleared
            // before the next.
            StaticData.Reset();
            HeadlessHost.Run(options, GameController.ForRun);
            var record = GameRecord.Parse(File.ReadAllText(Directory.GetFiles(records).Order().First()));
            games.Add((record, record.ToJson()));
        }
        Log.SetSink(line => Console.Error.WriteLine(line));
        return games;
    }

    static (Process process, string url) StartServer(string connection)
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BoardServer.dll"), "--urls", $"http://127.0.0.1:{port}", "--database", connection,
            "--workers", WorkersPerServer.ToString(CultureInfo.InvariantCulture), "--submissions-per-minute", "100000" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Both redirected streams have to be read, or a full pipe would block the server; ordinary
        // output is dropped and errors are passed on.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, $"http://127.0.0.1:{port}");
    }

    /// <summary>
    /// Tries up to 150 times with 200 ms between, so about 30 s plus the time of the requests
    /// themselves. Result wraps a refused connection or a timeout in an AggregateException, which
    /// counts as not up yet.
    /// </summary>
    static void WaitUntilUp(string url)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 150; i++)
        {
            try
            {
                if (client.GetAsync(url + "/boards/endless4").Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException) { }
            Thread.Sleep(200);
        }
        throw new InvalidOperationException($"the board server at {url} did not start");
    }

    /// <summary>Every player sends its game at once, player i to server (i + shift) mod 2, from 127.0.0.(2 + i mod 200).</summary>
    static async Task<(List<double> millis, int ok, TimeSpan elapsed)> Submit(List<(GameRecord record, string json)> games, string[] urls, int shift)
    {
        var clients = Enumerable.Range(0, 200).Select(i => LoopbackClients.From($"127.0.0.{2 + i}")).ToArray();
        int expected = shift == 0 ? 201 : 200;
        var clock = Stopwatch.StartNew();
        // WhenAll walks the whole Select first, and each lambda runs only to its first real wait,
        // so the posts are under way together.
        var answers = await Task.WhenAll(games.Select(async (game, i) =>
        {
            var body = new JsonObject
            {
                ["name"] = "P" + i.ToString("D4", CultureInfo.InvariantCulture),
                ["score"] = game.record.Score,
                ["level"] = game.record.ReachedLevel,
                ["version"] = game.record.Version,
                ["record"] = JsonNode.Parse(game.json),
            }.ToJsonString();
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{urls[(i + shift) % 2]}/boards/endless4/games") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Built from i alone, so a repeat carries the same player as the first sending.
            request.Headers.Add(HttpWebClient.PlayerHeader, $"load-test-player-{i:D6}-with-a-secret-of-its-own");
            // Starts after the body is built; SendAsync returns once the whole answer is read, so
            // the time covers the answer's body too.
            var sent = Stopwatch.StartNew();
            using var answer = await clients[i % clients.Length].SendAsync(request);
            double ms = sent.Elapsed.TotalMilliseconds;
            if ((int)answer.StatusCode != expected) Console.Error.WriteLine($"boards: player {i}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            return (ms, (int)answer.StatusCode == expected);
        }));
        var elapsed = clock.Elapsed;
        foreach (var c in clients) c.Dispose();
        return (answers.Select(a => a.ms).Order().ToList(), answers.Count(a => a.Item2), elapsed);
    }

    /// <summary>
    /// The times must be sorted and not empty. A percentile is the value at rank ceil(p * n): for
    /// 250 times, p50 is rank 125 (index 124) and p99 is rank 248 (index 247), since 247.5 rounds
    /// up.
    /// </summary>
    static void Report(string what, (List<double> millis, int ok, TimeSpan elapsed) run, int count, int status)
    {
        double Percentile(double p) => run.millis[Math.Min(run.millis.Count - 1, (int)Math.Ceiling(p * run.millis.Count) - 1)];
        Console.WriteLine($"boards: {what}: {run.ok} of {count} answered {status}, in {run.elapsed.TotalSeconds:F1} s; answer time p50 {Percentile(0.5):F0} ms, p99 {Percentile(0.99):F0} ms, max {run.millis[^1]:F0} ms");
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener closes on return so that the server can bind the
    /// number.
    /// </summary>
    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
