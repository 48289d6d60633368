namespace Vonteka.Platform.Ads;

public enum VideoInitializationError
{
    Internal,
    InvalidArgument,
}

public enum VideoLoadError
{
    NoFill,
    Internal,
    NotInitialized,
}

public enum VideoShowError
{
    NotReady,
    NotInitialized,
    AlreadyShowing,
    Internal,
}

public enum VideoShowCompletionState
{
    Completed,
    Skipped,
}

public interface IVideoInitializationListener
{
    void InitializationComplete();
    void InitializationFailed(VideoInitializationError error, string message);
}

public interface IVideoLoadListener
{
    void Loaded(string adUnitId);
    void LoadFailed(string adUnitId, VideoLoadError error, string message);
}

public interface IVideoShowListener
{
    void ShowFailed(string adUnitId, VideoShowError error, string message);
    void ShowStarted(string adUnitId);
    void Clicked(string adUnitId);
    void ShowCompleted(string adUnitId, VideoShowCompletionState state);
}

/// <summary>
/// The video-ads network: full-screen video spots by ad unit id. Every listener call arrives on the
/// main thread; every show ends with show completed or show failed.
/// </summary>
public interface IVideoAdsNetwork
{
    /// <summary>Calls complete or failed on <paramref name="listener"/>, once.</summary>
    void Initialize(string gameId, bool testMode, IVideoInitializationListener listener);

    /// <summary>Calls loaded or failed to load on <paramref name="listener"/>, once per load.</summary>
    void Load(string adUnitId, IVideoLoadListener listener);

    void Show(string adUnitId, IVideoShowListener listener);
}
