using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>The saved settings and the services around the game, as the controller calls them.</summary>
public partial class GameController
{
    /// <summary>The game services; the creation step makes the local ones unless a test gave its own.</summary>
    public IGameServices gameServices = null!;
    /// <summary>The local services behind <see cref="gameServices"/>, when they are the ones in use.</summary>
    public LocalGameServices? localServices;
    /// <summary>Tells the games of one score apart: a new one begins wherever the score is reset.</summary>
    int boardRun;

    /// <summary>
    /// Creation step 9: the stored settings, the product facts, a save that normalises the entry, and
    /// the deployment settings (before the start step, whose main screen may already ask the
    /// cross-promotion server).
    /// </summary>
    void LoadSettings(Engine host)
    {
        DataUtils.Store = store;
        DataUtils.Writer = host.Writer;
        DataUtils.LoadData();
        StaticData.APP_TITLE = host.ProductName;
        StaticData.APP_VERSION = "1.2";
        DataUtils.SaveData();
        ApplyDeploymentSettings(host.Settings);
        if (gameServices == null)
        {
            localServices = new LocalGameServices(host.Documents, host.WallClock, host.AccountName, new[]
            {
                (LEADER_BOARD_HIGHSCORE_3, new BoardKind(3, false)), (LEADER_BOARD_HIGHSCORE_4, new BoardKind(4, false)),
                (LEADER_BOARD_HIGHSCORE_5, new BoardKind(5, false)), (LEADER_BOARD_STAGE_3, new BoardKind(3, true)),
                (LEADER_BOARD_STAGE_4, new BoardKind(4, true)), (LEADER_BOARD_STAGE_5, new BoardKind(5, true)),
            }, host.Writer, host.CopyId, host.NewPlayerSecret);
            localServices.ShowBoards = ShowBoardScreen;
            gameServices = localServices;
        }
    }

    void SaveSettings() => DataUtils.SaveData();

    /// <summary>The start step's hand-over: a sign-in that never prompts; only its outcome matters later.</summary>
    void SignInSilently() => gameServices.Authenticate(silent: true, _ => { });

    /// <summary>The world boards of the deployment's <c>boardUrl</c>, or null without one (local boards only).</summary>
    public WorldBoards? worldBoards;

    /// <summary>After the sign-in, so the player's secret is there: the outbox is read and sending starts.</summary>
    void StartWorldBoards()
    {
        string url = engine.Settings["boardUrl"];
        if (url.Length == 0 || localServices == null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write($"settings: boardUrl \"{LogText.Shown(url)}\" is not an http or https address; local boards only");
            return;
        }
        var services = localServices;
        worldBoards = new WorldBoards(url, engine.Boards, engine, engine.Documents, () => services.PlayerSecret) { Changed = OnWorldBoardsChanged };
    }

    /// <summary>A new best reaches its board only while signed in; otherwise it goes with the next sign-in through "Rank".</summary>
    void ReportScore(string leaderboardId, long score)
    {
        if (!gameServices.IsSignedIn) return;
        gameServices.ReportScore(leaderboardId, score, arrived => Log.Write(arrived ? "ReporotScore: Success" : "ReporotScore: Fail"));
    }

    /// <summary>"Rank": shows the leaderboards at once; a sign-in it starts then sends every best score and shows them again.</summary>
    public void ShowLeaderboard()
    {
        if (!gameServices.IsSignedIn) gameServices.Authenticate(silent: false, OnPromptedSignIn);
        gameServices.ShowLeaderboards();
    }

    void OnPromptedSignIn(bool signedIn)
    {
        if (!signedIn) return;
        ReportBest(LEADER_BOARD_HIGHSCORE_3, StaticData.bestScoreB_3);
        ReportBest(LEADER_BOARD_HIGHSCORE_4, StaticData.bestScoreB_4);
        ReportBest(LEADER_BOARD_HIGHSCORE_5, StaticData.bestScoreB_5);
        ReportBest(LEADER_BOARD_STAGE_3, StaticData.bestScore3);
        ReportBest(LEADER_BOARD_STAGE_4, StaticData.bestScore4);
        ReportBest(LEADER_BOARD_STAGE_5, StaticData.bestScore5);
        gameServices.ShowLeaderboards();
    }

    void ReportBest(string leaderboardId, long best)
    {
        if (best > 0) gameServices.ReportScore(leaderboardId, best, _ => { });
    }


    /// <summary>Enters the game whose result view opens on its board (every finished game, not only a best).</summary>
    void RecordFinishedGame()
    {
        if (gameServices is IGameRecords records)
            records.RecordGame(new FinishedGame(StaticData.BLOCK_COUNT, isClassicMode, mScore, mLevel, boardRun));
        if (gameRecorder.Result(mScore, mLevel, linesCleared) is not { } record) return;
        GameRecorded?.Invoke(record);
        // The world boards take games from level 1 without the cheat switch only.
        if (record.Level == DEFAULT_LEVEL && !record.Cheat) worldBoards?.Add(record, localServices?.PlayerName ?? "PLAYER");
    }

    void ApplyDeploymentSettings(DeploymentSettings settings)
    {
        StaticData.SERVER_URL = settings["crossPromotionUrl"];
        StaticData.REVIEW_URL = ReviewPage(settings["reviewUrl"]);
        StaticData.CATALOG_KEY = settings["crossPromotionKey"];
        // The maker's server may know no other platform than the phone's.
        StaticData.APP_PLATFORM = settings["appPlatform"] is { Length: > 0 } platform ? platform : "android";
        LEADER_BOARD_HIGHSCORE_3 = settings["leaderboardHighscore3"];
        LEADER_BOARD_HIGHSCORE_4 = settings["leaderboardHighscore4"];
        LEADER_BOARD_HIGHSCORE_5 = settings["leaderboardHighscore5"];
        LEADER_BOARD_STAGE_3 = settings["leaderboardStage3"];
        LEADER_BOARD_STAGE_4 = settings["leaderboardStage4"];
        LEADER_BOARD_STAGE_5 = settings["leaderboardStage5"];
    }

    /// <summary>The rating page: an https address, or nothing to open.</summary>
    static string ReviewPage(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps) return url;
        Log.Write($"settings: reviewUrl \"{LogText.Shown(url)}\" is not an https page; \"RATE NOW\" opens nothing");
        return "";
    }
}
