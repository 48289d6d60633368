using System.Globalization;
using System.Text.Json;

namespace Vonteka.Platform.Ads;

/// <summary>
/// The outcomes a scripted network plays, one list per operation, from the deployment setting
/// "adScript" (a JSON object). Each call takes the next entry of its list; past the end the last
/// entry repeats; a missing list plays the ordinary outcome.
/// <code>
/// "init"             "ok" | "never"                          display network initialisation
/// "banner"           ["loaded" | "loaded PIXELS" | "failed"] the first load, then one refresh a frame later each
/// "interstitialLoad" ["loaded" | "no-fill" | "error" | "empty" | "never"]
/// "interstitialShow" ["close" | "paid" | "click" | "fail" | "close+fail"]
/// "videoInit"        "ok" | "fail"
/// "videoLoad"        ["loaded" | "failed" | "other" | "never"]   "other": loaded, for another ad unit
/// "videoShow"        ["complete" | "skip" | "fail" | "complete+fail"]
/// </code>
/// </summary>
public sealed class AdScript
{
    static readonly string[] Names = ["init", "banner", "interstitialLoad", "interstitialShow", "videoInit", "videoLoad", "videoShow"];

    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["init"] = ["ok", "never"],
        ["banner"] = ["loaded", "failed"],
        ["interstitialLoad"] = ["loaded", "no-fill", "error", "empty", "never"],
        ["interstitialShow"] = ["close", "paid", "click", "fail", "close+fail"],
        ["videoInit"] = ["ok", "fail"],
        ["videoLoad"] = ["loaded", "failed", "other", "never"],
        ["videoShow"] = ["complete", "skip", "fail", "complete+fail"],
    };

    readonly Dictionary<string, List<string>> lists = new();
    readonly Dictionary<string, int> taken = new();

    public AdScript()
    {
    }

    /// <summary>Reads the script; a malformed one is a usage error that names what is wrong.</summary>
    public static AdScript Parse(string json)
    {
        var script = new AdScript();
        if (json.Trim().Length == 0) return script;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("adScript is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (Array.IndexOf(Names, p.Name) < 0) throw new InvalidDataException($"adScript: unknown list \"{p.Name}\"");
            var entries = new List<string>();
            if (p.Value.ValueKind == JsonValueKind.String) entries.Add(p.Value.GetString()!);
            else if (p.Value.ValueKind == JsonValueKind.Array)
                foreach (var e in p.Value.EnumerateArray())
                    entries.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"adScript: \"{p.Name}\" holds a non-text entry"));
            else throw new InvalidDataException($"adScript: \"{p.Name}\" is neither a text nor a list");
            foreach (var e in entries) Check(p.Name, e);
            script.lists[p.Name] = entries;
        }
        return script;
    }

    static void Check(string list, string entry)
    {
        var words = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool ok = words.Length > 0 && Array.IndexOf(Allowed[list], words[0]) >= 0;
        if (ok && words.Length == 2) ok = list == "banner" && words[0] == "loaded" && PixelsOf(words[1]) is > 0;
        if (!ok || words.Length > 2)
            throw new InvalidDataException($"adScript: \"{entry}\" is not an outcome of \"{list}\" ({string.Join(", ", Allowed[list])})");
    }

    static float? PixelsOf(string word) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    /// <summary>A script with these entries for one list (for tests).</summary>
    public AdScript With(string list, params string[] entries)
    {
        foreach (var e in entries) Check(list, e);
        lists[list] = entries.ToList();
        return this;
    }

    /// <summary>How many entries of a list have been taken.</summary>
    public int Taken(string list) => taken.GetValueOrDefault(list);

    /// <summary>Whether the list has entries left that were not yet taken.</summary>
    public bool HasMore(string list) => lists.TryGetValue(list, out var l) && Taken(list) < l.Count;

    /// <summary>The next outcome of <paramref name="list"/>: its first word and the optional number after it.</summary>
    public (string outcome, float? value) Next(string list, string ordinary)
    {
        int index = Taken(list);
        taken[list] = index + 1;
        if (!lists.TryGetValue(list, out var l) || l.Count == 0) return (ordinary, null);
        var words = l[Math.Min(index, l.Count - 1)].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (words[0], words.Length > 1 ? PixelsOf(words[1]) : null);
    }
}

/// <summary>
/// The scripted display network: plays the <see cref="AdScript"/>'s outcomes on its own thread and
/// shows nothing. An answer comes at the next frame; a refresh of the banner a frame after that.
/// </summary>
public sealed class ScriptedDisplayAds : IDisplayAdsNetwork
{
    readonly AdScript script;
    readonly AdThread thread;
    readonly MainThreadQueue mainThread;
    readonly float standardBannerPixels;

    public ScriptedDisplayAds(AdScript script, AdThread thread, MainThreadQueue mainThread, ScreenMetrics screen)
    {
        this.script = script;
        this.thread = thread;
        this.mainThread = mainThread;
        standardBannerPixels = screen.Dpi * HouseAdsView.BannerHeightDp / 160f;
    }

    public RequestConfiguration? Configuration { get; private set; }
    public int InterstitialLoads { get; private set; }
    public int InterstitialShows { get; private set; }
    public int BannerLoads { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<InitializationStatus> completion)
    {
        if (script.Next("init", "ok").outcome == "never") return;
        thread.Run(() => completion(new InitializationStatus(true)));
    }

    public void RunOnMainThread(Action step) => mainThread.Post(step);

    public AdSize PortraitAdaptiveBannerSize(int width) => new(width, (int)HouseAdsView.BannerHeightDp);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        InterstitialLoads++;
        var (outcome, _) = script.Next("interstitialLoad", "loaded");
        Log.Write($"ads (scripted): interstitial load {InterstitialLoads}: {outcome}");
        switch (outcome)
        {
            case "loaded":
                var ad = new Interstitial(this);
                thread.Run(() => completion(ad, null));
                break;
            case "no-fill": thread.Run(() => completion(null, new AdError(3, "No fill."))); break;
            case "error": thread.Run(() => completion(null, new AdError(0, "Internal error."))); break;
            case "empty": thread.Run(() => completion(null, null)); break;
        }
    }

    sealed class Banner : IBannerView
    {
        readonly ScriptedDisplayAds network;
        float height;

        public Banner(ScriptedDisplayAds network)
        {
            this.network = network;
            height = network.standardBannerPixels;
        }

        public event Action? Loaded;
        public event Action<AdError>? LoadFailed;

        // A scripted banner cannot be clicked, so it never opens a full-screen page.
        public event Action? FullScreenOpened { add { } remove { } }
        public event Action? FullScreenClosed { add { } remove { } }

        public float HeightInPixels() => height;

        public void Load(AdRequest request) => Answer();

        void Answer()
        {
            network.BannerLoads++;
            var (outcome, pixels) = network.script.Next("banner", "loaded");
            network.thread.Run(() =>
            {
                if (outcome == "failed")
                {
                    LoadFailed?.Invoke(new AdError(3, "No fill."));
                    return;
                }
                height = pixels ?? network.standardBannerPixels;
                Loaded?.Invoke();
            });
            if (network.script.HasMore("banner")) network.mainThread.Post(Answer);
        }

        public void Destroy() { }
    }

    sealed class Interstitial : IInterstitialAd
    {
        readonly ScriptedDisplayAds network;
        bool shown, destroyed;

        public Interstitial(ScriptedDisplayAds network)
        {
            this.network = network;
        }

        public event Action? Opened;
        public event Action? Closed;
        public event Action? ImpressionRecorded;
        public event Action? Clicked;
        public event Action<AdError>? ShowFailed;
        public event Action<AdValue>? Paid;

        public bool CanShow() => !shown && !destroyed;

        public bool IsLoaded() => !shown && !destroyed;

        public void Show()
        {
            shown = true;
            network.InterstitialShows++;
            var (outcome, _) = network.script.Next("interstitialShow", "close");
            Log.Write($"ads (scripted): interstitial show {network.InterstitialShows}: {outcome}");
            network.thread.Run(() =>
            {
                if (outcome == "fail")
                {
                    ShowFailed?.Invoke(new AdError(1, "The scripted ad failed to show."));
                    return;
                }
                Opened?.Invoke();
                if (outcome != "close+fail") ImpressionRecorded?.Invoke();
                if (outcome == "paid") Paid?.Invoke(new AdValue("USD", 120000));
                if (outcome == "click") Clicked?.Invoke();
                Closed?.Invoke();
                if (outcome == "close+fail") ShowFailed?.Invoke(new AdError(1, "The scripted ad failed after closing."));
            });
        }

        public void Destroy() => destroyed = true;
    }
}

/// <summary>The scripted video network: plays the <see cref="AdScript"/>'s outcomes on the main thread, at the next frame.</summary>
public sealed class ScriptedVideoAds : IVideoAdsNetwork
{
    /// <summary>The ad unit a script's "other" outcome answers for.</summary>
    public const string OtherAdUnit = "another-ad-unit";

    readonly AdScript script;
    readonly MainThreadQueue mainThread;

    public ScriptedVideoAds(AdScript script, MainThreadQueue mainThread)
    {
        this.script = script;
        this.mainThread = mainThread;
    }

    public int Loads { get; private set; }
    public int Shows { get; private set; }

    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener)
    {
        var (outcome, _) = script.Next("videoInit", "ok");
        if (outcome == "ok") mainThread.Post(listener.InitializationComplete);
        else mainThread.Post(() => listener.InitializationFailed(VideoInitializationError.Internal, "The scripted network failed to start."));
    }

    public void Load(string adUnitId, IVideoLoadListener listener)
    {
        Loads++;
        var (outcome, _) = script.Next("videoLoad", "loaded");
        Log.Write($"ads (scripted): video load {Loads}: {outcome}");
        switch (outcome)
        {
            case "loaded": mainThread.Post(() => listener.Loaded(adUnitId)); break;
            case "other": mainThread.Post(() => listener.Loaded(OtherAdUnit)); break;
            case "failed": mainThread.Post(() => listener.LoadFailed(adUnitId, VideoLoadError.NoFill, "No fill.")); break;
        }
    }

    public void Show(string adUnitId, IVideoShowListener listener)
    {
        Shows++;
        var (outcome, _) = script.Next("videoShow", "complete");
        Log.Write($"ads (scripted): video show {Shows}: {outcome}");
        mainThread.Post(() =>
        {
            if (outcome == "fail")
            {
                listener.ShowFailed(adUnitId, VideoShowError.Internal, "The scripted video failed to show.");
                return;
            }
            listener.ShowStarted(adUnitId);
            listener.ShowCompleted(adUnitId, outcome == "skip" ? VideoShowCompletionState.Skipped : VideoShowCompletionState.Completed);
            if (outcome == "complete+fail") listener.ShowFailed(adUnitId, VideoShowError.Internal, "The scripted video failed after completing.");
        });
    }
}
