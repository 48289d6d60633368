namespace Vonteka.Platform.Ads;

/// <summary>
/// The two ad networks of a run, picked by the deployment setting "adNetwork": "house" (the default)
/// serves our own spots from the catalogue, "scripted" plays the outcomes of "adScript", "off" has no
/// network at all. A deterministic run answers at the next frame; a real-time run as a player would see.
/// </summary>
public sealed class AdNetworks : IDisposable
{
    readonly AdThread? thread;

    AdNetworks(IDisplayAdsNetwork? display, IVideoAdsNetwork? video, AdThread? thread, HouseAdsView? view)
    {
        Display = display;
        Video = video;
        this.thread = thread;
        View = view;
    }

    /// <summary>No network: "adNetwork" "off".</summary>
    public static AdNetworks Off { get; } = new(null, null, null, null);

    /// <summary>
    /// Networks that take every call and never answer, as on a device without a connection: the
    /// banner keeps its estimated height and no full-screen ad is ever ready. An engine has these
    /// until its host picks the run's networks.
    /// </summary>
    public static AdNetworks Unreachable { get; } = new(new UnreachableDisplayAds(), new UnreachableVideoAds(), null, null);

    public IDisplayAdsNetwork? Display { get; }
    public IVideoAdsNetwork? Video { get; }
    /// <summary>The display network's own thread; none when it has none.</summary>
    public AdThread? Thread => thread;

    /// <summary>The house networks' screen, when they are the house ones.</summary>
    public HouseAdsView? View { get; }

    /// <summary>The house networks, showing their spots in <paramref name="engine"/>'s scene.</summary>
    public static AdNetworks House(Engine engine, bool realtime)
    {
        var thread = new AdThread(realtime);
        if (!realtime) engine.MainThread.AddBarrier(thread);
        var view = HouseAdsView.Create(engine, HouseAdCatalog.Load(engine.Resources));
        return new AdNetworks(new HouseDisplayAds(view, thread, engine.MainThread), new HouseVideoAds(view, engine.MainThread), thread, view);
    }

    public static AdNetworks Scripted(Engine engine, AdScript script, bool realtime)
    {
        var thread = new AdThread(realtime);
        if (!realtime) engine.MainThread.AddBarrier(thread);
        return new AdNetworks(new ScriptedDisplayAds(script, thread, engine.MainThread, engine.Screen),
            new ScriptedVideoAds(script, engine.MainThread), thread, null);
    }

    /// <summary>The networks the settings ask for; a malformed setting is an <see cref="AdSettingException"/> naming it.</summary>
    public static AdNetworks FromSettings(Engine engine, DeploymentSettings settings, bool realtime)
    {
        string name = settings["adNetwork"];
        switch (name)
        {
            case "" or "house": return House(engine, realtime);
            case "off": return Off;
            case "scripted":
                try { return Scripted(engine, AdScript.Parse(settings["adScript"]), realtime); }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
                {
                    throw new AdSettingException($"deployment setting adScript: {e.Message}");
                }
            default:
                throw new AdSettingException($"deployment setting adNetwork: \"{name}\" is not house, scripted or off");
        }
    }

    public void Dispose() => thread?.Dispose();
}

sealed class UnreachableDisplayAds : IDisplayAdsNetwork
{
    public void SetRequestConfiguration(RequestConfiguration configuration) { }
    public void Initialize(Action<InitializationStatus> completion) { }
    public void RunOnMainThread(Action step) { }
    public AdSize PortraitAdaptiveBannerSize(int width) => new(width, (int)HouseAdsView.BannerHeightDp);
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => throw new InvalidOperationException("an unreachable network never initialises");
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion) { }
}

sealed class UnreachableVideoAds : IVideoAdsNetwork
{
    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener) { }
    public void Load(string adUnitId, IVideoLoadListener listener) { }
    public void Show(string adUnitId, IVideoShowListener listener) { }
}
