using System.Globalization;
using System.Text.Json;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Services;

/// <summary>What the game knows of one world board.</summary>
public enum WorldStatus
{
    /// <summary>Not asked yet (or no server can be asked in this run).</summary>
    NotChecked,
    Reached,
    /// <summary>The last question got no usable answer.</summary>
    Unreachable,
}

/// <summary>One line of a world board as its server showed it.</summary>
public sealed record WorldEntry(long Rank, string Name, long Score, int Level);

/// <summary>A world board as last seen: its top ten and the player's own rank there.</summary>
public sealed record WorldBoard(WorldStatus Status, IReadOnlyList<WorldEntry> Top, long? OwnRank)
{
    public static readonly WorldBoard NotChecked = new(WorldStatus.NotChecked, Array.Empty<WorldEntry>(), null);
}

/// <summary>
/// The world boards as the game takes part in them: every finished game goes into an outbox file
/// (board-outbox.json in the data folder, saved by the store writer, kept across restarts, at most
/// <see cref="MaxPending"/> games, a Stage run's later record replacing its earlier one; two copies of
/// the game merge theirs under the file's lock, each leaving out the games it sent) and is sent
/// to the server at <c>boardUrl</c> in the background, one request at a time, off the main thread;
/// the answers come back through the main-thread queue. A game the server enters or refuses leaves
/// the outbox; one it could not be asked about stays and is tried again later (and in the next run).
/// What the server says is read strictly and bounded: a server that stalls, lies or floods costs only
/// its own answer. Without a client (a deterministic headless run) the outbox only fills.
/// </summary>
public sealed class WorldBoards
{
    public const string OUTBOX_FILE = "board-outbox.json";
    public const int MaxPending = 20;
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5), LastRetry = TimeSpan.FromMinutes(5);
    const double RefreshAfter = 15;

    readonly string url;
    readonly IBoardClient? client;
    readonly Engine engine;
    readonly Func<string?> secret;
    readonly StoredDocument outbox;
    readonly List<PendingGame> pending = new();
    /// <summary>Games this copy sent (entered or refused): a merge leaves them out of another copy's outbox too.</summary>
    readonly HashSet<(string board, uint seed)> sent = new();
    readonly Dictionary<string, WorldBoard> boards = new();
    readonly Dictionary<string, double> refreshedAt = new();
    readonly HashSet<string> wanted = new();
    bool busy;
    TimeSpan retry = FirstRetry;
    double retryAt;

    /// <summary>A game waiting to be sent: its board and the submission's JSON (name, claim, version, record).</summary>
    sealed record PendingGame(string Board, uint Seed, long Frames, string Submission);

    /// <param name="secret">The player's secret (from the profile); null while there is none.</param>
    public WorldBoards(string url, IBoardClient? client, Engine engine, IDocumentFolder folder, Func<string?> secret)
    {
        this.url = url.TrimEnd('/');
        this.client = client;
        this.engine = engine;
        this.secret = secret;
        outbox = new StoredDocument(folder.Open(OUTBOX_FILE), "world boards", engine.Writer);
        outbox.Load(text => ParseOutbox(text, pending));
        Kick();
    }

    /// <summary>Called on the main thread whenever an answer changed what the boards show.</summary>
    public Action? Changed { get; set; }

    public WorldBoard Board(BoardKind kind) => boards.TryGetValue(kind.Key, out var b) ? b : WorldBoard.NotChecked;

    /// <summary>Games of the board still waiting for the server's check.</summary>
    public int Unchecked(BoardKind kind) => pending.Count(p => p.Board == kind.Key);

    /// <summary>A finished game goes into the outbox (a Stage run's earlier record of the same game leaves it).</summary>
    public void Add(GameRecord record, string name)
    {
        string board = (record.Stage ? "stage" : "endless") + record.Size.ToString(CultureInfo.InvariantCulture);
        pending.RemoveAll(p => p.Board == board && p.Seed == record.Seed && p.Frames < record.Frames);
        string submission = StoredDocument.Json(json =>
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteNumber("score", record.Score);
            json.WriteNumber("level", record.ReachedLevel);
            json.WriteString("version", record.Version);
            json.WritePropertyName("record");
            json.WriteRawValue(record.ToJson());
            json.WriteEndObject();
        }).TrimEnd();
        pending.Add(new PendingGame(board, record.Seed, record.Frames, submission));
        if (pending.Count > MaxPending)
        {
            Log.Write($"world boards: the outbox holds {MaxPending} games; the oldest is dropped");
            pending.RemoveAt(0);
        }
        SaveOutbox();
        retryAt = 0;
        Kick();
    }

    /// <summary>The board screen shows this board's world page: ask the server again unless it was asked a moment ago.</summary>
    public void Want(BoardKind kind)
    {
        if (refreshedAt.TryGetValue(kind.Key, out double at) && engine.Clock.Time - at < RefreshAfter) return;
        wanted.Add(kind.Key);
        Kick();
    }

    /// <summary>Starts the next request when none is running: the oldest game first, then the boards wanted.</summary>
    void Kick()
    {
        if (busy || client == null || url.Length == 0 || secret() == null) return;
        if (pending.Count > 0 && engine.Clock.Time >= retryAt)
        {
            var game = pending[0];
            Ask(url + "/boards/" + game.Board + "/games", game.Submission, reply => OnSent(game, reply));
            return;
        }
        if (wanted.Count == 0) return;
        string board = wanted.First();
        wanted.Remove(board);
        Ask(url + "/boards/" + board, null, top => Ask(url + "/boards/" + board + "/me", null, me => OnBoard(board, top, me)));
    }

    /// <summary>One request on a thread of its own; its reply (null: no answer) is handled on the main thread.</summary>
    void Ask(string address, string? body, Action<BoardReply?> then)
    {
        busy = true;
        string? player = secret();
        var c = client!;
        Task.Run(async () =>
        {
            var reply = await c.Exchange(address, player, body).ConfigureAwait(false);
            engine.MainThread.Post(() =>
            {
                busy = false;
                then(reply);
                Changed?.Invoke();
                Kick();
            });
        });
    }

    void OnSent(PendingGame game, BoardReply? reply)
    {
        if (reply is { Status: 200 or 201 })
        {
            pending.Remove(game);
            sent.Add((game.Board, game.Seed));
            SaveOutbox();
            retry = FirstRetry;
            refreshedAt.Remove(game.Board);
            wanted.Add(game.Board);
            Log.Write($"world boards: a game of {game.Board} was checked and entered");
            return;
        }
        if (reply is { Status: 400 or 401 or 404 or 413 or 422 })
        {
            // Refused for good: sending it again would be refused again.
            pending.Remove(game);
            sent.Add((game.Board, game.Seed));
            SaveOutbox();
            Log.Write($"world boards: the server refused a game of {game.Board}: {LogText.Shown(ErrorOf(reply.Body))}");
            return;
        }
        MarkUnreachable(game.Board);
        Log.Write($"world boards: a game of {game.Board} stays in the outbox ({(reply == null ? "no answer" : "HTTP " + reply.Status.ToString(CultureInfo.InvariantCulture))}); next try in {retry.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        retryAt = engine.Clock.Time + retry.TotalSeconds;
        var wait = retry;
        retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
        Task.Delay(wait).ContinueWith(_ => engine.MainThread.Post(Kick), TaskScheduler.Default);
    }

    void OnBoard(string board, BoardReply? top, BoardReply? me)
    {
        refreshedAt[board] = engine.Clock.Time;
        var entries = top is { Status: 200 } ? ReadTop(top.Body) : null;
        if (entries == null)
        {
            MarkUnreachable(board);
            return;
        }
        boards[board] = new WorldBoard(WorldStatus.Reached, entries, me is { Status: 200 } ? ReadRank(me.Body) : null);
    }

    void MarkUnreachable(string board) =>
        boards[board] = (boards.TryGetValue(board, out var seen) ? seen : WorldBoard.NotChecked) with { Status = WorldStatus.Unreachable };

    /// <summary>At most ten entries, each with a rank, a name the boards can draw, a score and a level; null for anything else.</summary>
    static List<WorldEntry>? ReadTop(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var all) || all.ValueKind != JsonValueKind.Array) return null;
            var entries = new List<WorldEntry>();
            foreach (var e in all.EnumerateArray())
            {
                if (entries.Count == LocalGameServices.BOARD_LENGTH) break;
                if (e.ValueKind != JsonValueKind.Object || !Whole(e, "rank", out long r) || !Whole(e, "score", out long s) || !Whole(e, "level", out long l)
                    || l is < 1 or > int.MaxValue || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
                entries.Add(new WorldEntry(r, LocalGameServices.CleanName(name.GetString()!), s, (int)l));
            }
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static long? ReadRank(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            // A player with no game on the board has the rank null.
            return doc.RootElement.ValueKind == JsonValueKind.Object && Whole(doc.RootElement, "rank", out long r) && r > 0 ? r : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member that is a whole JSON number (anything else, null included, is not).</summary>
    static bool Whole(JsonElement o, string member, out long value)
    {
        value = 0;
        return o.TryGetProperty(member, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    static string ErrorOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString()! : body;
        }
        catch (JsonException)
        {
            return body;
        }
    }

    /// <summary>Hands the outbox to the store writer, merged there with what another copy stored meanwhile.</summary>
    void SaveOutbox()
    {
        var mine = pending.ToList();
        var gone = sent.ToHashSet();
        outbox.Save(stored =>
        {
            var theirs = new List<PendingGame>();
            string problem = stored.Length == 0 ? "" : ParseOutbox(stored, theirs);
            return new MergedText(OutboxJson(Merge(mine, theirs, gone)), problem);
        });
    }

    /// <summary>This copy's games and another copy's that this one did not send; of one game the longer record.</summary>
    static List<PendingGame> Merge(List<PendingGame> mine, List<PendingGame> theirs, HashSet<(string, uint)> gone)
    {
        var merged = new List<PendingGame>(mine);
        foreach (var game in theirs)
        {
            if (gone.Contains((game.Board, game.Seed))) continue;
            int same = merged.FindIndex(g => g.Board == game.Board && g.Seed == game.Seed);
            if (same < 0) merged.Insert(0, game);
            else if (merged[same].Frames < game.Frames) merged[same] = game;
        }
        if (merged.Count > MaxPending) merged.RemoveRange(0, merged.Count - MaxPending);
        return merged;
    }

    /// <summary>The outbox's text, the oldest games dropped while it would pass the size a data file may have.</summary>
    static string OutboxJson(List<PendingGame> games)
    {
        while (true)
        {
            string text = StoredDocument.Json(json =>
            {
                json.WriteStartObject();
                json.WriteStartArray("games");
                foreach (var game in games)
                {
                    json.WriteStartObject();
                    json.WriteString("board", game.Board);
                    json.WritePropertyName("submission");
                    json.WriteRawValue(game.Submission);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            });
            if (games.Count == 0 || System.Text.Encoding.UTF8.GetByteCount(text) <= RegularFile.SettingsCap) return text;
            Log.Write($"world boards: the outbox would pass {RegularFile.SettingsCap} bytes; the oldest game is dropped");
            games.RemoveAt(0);
        }
    }

    /// <summary>Takes every game whose submission still reads into <paramref name="games"/>; returns what was wrong, or the empty text.</summary>
    static string ParseOutbox(string text, List<PendingGame> games)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("games", out var all)
                || all.ValueKind != JsonValueKind.Array) return "not an outbox";
            int bad = 0;
            foreach (var g in all.EnumerateArray())
            {
                try
                {
                    string board = g.GetProperty("board").GetString() ?? "";
                    var submission = g.GetProperty("submission");
                    var record = GameRecord.Parse(submission.GetProperty("record").GetRawText());
                    if (BoardKind.All.All(k => k.Key != board) || games.Count == MaxPending) { bad++; continue; }
                    games.Add(new PendingGame(board, record.Seed, record.Frames, submission.GetRawText()));
                }
                catch (Exception e) when (e is InvalidDataException or KeyNotFoundException or InvalidOperationException)
                {
                    bad++;
                }
            }
            return bad == 0 ? "" : $"{bad} game(s) did not read";
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }
}
