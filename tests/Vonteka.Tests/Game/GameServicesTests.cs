using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

[Collection("StaticData")]
public class GameServicesTests
{
    /// <summary>
    /// Completes each call before returning, so the order in the call list is exactly the order in
    /// which the game's callbacks run. The sign-in result is a plain field, so a test can let the
    /// start fail and a later attempt succeed.
    /// </summary>
    sealed class ScriptedServices : IGameServices
    {
        public bool signInSucceeds;
        public readonly List<string> calls = new();
        public bool IsSignedIn { get; private set; }

        public void Authenticate(bool silent, Action<bool> completion)
        {
            calls.Add(silent ? "silent sign-in" : "prompted sign-in");
            // Set before the completion runs, so a callback that asks IsSignedIn sees the outcome
            // it is being told about.
            IsSignedIn = signInSucceeds;
            completion(signInSucceeds);
        }

        public void ReportScore(string leaderboardId, long score, Action<bool> completion)
        {
            calls.Add($"report {leaderboardId} {score}");
            completion(true);
        }

        public void ShowLeaderboards() => calls.Add("show");
    }

    static (GameController game, ScriptedServices services) Launched(bool signInSucceeds)
    {
        var services = new ScriptedServices { signInSucceeds = signInSucceeds };
        // The services are set inside the factory, before the harness starts the game. Set
        // afterwards, they would miss the silent sign-in that the start makes.
        var game = new GameHarness(store => new GameController(store) { gameServices = services }).Game;
        return (game, services);
    }

    [Fact]
    public void The_start_signs_in_without_a_prompt()
    {
        var (_, services) = Launched(signInSucceeds: false);
        Assert.Equal(new[] { "silent sign-in" }, services.calls);
    }

    [Fact]
    public void Rank_shows_the_boards_at_once_and_a_sign_in_sends_every_best_above_zero()
    {
        var (game, services) = Launched(signInSucceeds: false);
        services.signInSucceeds = true;
        // Drops the start's silent sign-in from the list, so the comparison covers just what
        // ShowLeaderboard does.
        services.calls.Clear();
        StaticData.bestScoreB_4 = 120;
        StaticData.bestScore3 = 45;
        game.LEADER_BOARD_HIGHSCORE_4 = "endless4";
        game.LEADER_BOARD_STAGE_3 = "stage3";
        game.ShowLeaderboard();
        // A successful sign-in sends the bests and shows the boards from its callback, and
        // ShowLeaderboard then shows them itself. This fake calls back at once, so both reports
        // come before the first "show". With a failed sign-in a single "show" remains, as the next
        // test expects.
        Assert.Equal(new[] { "prompted sign-in", "report endless4 120", "report stage3 45", "show", "show" }, services.calls);
    }

    [Fact]
    public void A_failed_sign_in_still_shows_the_boards_and_reports_nothing()
    {
        var (game, services) = Launched(signInSucceeds: false);
        services.calls.Clear();
        // A best above zero is waiting, so the missing report is due to the failed sign-in and not
        // to a lack of scores.
        StaticData.bestScore5 = 10;
        game.ShowLeaderboard();
        Assert.Equal(new[] { "prompted sign-in", "show" }, services.calls);
    }
}

/// <summary>The local services as the program runs them: the start, a finished game, a failed sign-in and "Rank".</summary>
[Collection("StaticData")]
public class LocalServicesFlowTests
{
    static GameHarness EndlessGame(MemoryDocumentFolder documents)
    {
        var h = GameHarness.Started(4, stage: false, settings: GameHarness.BoardSettings, documents: documents);
        h.PlayThroughCountdown();
        return h;
    }

    /// <summary>
    /// The score has to be set before the overlapping spawn, which ends the game with whatever
    /// mScore holds. Running on to the result view gives the game time to store and report it.
    /// </summary>
    static void EndWithScore(GameHarness h, long score)
    {
        h.Game.mScore = score;
        h.EndByOverlappingSpawn();
        h.RunToResultView();
    }

    [Fact]
    public void A_normal_start_signs_in_and_a_new_best_is_entered_dated_and_reported()
    {
        // Started before the harness, so that the lines logged while the game launches are caught
        // as well.
        var lines = LogCapture.Start();
        var documents = new MemoryDocumentFolder();
        var h = EndlessGame(documents);
        Assert.DoesNotContain(lines, l => l.Contains("sign-in failed"));
        Assert.True(h.Game.gameServices.IsSignedIn);

        EndWithScore(h, 420);

        Assert.Contains("ReporotScore: Success", lines);
        var entry = Assert.Single(h.Game.localServices!.Board(new BoardKind(4, false)));
        Assert.Equal((420L, "tester", 1), (entry.Score, entry.Name, entry.Level));
        // The date comes from the harness's own clock, so it can be compared exactly and does not
        // depend on when the test runs.
        Assert.Equal(h.WallClock.UtcNow, entry.Time);
        Assert.Contains("\"score\": 420", documents.File(LocalGameServices.BOARDS_FILE).Text);
    }

    [Fact]
    public void Without_a_profile_a_best_goes_unreported_until_Rank_signs_in_and_sends_every_best()
    {
        var lines = LogCapture.Start();
        var documents = new MemoryDocumentFolder();
        // A profile that cannot be written makes the sign-in fail. The flag must be set before the
        // game is built, because the start already tries to sign in.
        documents.File(LocalGameServices.PROFILE_FILE).WritesFail = true;
        var h = EndlessGame(documents);
        Assert.Contains(lines, l => l.Contains("sign-in failed"));
        // No game is played for this board, so its best can reach the services just by the round
        // that sends the stored bests after a sign-in.
        StaticData.bestScore5 = 70;

        EndWithScore(h, 420);
        // The best is kept locally even though nobody is signed in; that is what the later sign-in
        // has to send.
        Assert.Equal(420, StaticData.bestScoreB_4);
        Assert.DoesNotContain(lines, l => l.StartsWith("ReporotScore"));
        var services = h.Game.localServices!;
        Assert.All(BoardKind.All, k => Assert.Empty(services.Board(k)));

        documents.File(LocalGameServices.PROFILE_FILE).WritesFail = false;
        h.Game.ShowLeaderboard();
        Assert.True(services.IsSignedIn);
        Assert.Equal(new long[] { 420 }, services.Board(new BoardKind(4, false)).Select(e => e.Score));
        Assert.Equal(new long[] { 70 }, services.Board(new BoardKind(5, true)).Select(e => e.Score));
    }
}

/// <summary>"RATE NOW" opens the deployment's rating page: an https page through the allow-list opener, nothing else.</summary>
[Collection("StaticData")]
public class RatingPageTests
{
    sealed class LinkRecorder : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url) => opened.Add(url);
    }

    [Theory]
    [InlineData("https://rate.example/vonteka", true)]
    [InlineData("http://rate.example/vonteka", false)]
    [InlineData("market://details?id=com.korvestin.vonteka", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Rate_now_opens_the_review_url_only_when_it_is_an_https_page(string reviewUrl, bool opened)
    {
        var lines = LogCapture.Start();
        // Built by the serializer, so the address is escaped as JSON requires whatever characters
        // a case holds.
        var settings = DeploymentSettings.Parse(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["reviewUrl"] = reviewUrl }));
        var h = new GameHarness(settings: settings);
        var links = new LinkRecorder();
        h.Engine.UrlOpener = links;
        h.Game.ShowRate();
        // The dialog needs a step to be in place before the click on its button is queued.
        h.Step();
        h.Queue(new InputEvent(InputKind.Click, Name: "Ok Button"));
        h.Step();

        // The player's answer counts as given in all the cases, including those where the page is
        // refused and nothing opens.
        Assert.True(StaticData.isRate);
        Assert.Equal(opened ? new[] { reviewUrl } : Array.Empty<string>(), links.opened);
        Assert.Equal(!opened, lines.Any(l => l.StartsWith("settings: reviewUrl")));
        if (opened) Assert.True(UrlAllowList.IsAllowed(reviewUrl));
    }
}

/// <summary>The rating check on each return to the main menu, drawn from the run's one random source.</summary>
[Collection("StaticData")]
public class RatingCheckTests
{
    /// <summary>
    /// Fails requests at once, so no banner arrives, and counts those for text, which is how the
    /// test sees that a return chose the banner.
    /// </summary>
    sealed class CountingWeb : IWebClient
    {
        public int requests;

        public Pending<string> GetText(string url)
        {
            requests++;
            return Pending<string>.Failed("counted");
        }

        public Pending<Sprite> GetPicture(string url, string spriteName) => Pending<Sprite>.Failed("counted");
    }

    /// <summary>
    /// The first two cases sit on either side of the limit: 11 games are enough to be asked and 10
    /// are not. The third has plenty of games but has already rated. Fixed seeds make the draws the
    /// same on each run.
    /// </summary>
    [Theory]
    [InlineData(11, false, 1)]
    [InlineData(10, false, 2)]
    [InlineData(50, true, 3)]
    public void A_regular_player_who_has_not_rated_is_asked_on_3_5_percent_of_returns(long playCount, bool rated, ulong seed)
    {
        var web = new CountingWeb();
        var h = new GameHarness(seed: seed, withEngine: e => e.Web = web);
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        StaticData.playCount = playCount;
        StaticData.isRate = rated;
        const int returns = 1000;
        int asked = 0;
        // Reset after the taps above, since reaching the main menu may already have started a
        // fetch.
        web.requests = 0;
        for (int i = 0; i < returns; i++)
        {
            h.Game.ReplaceMainView();
            // ToList is needed because Destroy changes the list of children being walked. Removing
            // the dialog at once also keeps it from being counted again on the next return.
            foreach (var dialog in h.Game.coverPanel.Children.Where(c => c.Name == "ConfirmView").ToList())
            {
                asked++;
                dialog.Destroy();
            }
        }

        // 30 % start a banner fetch instead; 5 % of the other 70 % ask.
        Assert.InRange(web.requests, returns * 0.25, returns * 0.35);
        // The expected count is 0.7 x 0.05 = 3.5 %, or 35 of 1000 returns, and 20 to 50 are
        // accepted as chance. The other two cases allow no question at all.
        if (playCount > 10 && !rated) Assert.InRange(asked, returns * 0.02, returns * 0.05);
        else Assert.Equal(0, asked);
    }
}
