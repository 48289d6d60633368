using Vonteka.Game;
using Vonteka.Services;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

[Collection("StaticData")]
public class GameServicesTests
{
    sealed class ScriptedServices : IGameServices
    {
        public bool signInSucceeds;
        public readonly List<string> calls = new();
        public bool IsSignedIn { get; private set; }

        public void Authenticate(bool silent, Action<bool> completion)
        {
            calls.Add(silent ? "silent sign-in" : "prompted sign-in");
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
        var game = new GameController { gameServices = services };
        _ = new GameHarness(game);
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
        services.calls.Clear();
        StaticData.bestScoreB_4 = 120;
        StaticData.bestScore3 = 45;
        game.LEADER_BOARD_HIGHSCORE_4 = "endless4";
        game.LEADER_BOARD_STAGE_3 = "stage3";
        game.ShowLeaderboard();
        Assert.Equal(new[] { "prompted sign-in", "report endless4 120", "report stage3 45", "show", "show" }, services.calls);
    }

    [Fact]
    public void A_failed_sign_in_still_shows_the_boards_and_reports_nothing()
    {
        var (game, services) = Launched(signInSucceeds: false);
        services.calls.Clear();
        StaticData.bestScore5 = 10;
        game.ShowLeaderboard();
        Assert.Equal(new[] { "prompted sign-in", "show" }, services.calls);
    }
}
