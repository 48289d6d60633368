using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>The saved settings and the services around the game, as the controller calls them.</summary>
public partial class GameController
{
    public IGameServices gameServices = new SignedOutGameServices();
    public IAdvertising advertising = new NoAdvertising();
    public ICrossPromotion crossPromotion = new NoCrossPromotion();

    /// <summary>Creation step 9: the stored settings, the product facts, and a save that normalises the entry.</summary>
    void LoadSettings(Engine host)
    {
        DataUtils.LoadData();
        StaticData.APP_TITLE = host.ProductName;
        StaticData.APP_VERSION = "1.2";
        StaticData.APP_PLATFORM = "android";
        StaticData.REVIEW_URL = "market://details?id=" + host.ApplicationId;
        DataUtils.SaveData();
    }

    void SaveSettings() => DataUtils.SaveData();

    void ReportScore(string leaderboardId, long score)
    {
        if (!gameServices.IsSignedIn) return;
        gameServices.ReportScore(leaderboardId, score);
    }

    /// <summary>Signs in when needed, then shows the leaderboards.</summary>
    public void ShowLeaderboard()
    {
        if (gameServices.IsSignedIn)
        {
            gameServices.ShowLeaderboards();
            return;
        }
        gameServices.Authenticate(silent: false, signedIn =>
        {
            if (signedIn) gameServices.ShowLeaderboards();
        });
    }

    void RequestCrossPromotion() => crossPromotion.Request();

    /// <summary>The advertising step of a result choice: the action runs when it is over.</summary>
    public void ShowInterstitialAds(Action callback)
    {
        if (advertising.IsInterstitialReady) advertising.ShowInterstitial(callback);
        else callback();
    }

    void ApplyDeploymentSettings(DeploymentSettings settings)
    {
        StaticData.SERVER_URL = settings["crossPromotionUrl"];
        LEADER_BOARD_HIGHSCORE_3 = settings["leaderboardHighscore3"];
        LEADER_BOARD_HIGHSCORE_4 = settings["leaderboardHighscore4"];
        LEADER_BOARD_HIGHSCORE_5 = settings["leaderboardHighscore5"];
        LEADER_BOARD_STAGE_3 = settings["leaderboardStage3"];
        LEADER_BOARD_STAGE_4 = settings["leaderboardStage4"];
        LEADER_BOARD_STAGE_5 = settings["leaderboardStage5"];
    }
}
