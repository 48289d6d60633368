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

/// <summary>One finished game on a board. <see cref="Level"/> is 0 for a best score that reached the board without its game.</summary>
public sealed record BoardEntry(long Score, string Name, DateTime Time, int Size, bool Stage, int Level);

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
/// is left untouched and nothing is written over it.
/// </summary>
public sealed class LocalGameServices : IGameServices, IGameRecords
{
    public const string PROFILE_FILE = "profile.json";
    public const string BOARDS_FILE = "leaderboards.json";
    public const int BOARD_LENGTH = 10;
    public const int NAME_LENGTH = 10;
    const string DefaultName = "PLAYER";

    readonly IDocumentFile profileFile;
    readonly StoredDocument boardsFile;
    readonly IWallClock clock;
    readonly string accountName;
    readonly Dictionary<string, BoardKind> boardIds = new();
    readonly Dictionary<BoardKind, List<BoardEntry>> boards = new();
    string? playerName;
    bool profileKeptAside;
    int lastRun = int.MinValue;
    BoardEntry? lastEntry;

    /// <param name="boardIds">The deployment's board id of each board.</param>
    public LocalGameServices(IDocumentFolder folder, IWallClock clock, string accountName, IEnumerable<(string id, BoardKind kind)> boardIds)
    {
        profileFile = folder.Open(PROFILE_FILE);
        boardsFile = new StoredDocument(folder.Open(BOARDS_FILE), "game services");
        this.clock = clock;
        this.accountName = accountName;
        foreach (var (id, kind) in boardIds)
            if (id.Length == 0) Log.Write($"game services: no board id for {kind.Key}; its scores are not reported");
            else if (!this.boardIds.TryAdd(id, kind)) Log.Write($"game services: board id \"{id}\" is given twice; it stands for {this.boardIds[id].Key}");
        foreach (var kind in BoardKind.All) boards[kind] = new List<BoardEntry>();
        boardsFile.Load(ParseBoards);
    }

    /// <summary>Opens the board screen; the controller sets it.</summary>
    public Action? ShowBoards { get; set; }

    public bool IsSignedIn => playerName != null;

    /// <summary>The signed-in player's display name; null while signed out.</summary>
    public string? PlayerName => playerName;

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
        if (playerName == null)
        {
            playerName = ReadOrMakeProfile();
            if (playerName == null) Log.Write($"game services: sign-in failed ({profileFile.Name} cannot be written)");
        }
        completion(playerName != null);
    }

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
        if (!onBoard) Insert(new BoardEntry(score, playerName, Now(), kind.Size, kind.Stage, 0));
        completion(SaveBoards());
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
        if (game.Run == lastRun && lastEntry != null) boards[new BoardKind(lastEntry.Size, lastEntry.Stage)].Remove(lastEntry);
        var entry = new BoardEntry(game.Score, playerName, Now(), game.Size, game.Stage, game.Level);
        lastRun = game.Run;
        lastEntry = Insert(entry) ? entry : null;
        SaveBoards();
    }

    /// <summary>Changes the display name of later entries; false when the profile could not be written (the old name stays).</summary>
    public bool Rename(string name)
    {
        if (playerName == null) return false;
        string clean = CleanName(name);
        if (!profileFile.Write(ProfileJson(clean))) return false;
        playerName = clean;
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

    string? ReadOrMakeProfile()
    {
        var read = profileFile.Read();
        if (read.State == DocumentState.Read)
        {
            string? name = ParseProfile(read.Text);
            if (name != null) return name;
            read = read with { Problem = "not a profile" };
        }
        if (read.State != DocumentState.Missing)
        {
            Log.Write($"game services: {profileFile.Name} is unreadable ({read.Problem}); making a new profile");
            // One copy per unreadable original: a failed write leaves the same original for the next try.
            if (!profileKeptAside && !profileFile.KeepAside()) return null;
            profileKeptAside = true;
        }
        string made = CleanName(accountName);
        return profileFile.Write(ProfileJson(made)) ? made : null;
    }

    static string? ParseProfile(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            string text = name.GetString()!;
            return text.Length > 0 && CleanName(text) == text ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string ProfileJson(string name) => StoredDocument.Json(json =>
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteEndObject();
    });

    /// <summary>Takes every well-formed entry; returns what was wrong, or the empty text.</summary>
    string ParseBoards(string text)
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
                    else boards[kind].Add(entry);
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
            || !DateTime.TryParseExact(time.GetString(), "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return null;
        if (!Integer(item, "size", out long cells) || cells != kind.Size) return null;
        if (!item.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.String || mode.GetString() != kind.ModeName) return null;
        if (!Integer(item, "level", out long reached) || reached < 0 || reached > int.MaxValue) return null;
        return new BoardEntry(points, text, utc, kind.Size, kind.Stage, (int)reached);
    }

    static bool Integer(JsonElement item, string name, out long value)
    {
        value = 0;
        return item.TryGetProperty(name, out var field) && field.ValueKind == JsonValueKind.Number && field.TryGetInt64(out value);
    }

    string BoardsJson() => StoredDocument.Json(json =>
    {
        json.WriteStartObject();
        json.WriteStartObject("boards");
        foreach (var kind in BoardKind.All)
        {
            json.WriteStartArray(kind.Key);
            foreach (var e in boards[kind])
            {
                json.WriteStartObject();
                json.WriteNumber("score", e.Score);
                json.WriteString("name", e.Name);
                json.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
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

    /// <summary>Writes the boards when they changed; true when the file holds them.</summary>
    bool SaveBoards() => boardsFile.Save(BoardsJson());
}
