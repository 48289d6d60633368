using Vonteka.Platform;
using Vonteka.Platform.Ads;

namespace Vonteka.Services;

/// <summary>
/// The video-ads network as the game uses it: the fallback full-screen ad. The network calls every
/// listener on the main thread, so the completion of a show runs where it is called.
/// </summary>
public sealed class VideoAdsScript : Component, IVideoInitializationListener, IVideoLoadListener, IVideoShowListener
{
    // Settings of the video-ads account.
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode;
    public string _androidAdUnitId = "";
    public string _iOsAdUnitId = "";

    public string _gameId = "";
    public string _adUnitId = "";
    public bool _isInitialized;
    public bool _isLoaded;
    Action? _callback;
    Action? _callback_init;

    /// <summary>The network this component talks to; none when advertising is off.</summary>
    public IVideoAdsNetwork? network;

    protected override void OnAttach() => ChooseIds();

    /// <summary>The iPhone's ids on an iPhone, the Android ones everywhere else.</summary>
    void ChooseIds()
    {
        bool iPhone = OperatingSystem.IsIOS();
        _gameId = iPhone ? _iOSGameId : _androidGameId;
        _adUnitId = iPhone ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void InitializeAds(Action completion)
    {
        ChooseIds();
        _callback_init = completion;
        network?.Initialize(_gameId, _testMode, this);
    }

    public void InitializationComplete()
    {
        _isInitialized = true;
        _callback_init?.Invoke();
    }

    public void InitializationFailed(VideoInitializationError error, string message)
    {
        _isInitialized = false;
        Log.Write($"Video ads initialization failed: {error} - {message}");
    }

    public void LoadAd()
    {
        if (_isInitialized) network?.Load(_adUnitId, this);
    }

    public void Loaded(string adUnitId)
    {
        if (adUnitId != _adUnitId) return;
        _isLoaded = true;
        Log.Write($"Video ad {adUnitId} loaded");
    }

    /// <summary>Nothing is retried: the next load comes after the next completed show.</summary>
    public void LoadFailed(string adUnitId, VideoLoadError error, string message) =>
        Log.Write($"Video ad {adUnitId} failed to load: {error} - {message}");

    /// <summary>Shows an ad of the chosen unit, loaded or not; <paramref name="completion"/> runs when the show ends.</summary>
    public void ShowAd(Action? completion)
    {
        _callback = completion;
        network?.Show(_adUnitId, this);
    }

    public bool IsLoaded() => _isLoaded;

    public void ShowCompleted(string adUnitId, VideoShowCompletionState state)
    {
        if (adUnitId != _adUnitId) return;
        Log.Write($"Video ad {adUnitId} show completed: {state}");
        RunCallback();
        _isLoaded = false;
        LoadAd();
    }

    /// <summary>A failed show keeps <see cref="_isLoaded"/>, so the next request tries this network again.</summary>
    public void ShowFailed(string adUnitId, VideoShowError error, string message)
    {
        if (adUnitId != _adUnitId) return;
        Log.Write($"Video ad {adUnitId} failed to show: {error} - {message}");
        RunCallback();
    }

    public void ShowStarted(string adUnitId)
    {
        if (adUnitId == _adUnitId) Log.Write($"Video ad {adUnitId} show started");
    }

    public void Clicked(string adUnitId) { }

    void RunCallback()
    {
        if (_callback is not { } callback) return;
        _callback = null;
        callback();
    }
}
