/*
 * Checks LocalGameServices on two in-memory documents, the profile and the boards, with a clock
 * that moves when told to. A further instance from Services on the same folder plays a restart of
 * the program, and text or failure flags set on the documents bring about the damaged and
 * unwritable cases. SignIn and Report turn the callback methods into plain bools, and Finish
 * records a game and moves the clock. Sign-in comes before a report, which is refused without it.
 */
using System.Globalization;
using System.Text.Json;
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Settings;

namespace Vonteka.Tests.Services;

/// <summary>The desktop's profile and boards: sign-in, entries, reports and the two files' failure rules.</summary>
public class LocalGameServicesTests
{
    static readonly BoardKind Endless4 = new(4, false);
    static readonly BoardKind Stage3 = new(3, true);

    /// <summary>
    /// xUnit builds a new object of the class for each test, so the folder and the clock start
    /// afresh.
    /// </summary>
    readonly MemoryDocumentFolder folder = new();
    readonly FixedWallClock clock = new(new DateTime(2026, 3, 1, 9, 0, 0), CultureInfo.InvariantCulture);

    MemoryDocument Profile => folder.File(LocalGameServices.PROFILE_FILE);
    MemoryDocument Boards => folder.File(LocalGameServices.BOARDS_FILE);

    /// <summary>
    /// The account names the player when a profile has to be made; a readable profile wins over it.
    /// </summary>
    LocalGameServices Services(string account = "alice") =>
        new(folder, clock, account, BoardKind.All.Select(k => (k.Key, k)));

    static bool SignIn(LocalGameServices services)
    {
        // Null tells a callback that never came from one that said false. The callback has to run
        // before Authenticate returns.
        bool? result = null;
        services.Authenticate(silent: true, ok => result = ok);
        return result ?? throw new InvalidOperationException("the completion was not called");
    }

    static bool Report(LocalGameServices services, string board, long score)
    {
        bool? result = null;
        services.ReportScore(board, score, ok => result = ok);
        return result ?? throw new InvalidOperationException("the completion was not called");
    }

    /// <summary>
    /// The entry is stamped before the clock moves on a minute, so a test's first game is at 9:00,
    /// the next at 9:01, and no two share a time.
    /// </summary>
    void Finish(LocalGameServices services, BoardKind kind, long score, int run, int level = 1)
    {
        services.RecordGame(new FinishedGame(kind.Size, kind.Stage, score, level, run));
        clock.UtcNow = clock.UtcNow.AddMinutes(1);
    }

    static IEnumerable<long> Scores(LocalGameServices services, BoardKind kind) => services.Board(kind).Select(e => e.Score);

    /// <summary>
    /// Cleaning drops characters outside the font, trims the ends and cuts at ten: "Jean-Luc P" is
    /// ten with its hyphen and space. If nothing is left, as with three é, the name becomes PLAYER.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("Jean-Luc Picard", "Jean-Luc P")]
    [InlineData(" bob.o_k ", "bob.o_k")]
    [InlineData("zoë😀x", "zox")]
    [InlineData("", "PLAYER")]
    [InlineData("..", "..")]
    [InlineData("\u00e9\u00e9\u00e9", "PLAYER")]
    public void Names_keep_what_the_board_font_can_show_up_to_ten_characters(string given, string kept) =>
        Assert.Equal(kept, LocalGameServices.CleanName(given));

    [Fact]
    public void The_first_sign_in_makes_the_profile_from_the_account_and_later_ones_read_it()
    {
        var first = Services("Jean-Luc Picard");
        Assert.False(first.IsSignedIn);
        Assert.True(SignIn(first));
        Assert.Equal("Jean-Luc P", first.PlayerName);
        Assert.Equal("Jean-Luc P", JsonDocument.Parse(Profile.Text!).RootElement.GetProperty("name").GetString());

        Assert.True(first.Rename("Zed"));
        var second = Services("someone else");
        Assert.True(SignIn(second));
        Assert.Equal("Zed", second.PlayerName);
        // The first sign-in and the rename wrote once each; the second sign-in found "Zed" and
        // wrote nothing.
        Assert.Equal(2, Profile.Writes);
    }

    /// <summary>
    /// The third name would still have its t after cleaning, yet it is refused whole and the
    /// account's name used. In the last row it is the read itself that fails.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": 7}", null)]
    [InlineData("not json", null)]
    [InlineData("{\"name\": \"\\u00e9t\\u00e9\"}", null)]
    [InlineData(null, "permission denied")]
    public void An_unreadable_profile_is_kept_aside_and_rebuilt(string? content, string? readProblem)
    {
        Profile.Text = content ?? "{}";
        Profile.ReadProblem = readProblem;
        var services = Services();
        Assert.True(SignIn(services));
        Assert.Equal("alice", services.PlayerName);
        Assert.Single(Profile.KeptAside);
    }

    /// <summary>
    /// Three attempts: the first fails at keeping the old text aside, the second at writing the new
    /// profile, and the third gets through.
    /// </summary>
    [Fact]
    public void A_profile_that_can_be_neither_kept_aside_nor_written_fails_the_sign_in_and_a_later_one_succeeds()
    {
        var lines = LogCapture.Start();
        Profile.Text = "garbage";
        Profile.KeepAsideFails = true;
        var services = Services();
        Assert.False(SignIn(services));
        Assert.Equal("garbage", Profile.Text);
        Assert.Contains(lines, l => l.Contains("sign-in failed"));
        Assert.False(Report(services, Endless4.Key, 10));

        Profile.KeepAsideFails = false;
        Profile.WritesFail = true;
        Assert.False(SignIn(services));
        Profile.WritesFail = false;
        Assert.True(SignIn(services));
        // A single copy: the attempt after the failed write does not keep the same text aside
        // again.
        Assert.Equal(new[] { "garbage" }, Profile.KeptAside);
    }

    [Fact]
    public void A_board_keeps_the_ten_best_with_ties_in_the_order_they_came()
    {
        var services = Services();
        SignIn(services);
        long[] played = { 50, 80, 50, 10, 90, 50, 30, 70, 20, 60, 40, 5 };
        // Game i is stamped i minutes past 9:00. Twelve scores are played, so 10 and 5 fall off
        // the board.
        for (int i = 0; i < played.Length; i++) Finish(services, Endless4, played[i], run: i);

        Assert.Equal(new long[] { 90, 80, 70, 60, 50, 50, 50, 40, 30, 20 }, Scores(services, Endless4));
        // The three came at 9:00, 9:02 and 9:05 and have to stand in that order.
        var fifties = services.Board(Endless4).Where(e => e.Score == 50).Select(e => e.Time).ToList();
        Assert.Equal(fifties.OrderBy(t => t), fifties);

        // A tie with the tenth does not push it off; the earlier entry keeps its place.
        Finish(services, Endless4, 20, run: 100);
        Assert.Equal(10, services.Board(Endless4).Count);
        // The 20 on the board is the ninth game, from 9:08; the one that tied with it came at
        // 9:12.
        Assert.Equal(new DateTime(2026, 3, 1, 9, 8, 0, DateTimeKind.Utc), services.Board(Endless4)[^1].Time);
        Assert.Empty(services.Board(Stage3));
    }

    [Fact]
    public void Each_later_result_of_one_run_replaces_its_entry_and_a_new_run_adds_one()
    {
        var services = Services();
        SignIn(services);
        Finish(services, Stage3, 100, run: 1, level: 1);
        // Same run number, so 250 takes the place of 100, and 400 then takes the place of 250.
        Finish(services, Stage3, 250, run: 1, level: 2);
        Finish(services, Stage3, 400, run: 1, level: 3);
        Finish(services, Stage3, 120, run: 2, level: 1);

        Assert.Equal(new long[] { 400, 120 }, Scores(services, Stage3));
        Assert.Equal(3, services.Board(Stage3)[0].Level);
        // Newest goes by time and not by score: run 2 came last, though 400 leads the board.
        Assert.Equal(120, services.Newest(Stage3)!.Score);
    }

    [Fact]
    public void A_report_finds_the_entry_of_its_game_and_enters_a_best_that_came_without_one()
    {
        var services = Services();
        SignIn(services);
        Finish(services, Endless4, 300, run: 1, level: 4);
        int writes = Boards.Writes;
        Assert.True(Report(services, Endless4.Key, 300));
        // The game has already entered 300, so the report succeeds without touching the file.
        Assert.Equal(writes, Boards.Writes);
        Assert.Single(services.Board(Endless4));

        // No game was recorded on this board, so the report makes the entry itself, with the
        // player's name and level 0.
        Assert.True(Report(services, Stage3.Key, 75));
        var entered = Assert.Single(services.Board(Stage3));
        Assert.Equal((75L, "alice", 0), (entered.Score, entered.Name, entered.Level));

        Assert.False(Report(services, "no.such.board", 75));
        Boards.WritesFail = true;
        // 500 is not on the board yet, so it needs a write, and the failed write reaches the
        // caller as false.
        Assert.False(Report(services, Endless4.Key, 500));
    }

    [Fact]
    public void The_boards_file_holds_dated_entries_that_a_restart_reads_back()
    {
        var services = Services();
        SignIn(services);
        Finish(services, Endless4, 300, run: 1, level: 4);
        var entry = JsonDocument.Parse(Boards.Text!).RootElement.GetProperty("boards").GetProperty("endless4")[0];
        Assert.Equal("2026-03-01T09:00:00Z", entry.GetProperty("time").GetString());
        Assert.Equal((300, "alice", 4, "endless", 4), (entry.GetProperty("score").GetInt64(), entry.GetProperty("name").GetString(),
            entry.GetProperty("size").GetInt32(), entry.GetProperty("mode").GetString(), entry.GetProperty("level").GetInt32()));

        // The new instance gives its boards without a sign-in.
        var again = Services();
        Assert.Equal(services.Board(Endless4), again.Board(Endless4));
        Assert.Empty(Boards.KeptAside);
    }

    [Fact]
    public void A_damaged_boards_file_keeps_its_good_entries_and_a_copy_of_itself()
    {
        // Two entries are bad: bob's score is text, and cy's size is 5 on a board for size 4.
        // Those of stage3 are sound but stand lowest first, so reading has to sort them.
        Boards.Text = """
            {"boards": {
              "endless4": [
                {"score": 90, "name": "ann", "time": "2026-01-02T10:00:00Z", "size": 4, "mode": "endless", "level": 3},
                {"score": "lots", "name": "bob", "time": "2026-01-02T11:00:00Z", "size": 4, "mode": "endless", "level": 1},
                {"score": 40, "name": "cy", "time": "2026-01-03T10:00:00Z", "size": 5, "mode": "endless", "level": 1}
              ],
              "stage3": [
                {"score": 10, "name": "dee", "time": "2026-01-02T10:00:00Z", "size": 3, "mode": "stage", "level": 2},
                {"score": 30, "name": "eve", "time": "2026-01-02T10:00:00Z", "size": 3, "mode": "stage", "level": 2}
              ]
            }}
            """;
        var services = Services();
        Assert.Equal(new long[] { 90 }, Scores(services, Endless4));
        Assert.Equal(new long[] { 30, 10 }, Scores(services, Stage3));
        Assert.Single(Boards.KeptAside);
    }

    [Fact]
    public void A_boards_file_that_cannot_be_kept_aside_is_never_written_over()
    {
        // The text can be neither read nor kept aside. Sign-in still works, as it needs just the
        // profile, but no result may be saved over the torn text.
        Boards.Text = "{ torn";
        Boards.KeepAsideFails = true;
        var services = Services();
        SignIn(services);
        Finish(services, Endless4, 300, run: 1);
        Assert.False(Report(services, Endless4.Key, 300));
        Assert.Equal("{ torn", Boards.Text);
    }
}
