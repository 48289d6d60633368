using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Boards;

/// <summary>What the game's client makes of a board server that stalls, floods, lies or refuses: only that answer is lost.</summary>
public sealed class WorldBoardsAnswerTests
{
    public static TheoryData<string, int?> Answers => new()
    {
        // A stall is cut at the request's time bound; a flood at the size bound; neither is an answer.
        { "stall", null },
        { "10 MB", null },
        { "refusal", 422 },
        { "ten entries", 200 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_answer_is_bounded_in_time_and_size_and_read_whatever_its_status(string what, int? status)
    {
        await using var server = await LoopbackServer.Start(app =>
        {
            app.MapGet("/stall", async (HttpContext c) => await Task.Delay(TimeSpan.FromMinutes(5), c.RequestAborted));
            app.MapGet("/10 MB", async (HttpContext c) =>
            {
                var chunk = new byte[64 * 1024];
                for (int i = 0; i < 160 && !c.RequestAborted.IsCancellationRequested; i++) await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
            });
            app.MapPost("/refusal", () => Results.Json(new { error = "the replay scores 10, not the claimed 99" }, statusCode: 422));
            app.MapGet("/ten entries", () => Results.Text("{\"entries\":[]}", "application/json"));
        });
        const string Secret = "a-player-secret-of-forty-characters-0001";
        // The run's first exchange starts the server's and the client's code, which a loaded machine
        // may take longer than the bound for: it is not the one measured.
        await new HttpWebClient(new WebLimits { Whole = TimeSpan.FromSeconds(60), MaxTextBytes = 16 * 1024 }).Exchange(server.Url("/ten%20entries"), Secret, null);
        var client = new HttpWebClient(new WebLimits { Whole = TimeSpan.FromSeconds(2), MaxTextBytes = 16 * 1024 });
        var clock = Stopwatch.StartNew();
        var reply = await client.Exchange(server.Url("/" + Uri.EscapeDataString(what)), Secret, what == "refusal" ? "{}" : null);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{what} took {clock.Elapsed}");
        Assert.Equal(status, reply?.Status);
        if (what == "refusal") Assert.Contains("not the claimed 99", reply!.Body, StringComparison.Ordinal);
    }
}

/// <summary>The outbox and the world pages as the answers of a server move them.</summary>
[Collection("StaticData")]
public sealed class WorldBoardsOutboxTests
{
    sealed class CannedServer : IBoardClient
    {
        public Func<string, string?, BoardReply?> Answer = (_, _) => null;
        public int Posts;

        public Task<BoardReply?> Exchange(string url, string? secret, string? body)
        {
            if (body != null) Interlocked.Increment(ref Posts);
            return Task.FromResult(Answer(url, body));
        }
    }

    static Vonteka.Platform.Automation.GameRecord Record(uint seed, long frames, long score) => new()
    {
        Format = 1,
        Version = Vonteka.Platform.Automation.GameRecord.ProductVersion,
        Size = 4,
        Mode = "endless",
        Level = 1,
        Seed = seed,
        HoldDelay = 0.3f,
        HoldPeriod = 0.1f,
        Screen = Vonteka.Platform.Automation.RecordScreen.Of(ScreenMetrics.Full(1080, 2400, 420)),
        Frames = frames,
        Dt = 1f / 60f,
        Score = score,
        ReachedLevel = 1,
    };

    /// <summary>
    /// Steps the game until <paramref name="done"/> holds: answers come from the thread pool through the
    /// main-thread queue, which a busy test run may reach late.
    /// </summary>
    static void StepUntil(GameHarness h, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            h.Step();
            Thread.Sleep(5);
        }
        Assert.True(done());
    }

    public static TheoryData<int?, int> Sends => new()
    {
        { 201, 0 },   // entered: it leaves the outbox
        { 422, 0 },   // refused for good: sending again would not help
        { 429, 1 },   // too many from this address: it waits
        { 503, 1 },
        { null, 1 },  // no answer at all
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_game_leaves_the_outbox_when_the_server_entered_or_refused_it_and_stays_otherwise(int? status, int left)
    {
        var h = new GameHarness();
        var server = new CannedServer { Answer = (url, body) => body == null ? new BoardReply(200, "{\"entries\":[]}") : status is int s ? new BoardReply(s, "{\"error\":\"no\"}") : null };
        var world = new Vonteka.Services.WorldBoards("http://boards.example", server, h.Engine, h.Documents, () => "a-player-secret-of-forty-characters-0001");
        world.Add(Record(7, 600, 120), "ALICE");
        StepUntil(h, () => server.Posts == 1 && world.Unchecked(new Vonteka.Services.BoardKind(4, false)) == left);
        // What the outbox file holds is what a next run finds.
        var again = new Vonteka.Services.WorldBoards("http://boards.example", null, h.Engine, h.Documents, () => null);
        Assert.Equal(left, again.Unchecked(new Vonteka.Services.BoardKind(4, false)));
    }

    [Fact]
    public void A_stage_runs_longer_record_replaces_its_earlier_one_and_the_outbox_keeps_at_most_twenty()
    {
        var h = new GameHarness();
        var world = new Vonteka.Services.WorldBoards("http://boards.example", null, h.Engine, h.Documents, () => null);
        var board = new Vonteka.Services.BoardKind(4, false);
        world.Add(Record(7, 600, 120), "ALICE");
        world.Add(Record(7, 900, 180), "ALICE");
        Assert.Equal(1, world.Unchecked(board));
        for (uint seed = 100; seed < 130; seed++) world.Add(Record(seed, 600, 100), "ALICE");
        Assert.Equal(Vonteka.Services.WorldBoards.MaxPending, world.Unchecked(board));
    }

    public static TheoryData<string, bool> Tops => new()
    {
        { "{\"entries\":[{\"rank\":1,\"name\":\"BOB\",\"score\":50,\"level\":2}]}", true },
        { "{\"entries\":[{\"rank\":1,\"name\":\"BOB\",\"level\":2}]}", false },
        { "{\"entries\":[{\"rank\":null,\"name\":\"BOB\",\"score\":50,\"level\":2}]}", false },
        { "{\"entries\":[{\"rank\":1,\"name\":\"BOB\",\"score\":\"50\",\"level\":2}]}", false },
        { "[1, 2, 3]", false },
        { "{\"entries\":\"all of them\"}", false },
        { "<html>", false },
    };

    [Theory]
    [MemberData(nameof(Tops))]
    public void A_world_page_shows_only_what_reads_as_a_board(string body, bool shown)
    {
        var h = new GameHarness();
        // The player has no game there yet: the rank is null, as the server says it.
        var server = new CannedServer { Answer = (url, _) => new BoardReply(200, url.EndsWith("/me", StringComparison.Ordinal) ? "{\"rank\":null,\"score\":null}" : body) };
        var world = new Vonteka.Services.WorldBoards("http://boards.example", server, h.Engine, h.Documents, () => "a-player-secret-of-forty-characters-0001");
        var board = new Vonteka.Services.BoardKind(4, false);
        world.Want(board);
        StepUntil(h, () => world.Board(board).Status != Vonteka.Services.WorldStatus.NotChecked);
        var seen = world.Board(board);
        Assert.Equal(shown ? Vonteka.Services.WorldStatus.Reached : Vonteka.Services.WorldStatus.Unreachable, seen.Status);
        Assert.Equal(shown ? new[] { "BOB" } : Array.Empty<string>(), seen.Top.Select(e => e.Name));
    }
}
