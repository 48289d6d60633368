namespace Vonteka.Platform.Ads;

/// <summary>An ad request; the game asks with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>Why a load or a show did not happen.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => Message;
}

/// <summary>What an impression earned: an ISO currency code and a value in millionths of it.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>A banner size in density-independent pixels (160 of them to the inch).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The width that stands for the whole width of the screen.</summary>
    public const int FullWidth = -1;
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>Applies to every request made after it is set.</summary>
public sealed class RequestConfiguration
{
    public RequestConfiguration(IReadOnlyList<string> testDeviceIds)
    {
        TestDeviceIds = testDeviceIds;
    }

    /// <summary>Devices the network treats as test devices (ids of 32 upper-case hexadecimal digits).</summary>
    public IReadOnlyList<string> TestDeviceIds { get; }
}

/// <summary>The outcome of the network's initialisation; the game does not look inside.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(bool ready)
    {
        Ready = ready;
    }

    public bool Ready { get; }
}

/// <summary>
/// The display-ads network: a bottom banner and interstitials. It may call its completions and
/// events on a thread of its own: work that touches the game goes through <see cref="RunOnMainThread"/>.
/// Every operation is called on the main thread.
/// </summary>
public interface IDisplayAdsNetwork
{
    /// <summary>Applies to all later requests.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Calls <paramref name="completion"/> once when the network is ready, possibly on another thread.</summary>
    void Initialize(Action<InitializationStatus> completion);

    /// <summary>Runs <paramref name="step"/> on the main thread at the next frame; callable from any thread.</summary>
    void RunOnMainThread(Action step);

    /// <summary>The anchored adaptive banner size for a portrait screen at <paramref name="width"/> (or <see cref="AdSize.FullWidth"/>).</summary>
    AdSize PortraitAdaptiveBannerSize(int width);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; <paramref name="completion"/> gets (ad, none) or (none, error), once per load.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion);
}

/// <summary>A banner kept on the screen; refreshing it after its first load is the network's business.</summary>
public interface IBannerView
{
    /// <summary>Each load and refresh that filled the banner; possibly on another thread.</summary>
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;

    void Load(AdRequest request);

    /// <summary>The banner's current height in screen pixels; callable from any thread.</summary>
    float HeightInPixels();

    void Destroy();
}

/// <summary>A loaded full-screen ad, shown at most once. Its events may come on another thread.</summary>
public interface IInterstitialAd
{
    event Action? Opened;
    event Action? Closed;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action<AdError>? ShowFailed;
    event Action<AdValue>? Paid;

    bool CanShow();
    bool IsLoaded();
    void Show();
    void Destroy();
}
