using System.Globalization;
using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>
/// Advertising as the controller runs it: the two ad components on nodes of their own, their start
/// after the other services, the re-layout once the banner's real height is known, and the choice
/// of network for each full-screen ad.
/// </summary>
public partial class GameController
{
    public DisplayAdsScript displayAds = null!;
    public VideoAdsScript videoAds = null!;

    /// <summary>The run's display and video ad networks, picked by the host before the scene is created.</summary>
    public AdNetworks adNetworks;

    /// <summary>
    /// The components, set up as the scene would: ids from the deployment settings, networks from the
    /// host (<see cref="adNetworks"/>). With "adNetwork" "off" both are disabled and no strip is kept for a banner, so the
    /// console sits in the middle of the screen.
    /// </summary>
    void CreateAdComponents(Engine host)
    {
        var settings = host.Settings;
        var networks = adNetworks;

        var displayNode = new Node("DisplayAds");
        displayNode.SetParent(controllerNode);
        displayAds = displayNode.AddComponent<DisplayAdsScript>();
        displayAds.bannerAdUnitId = settings["adBannerId"];
        displayAds.interstitialAdUnitId = settings["adInterstitialId"];
        displayAds.testDeviceIds = TestDevices(settings["adTestDeviceId"]);
        displayAds.network = networks.Display;
        displayAds.Enabled = networks.Display != null;

        var videoNode = new Node("VideoAds");
        videoNode.SetParent(controllerNode);
        videoAds = videoNode.AddComponent<VideoAdsScript>();
        videoAds._androidGameId = settings["adVideoGameIdAndroid"];
        videoAds._iOSGameId = settings["adVideoGameIdIos"];
        videoAds._androidAdUnitId = settings["adVideoUnitIdAndroid"];
        videoAds._iOsAdUnitId = settings["adVideoUnitIdIos"];
        videoAds._testMode = settings["adTestMode"] == "1";
        videoAds.network = networks.Video;
        videoAds.Enabled = networks.Video != null;

        if (networks.Display == null) BANNER_HEIGHT = 0;
    }

    /// <summary>The one test-device id of the settings, when it has the form the network expects (32 upper-case hex digits).</summary>
    static List<string> TestDevices(string id)
    {
        if (id.Length == 0) return new List<string>();
        if (id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F')) return new List<string> { id };
        Log.Write($"ads: the test-device id \"{LogText.Shown(id)}\" is not 32 upper-case hexadecimal digits; no test device is registered");
        return new List<string>();
    }

    /// <summary>The start step's last hand-over: the display ads (completion A), then the video ads (completion B).</summary>
    void StartAds()
    {
        displayAds.InitAds(OnBannerLoaded);
        videoAds.InitializeAds(videoAds.LoadAd);
    }

    /// <summary>Completion A, once, with the loaded banner's height in screen pixels.</summary>
    public void OnBannerLoaded(float height)
    {
        BANNER_HEIGHT = W_HSIZE * (height / engine.Screen.Height) + 10;
        gameRecorder.BannerChanged(BANNER_HEIGHT);
        Log.Write("ads: banner height " + BANNER_HEIGHT.ToString(CultureInfo.InvariantCulture) + " layout units");
        AdjustLayout();
    }

    /// <summary>
    /// The step after a result-menu choice: the full-screen ad, then <paramref name="then"/>. A shown
    /// ad's end reaches the game at a frame's drain point (at once when it arrives through the main-thread
    /// queue, else at the next frame's), so the frame it ended in is one the game record can name and a
    /// replay can play again (where the record, not a network, ends it).
    /// </summary>
    void RunAdStep(Action then)
    {
        var recorder = gameRecorder;
        recorder.AdStepStarted();
        if (engine.AdStepReplay is { } replay)
        {
            replay.Run(outcome =>
            {
                recorder.AdStepEnded(outcome);
                then();
            });
            return;
        }
        string outcome = IsOn(displayAds) && displayAds.IsInterstitialLoaded() ? "interstitial"
            : IsOn(videoAds) && videoAds.IsLoaded() ? "video" : "none";
        if (outcome == "none")
        {
            recorder.AdStepEnded(outcome);
            then();
            return;
        }
        ShowInterstitialAds(() => engine.MainThread.RunAtDrain(() =>
        {
            recorder.AdStepEnded(outcome);
            then();
        }));
    }

    /// <summary>
    /// The one entry for full-screen ads: the interstitial when one is loaded, else the video when one
    /// is loaded, else the completion at once. The completion thus runs exactly once either way.
    /// </summary>
    public void ShowInterstitialAds(Action? completion)
    {
        if (IsOn(displayAds) && displayAds.IsInterstitialLoaded())
        {
            displayAds.ShowInterstitial(completion);
            return;
        }
        if (IsOn(videoAds) && videoAds.IsLoaded())
        {
            videoAds.ShowAd(completion);
            return;
        }
        completion?.Invoke();
    }

    static bool IsOn(Component c) => c.Enabled && c.Node.ActiveInHierarchy;
}
