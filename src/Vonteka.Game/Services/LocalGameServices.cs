using System.Globalization;
using System.Text;
using System.Text.Json;
using Vonteka.Platform;

namespace Vonteka.Services;

/// <summary>One of the six boards: a mode and a piece size.</summary>
public readonly record struct BoardKind(int Size, bool Stage)
{
    /// <summary>The board's key in leaderboards.json, independent of the deployment's board ids.</summary>
    public string Key => (Stage ? "stage" : "endless") + Size.ToString(CultureInfo.InvariantCulture);

    public string ModeName => Stage ? "stage" : "endless";

    /// <summary>The six boards in the order the board screen shows them: Endless 3, 4, 5, then Stage 3, 4, 5.</summary>
    public static readonly BoardKind[] All =
    {
        new(3, false), new(4, false), new(5, false), new(3, true), new(4, true), new(5, true),
    };
}

/// <summary>
/// One finished game on a board. <see cref="Level"/> is 0 for a best score that reached the board
/// without its game. <see cref="Id"/> tells the games of every copy of the program apart: the
/// entries of two copies that share the folder are merged by it, each game once.
/// </summary>
public sealed record BoardEntry(long Score, string Name, DateTime Time, int Size, bool Stage, int Level, string Id = "")
{
    /// <summary>A later result of the same game (a Stage run's next level): its score and level never go down.</summary>
    public bool Supersedes(BoardEntry other) => Score > other.Score || (Score == other.Score && Level > other.Level);
}

/// <summary>
/// A finished game as its result view shows it. <see cref="Run"/> tells the games of one score apart:
/// a Stage run shows a result after every cleared level, and each later result replaces the run's entry.
/// </summary>
public readonly record struct FinishedGame(int Size, bool Stage, long Score, int Level, int Run);

/// <summary>Where a game services layer keeps every finished game, not only the best (a phone SDK has no such thing).</summary>
public interface IGameRecords
{
    void RecordGame(FinishedGame game);
}

/// <summary>
/// The desktop's game services: a local player profile (profile.json) is the signed-in player, and
/// six local boards (leaderboards.json) keep the ten best games each, ties in the order they came.
/// Sign-in succeeds once a profile exists: it is read, or made from the account's user name and
/// written; it fails only when no profile can be written, and is then tried afresh at the next call.
/// A file that cannot be read is kept aside as a ".bad" copy and rebuilt; when no copy can be made it
/// is left untouched and nothing is written over it. Both files are saved through the store writer
/// and merged under their lock with what another copy stored meanwhile: the boards keep the ten best
/// of both copies' entries (by id, each once), the profile the later rename.
/// </summary>
public sealed class LocalGameServices : IGameServices, IGameRecords
{
    public const string PROFILE_FILE = "profile.json";
    public const string BOARDS_FILE = "leaderboards.json";
    public const int BOARD_LENGTH = 10;
    public const int NAME_LENGTH = 10;
    const string DefaultName = "PLAYER";

    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    readonly IDocumentFile profileFile;
    readonly StoredDocument boardsFile;
    readonly IWallClock clock;
    readonly string accountName;
    readonly IStoreWriter writer;
    readonly string copyId;
    readonly Dictionary<string, BoardKind> boardIds = new();
    Dictionary<BoardKind, List<BoardEntry>> boards = NewBoards();
    string? playerName;
    /// <summary>The secret that ties the player's world-board entries together; never shown or logged.</summary>
    string? playerSecret;
    readonly Func<string> newSecret;
    /// <summary>When this copy last renamed the player; null while the name is the one first made.</summary>
    DateTime? renamedAt;
    /// <summary>A new profile may be made: none is stored, or the unreadable one is kept aside.</summary>
    bool mayMakeProfile;
    int lastRun = int.MinValue;
    BoardEntry? lastEntry;
    /// <summary>The number of this copy's next entry id: past every one of its ids seen in the file.</summary>
    long nextNumber = 1;

    /// <param name="boardIds">The deployment's board id of each board.</param>
    /// <param name="writer">Where the files are saved; at once when not given.</param>
    /// <param name="copyId">This copy of the program, the first part of the ids of its entries.</param>
    /// <param name="newSecret">Makes the player's world-board secret when the profile has none (the host's cryptographic source).</param>
    public LocalGameServices(IDocumentFolder folder, IWallClock clock, string accountName, IEnumerable<(string id, BoardKind kind)> boardIds,
        IStoreWriter? writer = null, string copyId = "run", Func<string>? newSecret = null)
    {
        this.writer = writer ?? new InlineStoreWriter();
        this.copyId = copyId;
        this.newSecret = newSecret ?? (static () => Engine.FixedPlayerSecret);
        // The profile holds the player's secret: only its user may read it.
        profileFile = folder.Open(PROFILE_FILE, ownerOnly: true);
        boardsFile = new StoredDocument(folder.Open(BOARDS_FILE), "game services", this.writer);
        this.clock = clock;
        this.accountName = accountName;
        foreach (var (id, kind) in boardIds)
            if (id.Length == 0) Log.Write($"game services: no board id for {kind.Key}; its scores are not reported");
            else if (!this.boardIds.TryAdd(id, kind)) Log.Write($"game services: board id \"{LogText.Shown(id)}\" is given twice; it stands for {this.boardIds[id].Key}");
        boardsFile.Load(text => ParseBoards(text, boards));
        NoteIds(boards);
    }

    static Dictionary<BoardKind, List<BoardEntry>> NewBoards() => BoardKind.All.ToDictionary(k => k, _ => new List<BoardEntry>());

    /// <summary>Opens the board screen; the controller sets it.</summary>
    public Action? ShowBoards { get; set; }

    public bool IsSignedIn => playerName != null;

    /// <summary>The signed-in player's display name; null while signed out.</summary>
    public string? PlayerName => playerName;

    /// <summary>The signed-in player's world-board secret; null while signed out. Never shown or logged.</summary>
    public string? PlayerSecret => playerName != null ? playerSecret : null;

    /// <summary>What a world-board secret looks like: 32 to 128 letters, digits, '-' and '_'.</summary>
    public static bool IsPlayerSecret(string secret) =>
        secret.Length is >= 32 and <= 128 && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public IReadOnlyList<BoardEntry> Board(BoardKind kind) => boards[kind];

    /// <summary>The most recently entered game of a board (the player's newest), or null.</summary>
    public BoardEntry? Newest(BoardKind kind)
    {
        BoardEntry? newest = null;
        foreach (var e in boards[kind])
            if (newest == null || e.Time > newest.Time) newest = e;
        return newest;
    }

    /// <summary>No prompt exists on the desktop: both kinds read or make the profile.</summary>
    public void Authenticate(bool silent, Action<bool> completion)
    {
        if (playerName != null || ReadProfile())
        {
            completion(true);
            return;
        }
        if (!mayMakeProfile)
        {
            SignInFailed();
            completion(false);
            return;
        }
        // The new profile holds from now on; a write that fails signs out again.
        playerName = CleanName(accountName);
        playerSecret = newSecret();
        SaveProfile(saved =>
        {
            if (!saved && renamedAt == null)
            {
                playerName = null;
                SignInFailed();
            }
            completion(saved);
        });
    }

    void SignInFailed() => Log.Write($"game services: sign-in failed ({profileFile.Name} cannot be written)");

    /// <summary>
    /// A best score reaches its board: found there when its game was entered, otherwise entered now
    /// (a best from before the sign-in). It arrived when the board holding it is on disk.
    /// </summary>
    public void ReportScore(string leaderboardId, long score, Action<bool> completion)
    {
        if (playerName == null || !boardIds.TryGetValue(leaderboardId, out var kind))
        {
            completion(false);
            return;
        }
        bool onBoard = false;
        foreach (var e in boards[kind])
            if (e.Score == score) onBoard = true;
        if (!onBoard) Insert(new BoardEntry(score, playerName, Now(), kind.Size, kind.Stage, 0, NewId()));
        SaveBoards(completion);
    }

    public void ShowLeaderboards() => ShowBoards?.Invoke();

    public void RecordGame(FinishedGame game)
    {
        if (playerName == null)
        {
            Log.Write("game services: not signed in; the game is not entered on its board");
            return;
        }
        var kind = new BoardKind(game.Size, game.Stage);
        if (!boards.ContainsKey(kind)) return;
        string id;
        if (game.Run == lastRun && lastEntry != null)
        {
            // The run's later result takes its entry's place, and its id.
            boards[new BoardKind(lastEntry.Size, lastEntry.Stage)].RemoveAll(e => e.Id == lastEntry.Id);
            id = lastEntry.Id;
        }
        else id = NewId();
        var entry = new BoardEntry(game.Score, playerName, Now(), game.Size, game.Stage, game.Level, id);
        lastRun = game.Run;
        lastEntry = Insert(entry) ? entry : null;
        Log.Write($"game services: game {id} of {game.Score} points on {kind.Key}{(lastEntry == null ? ", not among its ten best" : "")}");
        SaveBoards();
    }

    /// <summary>
    /// Changes the display name of later entries at once; false while signed out. The profile is
    /// saved behind: when that write fails, the old name comes back (logged) and
    /// <paramref name="saved"/> is told, on the main thread.
    /// </summary>
    public bool Rename(string name, Action<bool>? saved = null)
    {
        if (playerName == null) return false;
        var (oldName, oldStamp) = (playerName, renamedAt);
        playerName = CleanName(name);
        var stamp = renamedAt = clock.UtcNow;
        SaveProfile(written =>
        {
            if (!written && renamedAt == stamp)
            {
                Log.Write($"game services: the name \"{playerName}\" could not be saved ({profileFile.Name} cannot be written); the old one stays");
                (playerName, renamedAt) = (oldName, oldStamp);
            }
            saved?.Invoke(written);
        });
        return true;
    }

    /// <summary>
    /// A name the board can show: the font's letters, digits, space and ". _ -", at most
    /// <see cref="NAME_LENGTH"/> of them; "PLAYER" when nothing is left.
    /// </summary>
    public static string CleanName(string name)
    {
        var clean = new StringBuilder(NAME_LENGTH);
        foreach (char c in name)
        {
            if (clean.Length == NAME_LENGTH) break;
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' || (c == ' ' && clean.Length > 0)) clean.Append(c);
        }
        string result = clean.ToString().TrimEnd();
        return result.Length == 0 ? DefaultName : result;
    }

    /// <summary>Entries are dated to the second, as the file keeps them.</summary>
    DateTime Now()
    {
        var utc = clock.UtcNow;
        return new DateTime(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    }

    string NewId() => copyId + "-" + (nextNumber++).ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps this copy's next id past its ids on <paramref name="seen"/>, so a later run of the same copy id never repeats one.</summary>
    void NoteIds(Dictionary<BoardKind, List<BoardEntry>> seen)
    {
        string prefix = copyId + "-";
        foreach (var board in seen.Values)
            foreach (var e in board)
                if (e.Id.StartsWith(prefix, StringComparison.Ordinal)
                    && long.TryParse(e.Id.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= nextNumber)
                    nextNumber = n + 1;
    }

    /// <summary>Ties keep the earlier entry first; an entry below the tenth does not get on.</summary>
    bool Insert(BoardEntry entry)
    {
        var board = boards[new BoardKind(entry.Size, entry.Stage)];
        int at = 0;
        while (at < board.Count && board[at].Score >= entry.Score) at++;
        if (at >= BOARD_LENGTH) return false;
        board.Insert(at, entry);
        if (board.Count > BOARD_LENGTH) board.RemoveRange(BOARD_LENGTH, board.Count - BOARD_LENGTH);
        return true;
    }

    /// <summary>
    /// Signs in with the stored profile; false when a new one is to be made. An unreadable one is kept
    /// aside first (one copy per unreadable original: a failed write leaves the same original for the
    /// next try); <see cref="mayMakeProfile"/> stays false when no copy could be made.
    /// </summary>
    bool ReadProfile()
    {
        var read = profileFile.Read();
        if (read.State == DocumentState.Read)
        {
            if (ParseProfile(read.Text) is { } stored)
            {
                (playerName, renamedAt, playerSecret) = stored;
                if (playerSecret != null) return true;
                // A profile from before the world boards keeps its name and gains a secret.
                playerSecret = newSecret();
                SaveProfile(_ => { });
                return true;
            }
            read = read with { Problem = "not a profile" };
        }
        if (read.State == DocumentState.Missing || mayMakeProfile)
        {
            mayMakeProfile = true;
            return false;
        }
        Log.Write($"game services: {profileFile.Name} is unreadable ({read.Problem}); making a new profile");
        mayMakeProfile = profileFile.KeepAside();
        return false;
    }

    /// <summary>
    /// Hands the profile to the writer. Under the lock the stored one wins when it was renamed later,
    /// or when this copy only made its profile and another copy's is there now: its name is taken
    /// back to the main thread, unless this copy renamed again meanwhile.
    /// </summary>
    void SaveProfile(Action<bool> then)
    {
        string name = playerName!;
        string secret = playerSecret!;
        var stamp = renamedAt;
        (string name, DateTime? renamed, string? secret)? kept = null;
        writer.Save(() =>
        {
            bool saved = profileFile.Update(read =>
            {
                if (read.State == DocumentState.Read && ParseProfile(read.Text) is { } stored
                    && (stamp == null || stored.renamed > stamp))
                {
                    kept = stored;
                    // The stored profile wins; one from before the world boards takes this copy's secret.
                    return stored.secret != null ? null : ProfileJson(stored.name, stored.renamed, secret);
                }
                return ProfileJson(name, stamp, secret);
            });
            return () =>
            {
                if (kept is { } theirs && renamedAt == stamp)
                    (playerName, renamedAt, playerSecret) = (theirs.name, theirs.renamed, theirs.secret ?? secret);
                then(saved);
            };
        });
    }

    /// <summary>The profile's name, rename time and secret (null when missing or malformed: a new one is made); null when it does not read.</summary>
    static (string name, DateTime? renamed, string? secret)? ParseProfile(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            string text = name.GetString()!;
            if (text.Length == 0 || CleanName(text) != text) return null;
            DateTime? renamed = null;
            if (root.TryGetProperty("renamed", out var at))
            {
                if (at.ValueKind != JsonValueKind.String || !DateTime.TryParseExact(at.GetString(), "O", CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return null;
                renamed = utc;
            }
            string? secret = root.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String && IsPlayerSecret(s.GetString()!) ? s.GetString() : null;
            return (text, renamed, secret);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string ProfileJson(string name, DateTime? renamed, string secret) => StoredDocument.Json(json =>
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        if (renamed is { } at) json.WriteString("renamed", DateTime.SpecifyKind(at, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture));
        json.WriteString("secret", secret);
        json.WriteEndObject();
    });

    /// <summary>Takes every well-formed entry into <paramref name="boards"/>; returns what was wrong, or the empty text.</summary>
    static string ParseBoards(string text, Dictionary<BoardKind, List<BoardEntry>> boards)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("boards", out var all)
                || all.ValueKind != JsonValueKind.Object) return "no boards";
            string problem = "";
            foreach (var board in all.EnumerateObject())
            {
                var kind = Array.Find(BoardKind.All, k => k.Key == board.Name);
                if (kind.Size == 0 || board.Value.ValueKind != JsonValueKind.Array)
                {
                    problem = $"unknown board \"{board.Name}\"";
                    continue;
                }
                foreach (var item in board.Value.EnumerateArray())
                {
                    var entry = ParseEntry(item, kind);
                    if (entry == null) problem = $"a malformed entry on {board.Name}";
                    else boards[kind].Add(entry.Id.Length > 0 ? entry : entry with { Id = EarlierId(entry, boards[kind]) });
                }
                // A hand-edited board comes back in order (ties as they stand) and at its length.
                var sorted = boards[kind].OrderByDescending(e => e.Score).Take(BOARD_LENGTH).ToList();
                if (sorted.Count != boards[kind].Count) problem = $"more than {BOARD_LENGTH} entries on {board.Name}";
                boards[kind].Clear();
                boards[kind].AddRange(sorted);
            }
            return problem;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    static BoardEntry? ParseEntry(JsonElement item, BoardKind kind)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        if (!Integer(item, "score", out long points) || points < 0) return null;
        if (!item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
        string text = name.GetString()!;
        if (CleanName(text) != text) return null;
        if (!item.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
            || !DateTime.TryParseExact(time.GetString(), TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return null;
        if (!Integer(item, "size", out long cells) || cells != kind.Size) return null;
        if (!item.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.String || mode.GetString() != kind.ModeName) return null;
        if (!Integer(item, "level", out long reached) || reached < 0 || reached > int.MaxValue) return null;
        string id = "";
        if (item.TryGetProperty("id", out var idField)
            && (idField.ValueKind != JsonValueKind.String || (id = idField.GetString()!).Length is 0 or > MaxIdLength || !IsIdText(id))) return null;
        return new BoardEntry(points, text, utc, kind.Size, kind.Stage, (int)reached, id);
    }

    const int MaxIdLength = 64;

    static bool IsIdText(string id)
    {
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>
    /// The id of an entry written before entries had ids: made of what it holds, so every copy that
    /// reads the same file gives it the same id (the n-th of identical entries gets n).
    /// </summary>
    static string EarlierId(BoardEntry entry, List<BoardEntry> before)
    {
        string id = string.Create(CultureInfo.InvariantCulture, $"earlier-{entry.Score}-{entry.Level}-{entry.Time:yyyyMMddHHmmss}");
        int same = 0;
        foreach (var e in before)
            if (e.Id == id || e.Id.StartsWith(id + ".", StringComparison.Ordinal)) same++;
        return same == 0 ? id : string.Create(CultureInfo.InvariantCulture, $"{id}.{same}");
    }

    /// <summary>
    /// One board of two copies' entries: every game once (by id, the later result of a game where
    /// both hold one), the best ten, ties in the order of <paramref name="mine"/> and then theirs.
    /// </summary>
    static List<BoardEntry> MergeBoard(List<BoardEntry> mine, List<BoardEntry> theirs)
    {
        var merged = new List<BoardEntry>(mine);
        foreach (var e in theirs)
        {
            int at = merged.FindIndex(m => m.Id == e.Id);
            if (at < 0) merged.Add(e);
            else if (e.Supersedes(merged[at])) merged[at] = e;
        }
        return merged.OrderByDescending(e => e.Score).Take(BOARD_LENGTH).ToList();
    }

    static Dictionary<BoardKind, List<BoardEntry>> MergeBoards(Dictionary<BoardKind, List<BoardEntry>> mine, Dictionary<BoardKind, List<BoardEntry>> theirs) =>
        BoardKind.All.ToDictionary(k => k, k => MergeBoard(mine[k], theirs[k]));

    static bool Integer(JsonElement item, string name, out long value)
    {
        value = 0;
        return item.TryGetProperty(name, out var field) && field.ValueKind == JsonValueKind.Number && field.TryGetInt64(out value);
    }

    static string BoardsJson(Dictionary<BoardKind, List<BoardEntry>> boards) => StoredDocument.Json(json =>
    {
        json.WriteStartObject();
        json.WriteStartObject("boards");
        foreach (var kind in BoardKind.All)
        {
            json.WriteStartArray(kind.Key);
            foreach (var e in boards[kind])
            {
                json.WriteStartObject();
                json.WriteString("id", e.Id);
                json.WriteNumber("score", e.Score);
                json.WriteString("name", e.Name);
                json.WriteString("time", e.Time.ToString(TimeFormat, CultureInfo.InvariantCulture));
                json.WriteNumber("size", e.Size);
                json.WriteString("mode", kind.ModeName);
                json.WriteNumber("level", e.Level);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    });

    /// <summary>
    /// Hands the boards to the writer, merged there with the stored ones; what the merge brings in
    /// (another copy's games) joins this copy's boards on the main thread. <paramref name="then"/> is
    /// told whether the file holds them.
    /// </summary>
    void SaveBoards(Action<bool>? then = null)
    {
        var mine = BoardKind.All.ToDictionary(k => k, k => new List<BoardEntry>(boards[k]));
        Dictionary<BoardKind, List<BoardEntry>>? merged = null;
        boardsFile.Save(stored =>
        {
            var theirs = NewBoards();
            string problem = stored.Length == 0 ? "" : ParseBoards(stored, theirs);
            merged = MergeBoards(mine, theirs);
            return new MergedText(BoardsJson(merged), problem);
        }, saved =>
        {
            if (merged != null)
            {
                boards = MergeBoards(boards, merged);
                NoteIds(boards);
            }
            then?.Invoke(saved);
        });
    }
}
