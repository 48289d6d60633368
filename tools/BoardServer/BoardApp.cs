/*
 * Serves the score boards over HTTP and lets a game in only after replaying it. CreateAsync
 * migrates the store, then wires request logging, rate limiting and the routes, and leaves the
 * start to StartAsync or RunAsync. A submission runs through SubmitAsync from cheap tests to dear
 * ones: board, player secret, size, JSON, Check, a replay in the shared ReplayPool, and last the
 * write to BoardStore. Refuse and the rate limiter leave their reason in HttpContext.Items, where
 * the logging middleware picks it up as the response starts.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Services;

namespace Vonteka.BoardServer;

/// <summary>What a player sends for one finished game.</summary>
public sealed class Submission
{
    [JsonRequired] public string Name { get; set; } = "";
    [JsonRequired] public long Score { get; set; }
    [JsonRequired] public int Level { get; set; }
    [JsonRequired] public string Version { get; set; } = "";
    [JsonRequired] public JsonElement Record { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(Submission))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(RankAnswer))]
[JsonSerializable(typeof(EnteredAnswer))]
[JsonSerializable(typeof(RefusedAnswer))]
sealed partial class BoardJson : JsonSerializerContext
{
}

public sealed record BoardAnswer(string Board, List<BoardRow> Entries);
public sealed record RankAnswer(string Board, long? Rank, long? Score);
public sealed record EnteredAnswer(bool Entered, long? Rank, string? Note);
public sealed record RefusedAnswer(string Error);

/// <summary>
/// The world boards' server: <c>POST /boards/{board}/games</c> enters a finished game once its
/// record's replay gives the claimed score; <c>GET /boards/{board}</c> answers the top entries and
/// <c>GET /boards/{board}/me</c> the player's own rank. The player is known by a secret sent in the
/// <c>X-Vonteka-Player</c> header, of which the server keeps only the SHA-256 hash; the secret is
/// never logged or sent back. Every request is logged as "METHOD PATH STATUS" (and a refusal's
/// reason) on standard output and in <see cref="Requests"/>. The server keeps no state of its own
/// beyond the database, so several may serve one PostgreSQL database.
/// </summary>
public sealed class BoardApp : IAsyncDisposable
{
    public const string PlayerHeader = "X-Vonteka-Player";
    /// <summary>
    /// Inclusive bounds, in seconds, that Check sets on a record's shortest and longest frame:
    /// 0.001 and 0.5 pass, 0.0005 and 0.6 do not.
    /// </summary>
    public const float MinFrameTime = 1f / 1000f, MaxFrameTime = 0.5f;
    const string SubmitPolicy = "submissions";

    readonly WebApplication app;
    readonly ReplayPool pool;

    BoardApp(WebApplication app, ReplayPool pool, BoardStore store)
    {
        this.app = app;
        this.pool = pool;
        Store = store;
    }

    public BoardStore Store { get; }
    public ReplayPool Pool => pool;
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// Read it after StartAsync has completed: Kestrel then lists what it really bound, so a
    /// requested port 0 shows as the port chosen.
    /// </summary>
    public string Address => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    public static async Task<BoardApp> CreateAsync(BoardSettings settings, string[] args, bool echo = true)
    {
        var store = settings.Database is { } connection ? BoardStore.Postgres(connection) : BoardStore.Sqlite(settings.SqliteFile);
        // Runs before the web application and the pool exist, so a database failure leaves neither
        // to clean up and no request meets an unmigrated store.
        await store.MigrateAsync();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Also stops bodies that declare no length: reading past the limit throws the 413 that
        // SubmitAsync catches.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxBodyBytes);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, BoardJson.Default));
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One fixed window per remote address; connections without a known address share one.
            // With no queue, a request over the limit is refused at once: at 12 a minute, the
            // thirteenth within a window gets 429.
            limiter.AddPolicy(SubmitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.SubmissionsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            limiter.OnRejected = (rejected, cancel) =>
            {
                // The handler does not run for a rejected request, so Refuse cannot record the
                // reason; it is set here for the log line.
                rejected.HttpContext.Items[RefusalKey] = $"more than {settings.SubmissionsPerMinute} games a minute from this address";
                return new ValueTask(rejected.HttpContext.Response.WriteAsJsonAsync(
                    new RefusedAnswer($"more than {settings.SubmissionsPerMinute} games a minute from this address"), BoardJson.Default.RefusedAnswer, cancellationToken: cancel));
            };
        });
        var web = builder.Build();
        var pool = new ReplayPool(settings.Workers, settings.ReplayTime);
        var boards = new BoardApp(web, pool, store);
        // Sits ahead of the rate limiter so that rejected requests are logged too.
        web.Use((context, next) =>
        {
            // Put off until the headers are about to go out, because the status code and the
            // refusal's reason are not settled earlier.
            context.Response.OnStarting(() =>
            {
                string line = $"{context.Request.Method} {context.Request.Path} {context.Response.StatusCode}";
                if (context.Items[RefusalKey] is string reason) line += ": " + reason;
                boards.Requests.Enqueue(line);
                if (echo) Console.WriteLine(line);
                return Task.CompletedTask;
            });
            return next(context);
        });
        web.UseRateLimiter();
        web.MapGet("/boards/{board}", async (string board, int? count) =>
        {
            if (!IsBoard(board)) return NoBoard(board);
            // No count gives 10 entries; 0 becomes 1 and 500 becomes 100.
            return Results.Json(new BoardAnswer(board, await store.TopAsync(board, Math.Clamp(count ?? 10, 1, 100))), BoardJson.Default.BoardAnswer);
        });
        web.MapGet("/boards/{board}/me", async (HttpContext context, string board) =>
        {
            if (!IsBoard(board)) return NoBoard(board);
            if (PlayerHash(context.Request) is not { } player) return Refuse(context, StatusCodes.Status401Unauthorized, "no player secret, or a malformed one");
            var rank = await store.RankAsync(board, player);
            return Results.Json(new RankAnswer(board, rank?.rank, rank?.score), BoardJson.Default.RankAnswer);
        });
        // Only this route spends permits, and it does so before the handler runs, so refused
        // submissions count against the limit as well.
        web.MapPost("/boards/{board}/games", (HttpContext context, string board) => boards.SubmitAsync(context, board, settings))
            .RequireRateLimiting(SubmitPolicy);
        return boards;
    }

    const string RefusalKey = "refusal";

    static IResult Refuse(HttpContext context, int status, string reason)
    {
        context.Items[RefusalKey] = reason;
        return Results.Json(new RefusedAnswer(reason), BoardJson.Default.RefusedAnswer, statusCode: status);
    }

    static IResult NoBoard(string board) =>
        Results.Json(new RefusedAnswer($"no board named \"{Shown(board)}\""), BoardJson.Default.RefusedAnswer, statusCode: StatusCodes.Status404NotFound);

    static bool IsBoard(string board) => BoardKind.All.Any(k => k.Key == board);

    /// <summary>Outside text in a reason: short, and without control characters.</summary>
    static string Shown(string text) => Vonteka.Platform.LogText.Shown(text);

    /// <summary>The hash of the player's secret: 32 to 128 characters of letters, digits, '-' and '_'; null for anything else.</summary>
    static string? PlayerHash(HttpRequest request)
    {
        if (!request.Headers.TryGetValue(PlayerHeader, out var values) || values.Count != 1) return null;
        string secret = values[0] ?? "";
        if (secret.Length is < 32 or > 128 || !secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        // The result is 64 lowercase hex digits, the key under which the store knows the player;
        // changing the encoding or the case would cut players off from their entries.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
    }

    async Task<IResult> SubmitAsync(HttpContext context, string board, BoardSettings settings)
    {
        if (!IsBoard(board)) return NoBoard(board);
        if (PlayerHash(context.Request) is not { } player) return Refuse(context, StatusCodes.Status401Unauthorized, "no player secret, or a malformed one");
        // ContentLength is null for a chunked body; the comparison is then false, and the limit is
        // enforced during the read below instead.
        if (context.Request.ContentLength > settings.MaxBodyBytes) return Refuse(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {settings.MaxBodyBytes} bytes");
        Submission? submission;
        try
        {
            submission = await JsonSerializer.DeserializeAsync(context.Request.Body, BoardJson.Default.Submission, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {settings.MaxBodyBytes} bytes");
        }
        catch (JsonException e)
        {
            return Refuse(context, StatusCodes.Status400BadRequest, "not a submission: " + Shown(e.Message));
        }
        // A body holding just the JSON literal null deserializes to null without an exception.
        if (submission == null) return Refuse(context, StatusCodes.Status400BadRequest, "not a submission");
        if (Check(submission, board, settings, out var record) is { } refusal) return Refuse(context, StatusCodes.Status422UnprocessableEntity, refusal);
        // May wait for a free worker. An aborted request gives up that wait, but a replay already
        // begun runs on to its answer or its time limit.
        var answer = await pool.ReplayAsync(record!, context.RequestAborted);
        // An answer holds either a Refusal or an Outcome, which is why Outcome can be read without
        // a test below.
        if (answer.Refusal is { } failed) return Refuse(context, StatusCodes.Status422UnprocessableEntity, "the replay: " + failed);
        var shown = answer.Outcome!.Value;
        // The replay decides, not the claim: if 5000 at level 3 is claimed and the replay gives
        // 4800 at level 3, the game is refused with 422.
        if (shown.Score != submission.Score || shown.Level != submission.Level)
            return Refuse(context, StatusCodes.Status422UnprocessableEntity,
                string.Create(CultureInfo.InvariantCulture, $"the replay scores {shown.Score} at level {shown.Level}, not the claimed {submission.Score} at level {submission.Level}"));
        string recordHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(record!.ToJson())));
        // Score, level and lines are taken from the replay, not from the submission. A false
        // result means the store has this game already.
        bool entered = await Store.EnterAsync(new ProvenGame(board, player, submission.Name, record.Seed, shown.Score, shown.Level, shown.Lines,
            record.Frames, record.Version, recordHash, DateTime.UtcNow));
        var rank = await Store.RankAsync(board, player);
        // A repeated submission is no error: it gets 200 with a note and the player's rank, where
        // a new game gets 201, so a client may send again after a lost answer.
        return Results.Json(new EnteredAnswer(entered, rank?.rank, entered ? null : "this game is entered already"), BoardJson.Default.EnteredAnswer,
            statusCode: entered ? StatusCodes.Status201Created : StatusCodes.Status200OK);
    }

    /// <summary>The checks before a replay, each refusal with its reason; null when the game may be replayed.</summary>
    static string? Check(Submission s, string board, BoardSettings settings, out GameRecord? record)
    {
        // Stays null if a test fails before the parse; once Check returns null it is set, which
        // the caller's record! relies on.
        record = null;
        string version = GameRecord.ProductVersion;
        if (s.Version != version) return $"version \"{Shown(s.Version)}\" is not this server's {version}";
        // A name that cleaning would alter is refused, not corrected, so the player learns of it
        // instead of finding a different name entered.
        if (LocalGameServices.CleanName(s.Name) != s.Name || s.Name.Length > LocalGameServices.NAME_LENGTH)
            return $"the name \"{Shown(s.Name)}\" is not 1 to {LocalGameServices.NAME_LENGTH} of the letters, digits, spaces and . _ - the boards draw";
        if (s.Record.ValueKind != JsonValueKind.Object) return "the record is not a JSON object";
        try { record = GameRecord.Parse(s.Record.GetRawText()); }
        catch (InvalidDataException e) { return "the record: " + e.Message; }
        // The record carries its own version, apart from the submission's; both must match, as the
        // replay runs this server's game code.
        if (record.Version != version) return $"the record was played by version \"{Shown(record.Version)}\", not this server's {version}";
        // Rebuilds the board key from the record itself: Stage true and Size 5 give "stage5",
        // which must equal the board in the request's path.
        string played = (record.Stage ? "stage" : "endless") + record.Size.ToString(CultureInfo.InvariantCulture);
        if (played != board) return $"the record is a game of {played}, not of {board}";
        if (record.Level != 1) return $"a game on the boards starts at level 1; this one started at level {record.Level}";
        if (record.Cheat) return "a game played with the cheat switch on is not entered";
        // The game holds its timings within these ranges: a record outside them cannot have been played.
        if (record.HoldDelay is < HoldRepeat.MinDelay or > HoldRepeat.MaxDelay || record.HoldPeriod is < HoldRepeat.MinPeriod or > HoldRepeat.MaxPeriod)
            return string.Create(CultureInfo.InvariantCulture,
                $"hold-repeat timings of {record.HoldDelay} / {record.HoldPeriod} s leave the game's {HoldRepeat.MinDelay} to {HoldRepeat.MaxDelay} / {HoldRepeat.MinPeriod} to {HoldRepeat.MaxPeriod} s");
        if (record.Frames > settings.MaxFrames) return $"{record.Frames} frames is more than the {settings.MaxFrames} a record may have";
        var (min, max) = record.FrameTimeRange();
        if (min < MinFrameTime || max > MaxFrameTime)
            return string.Create(CultureInfo.InvariantCulture, $"frame times from {min} to {max} s leave the window's range, {MinFrameTime} to {MaxFrameTime} s");
        // Compares the claim with what the record says of itself, which costs no worker;
        // SubmitAsync later compares it with what the replay shows.
        if (record.Score != s.Score || record.ReachedLevel != s.Level) return "the claimed score and level are not those of the record";
        return null;
    }

    public Task StartAsync() => app.StartAsync();

    public Task RunAsync() => app.RunAsync();

    public async ValueTask DisposeAsync()
    {
        // Order matters: stopping the app first lets running submissions hand back their workers,
        // which the pool's own disposal waits for, one per slot.
        await app.StopAsync();
        await app.DisposeAsync();
        await pool.DisposeAsync();
    }
}
