/*
 * Runs house videos through a strict order of calls: Initialize with a game id, Load for an ad
 * unit, then Show for that unit. A load only marks the unit as ready; the clip itself is picked
 * from the view when it is shown, and each show uses up the mark.
 */
namespace Vonteka.Platform.Ads;

/// <summary>
/// The house video network: the catalogue's "video" spots, shown by the <see cref="HouseAdsView"/>.
/// Every listener call comes on the main thread; an answer to a call comes at the next frame (through
/// the main-thread queue), never inside the call.
/// </summary>
public sealed class HouseVideoAds : IVideoAdsNetwork
{
    readonly HouseAdsView view;
    readonly MainThreadQueue mainThread;
    /// <summary>
    /// A set, so loading a unit twice before showing it still allows only one show.
    /// </summary>
    readonly HashSet<string> loaded = new();
    bool initialized;

    public HouseVideoAds(HouseAdsView view, MainThreadQueue mainThread)
    {
        this.view = view;
        this.mainThread = mainThread;
    }

    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener)
    {
        if (gameId.Length == 0)
        {
            mainThread.Post(() => listener.InitializationFailed(VideoInitializationError.InvalidArgument, "No game id."));
            return;
        }
        // Set at once, so a Load made before InitializationComplete arrives is already accepted.
        initialized = true;
        mainThread.Post(listener.InitializationComplete);
    }

    public void Load(string adUnitId, IVideoLoadListener listener)
    {
        if (!initialized)
        {
            mainThread.Post(() => listener.LoadFailed(adUnitId, VideoLoadError.NotInitialized, "The network is not initialised."));
            return;
        }
        view.RequestFill(isVideo: true, () =>
        {
            if (view.Catalog.Videos.Count == 0)
            {
                mainThread.Post(() => listener.LoadFailed(adUnitId, VideoLoadError.NoFill, "No fill."));
                return;
            }
            // Marked before Loaded is posted, so the listener can call Show from inside its Loaded
            // handler.
            loaded.Add(adUnitId);
            mainThread.Post(() => listener.Loaded(adUnitId));
        });
    }

    public void Show(string adUnitId, IVideoShowListener listener)
    {
        if (!loaded.Contains(adUnitId) || view.IsShowingSpot)
        {
            // A showing spot takes precedence: a unit that was never loaded still gets
            // AlreadyShowing while one is up. The refusal keeps an existing mark, so a loaded unit
            // can be shown afterwards.
            var error = view.IsShowingSpot ? VideoShowError.AlreadyShowing : VideoShowError.NotReady;
            mainThread.Post(() => listener.ShowFailed(adUnitId, error, error == VideoShowError.NotReady ? "No ad is loaded." : "A spot is showing."));
            return;
        }
        loaded.Remove(adUnitId);
        // The null-forgiving mark relies on Load, which adds a unit only when the catalogue has at
        // least one video.
        var clip = view.NextVideo()!;
        view.ShowVideo(clip, () => listener.Clicked(adUnitId),
            completed => listener.ShowCompleted(adUnitId, completed ? VideoShowCompletionState.Completed : VideoShowCompletionState.Skipped));
        mainThread.Post(() => listener.ShowStarted(adUnitId));
    }
}
