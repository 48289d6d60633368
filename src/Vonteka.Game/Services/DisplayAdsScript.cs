using System.Globalization;
using Vonteka.Platform;
using Vonteka.Platform.Ads;

namespace Vonteka.Services;

/// <summary>
/// The display-ads network as the game uses it: the bottom banner, whose first load tells the
/// controller the banner's real height, and the interstitial, the first choice for a full-screen ad.
/// The network calls back on a thread of its own: handlers that only log run there; whatever touches
/// the game or runs a completion is moved onto the main thread.
/// </summary>
public sealed class DisplayAdsScript : Component
{
    public IBannerView? bannerView;
    /// <summary>Written by the load completion on the network's thread, read on the main thread.</summary>
    public volatile IInterstitialAd? interstitialAd;
    Action? _callback_interstitial;
    Action<float>? _callback_init;

    // Settings of the display-ads account.
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public List<string> testDeviceIds = new();

    /// <summary>The network this component talks to; none when advertising is off.</summary>
    public IDisplayAdsNetwork? network;

    /// <summary>Registers the test devices, keeps <paramref name="completion"/> for the first banner load, starts the network.</summary>
    public void InitAds(Action<float> completion)
    {
        if (network is not { } ads) return;
        ads.SetRequestConfiguration(new RequestConfiguration(new List<string>(testDeviceIds)));
        _callback_init = completion;
        ads.Initialize(_ => ads.RunOnMainThread(() =>
        {
            RequestBanner();
            RequestAndLoadInterstitialAd();
        }));
    }

    public void RequestBanner()
    {
        if (network is not { } ads) return;
        var banner = ads.CreateBanner(bannerAdUnitId, ads.PortraitAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        bannerView = banner;
        banner.Loaded += HandleAdLoaded;
        banner.LoadFailed += error => Log.Write("HandleFailedToReceiveAd event received with message: " + error.Message);
        banner.FullScreenOpened += () => Log.Write("HandleAdOpened event received");
        banner.FullScreenClosed += () => Log.Write("HandleAdClosed event received");
        banner.Load(CreateAdRequest());
    }

    /// <summary>Every load and refresh logs; only the first one hands the height to the controller.</summary>
    void HandleAdLoaded()
    {
        var banner = bannerView!;
        Log.Write("HandleAdLoaded event received. " + banner.HeightInPixels().ToString(CultureInfo.InvariantCulture));
        network!.RunOnMainThread(() =>
        {
            if (_callback_init is not { } callback) return;
            _callback_init = null;
            callback(banner.HeightInPixels());
        });
    }

    public void RequestAndLoadInterstitialAd()
    {
        if (network is not { } ads) return;
        if (interstitialAd is { } old)
        {
            old.Destroy();
            interstitialAd = null;
        }
        ads.LoadInterstitial(interstitialAdUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                Log.Write("Interstitial ad failed to load with error: " + error.Message);
                return;
            }
            if (ad == null)
            {
                Log.Write("Interstitial ad failed to load.");
                return;
            }
            Log.Write("Interstitial ad loaded.");
            // Handlers first: once the field is set the main thread may show the ad at any moment.
            RegisterEventHandlers(ad);
            interstitialAd = ad;
        });
    }

    void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.Opened += () => Log.Write("Interstitial ad opening.");
        ad.Closed += () =>
        {
            Log.Write("Interstitial ad closed.");
            network!.RunOnMainThread(() =>
            {
                RunInterstitialCallback();
                RequestAndLoadInterstitialAd();
            });
        };
        ad.ImpressionRecorded += () => Log.Write("Interstitial ad recorded an impression.");
        ad.Clicked += () => Log.Write("Interstitial ad recorded a click.");
        ad.ShowFailed += error =>
        {
            Log.Write("Interstitial ad failed to show with error: " + error.Message);
            network!.RunOnMainThread(RunInterstitialCallback);
        };
        ad.Paid += value => Log.Write(string.Format(CultureInfo.InvariantCulture,
            "Interstitial ad received a paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
    }

    /// <summary>Main thread: the completion runs once, whichever of closed and failed comes first.</summary>
    void RunInterstitialCallback()
    {
        if (_callback_interstitial is not { } callback) return;
        _callback_interstitial = null;
        callback();
    }

    /// <summary>Shows the held interstitial, or runs <paramref name="completion"/> at once and loads a new one.</summary>
    public void ShowInterstitial(Action? completion)
    {
        _callback_interstitial = null;
        if (interstitialAd is { } ad && ad.CanShow())
        {
            _callback_interstitial = completion;
            ad.Show();
            return;
        }
        completion?.Invoke();
        RequestAndLoadInterstitialAd();
    }

    public bool IsInterstitialLoaded() => interstitialAd is { } ad && ad.IsLoaded();

    public AdRequest CreateAdRequest() => new();
}
