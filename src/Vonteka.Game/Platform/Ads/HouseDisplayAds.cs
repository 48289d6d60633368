/*
 * Serves house ads through the display network interface, taking pictures from the view's
 * catalogue and ignoring ad unit ids. Calls go to the view, and answers return through the ad
 * thread, delayed by Latency where a load is being imitated. A banner runs as a cycle: Fill posts
 * Show to the main thread, Show gives the view a Refresh callback, and Refresh queues Fill again
 * until the banner is destroyed. An interstitial binds one picture when it loads and can be shown
 * once.
 */
using System.Globalization;

namespace Vonteka.Platform.Ads;

/// <summary>
/// The house display network: banners and interstitials from the catalogue, shown by the
/// <see cref="HouseAdsView"/>. Every completion and event is called on the network's own
/// <see cref="AdThread"/>; what changes the screen is done on the main thread first.
/// </summary>
public sealed class HouseDisplayAds : IDisplayAdsNetwork
{
    /// <summary>Seconds a real-time load takes (the answer of a deterministic run comes at the next frame).</summary>
    public const float Latency = 0.4f;

    readonly HouseAdsView view;
    readonly AdThread thread;
    readonly MainThreadQueue mainThread;

    public HouseDisplayAds(HouseAdsView view, AdThread thread, MainThreadQueue mainThread)
    {
        this.view = view;
        this.thread = thread;
        this.mainThread = mainThread;
    }

    public RequestConfiguration? Configuration { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<InitializationStatus> completion) =>
        thread.Run(() => completion(new InitializationStatus(true)), Latency);

    public void RunOnMainThread(Action step) => mainThread.Post(step);

    /// <summary>
    /// Only the width follows the caller; the height is the view's banner constant cut to a whole
    /// number.
    /// </summary>
    public AdSize PortraitAdaptiveBannerSize(int width) =>
        new(width, (int)HouseAdsView.BannerHeightDp);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        // Checked before the fill is requested, so a null completion throws in the caller rather
        // than later on the ad thread.
        ArgumentNullException.ThrowIfNull(completion);
        // The picture is chosen inside the fill callback, so Latency is added after whatever time
        // the fill request takes.
        view.RequestFill(isVideo: false, () =>
        {
            if (view.NextInterstitial() is { } picture)
            {
                var ad = new Interstitial(this, picture);
                thread.Run(() => completion(ad, null), Latency);
            }
            else
            {
                thread.Run(() => completion(null, new AdError(3, "No fill.")), Latency);
            }
        });
    }

    sealed class Banner : IBannerView
    {
        readonly HouseDisplayAds network;
        /// <summary>
        /// Ends the refresh cycle: Show and Refresh both test it, so a step queued before Destroy
        /// does nothing to the strip when it runs.
        /// </summary>
        bool destroyed;

        public Banner(HouseDisplayAds network)
        {
            this.network = network;
        }

        public event Action? Loaded;
        public event Action<AdError>? LoadFailed;
        public event Action? FullScreenOpened;
        public event Action? FullScreenClosed;

        public float HeightInPixels() => network.view.BannerHeightPixels;

        public void Load(AdRequest request) => network.thread.Run(Fill, Latency);

        /// <summary>On the ad thread: the strip changes on the main thread, then the handlers hear of it.</summary>
        void Fill()
        {
            // Posted whether or not the catalogue has banners; the count below decides only which
            // event is raised.
            network.mainThread.Post(Show);
            if (network.view.Catalog.Banners.Count > 0) Loaded?.Invoke();
            else LoadFailed?.Invoke(new AdError(3, "No fill."));
        }

        void Show()
        {
            if (!destroyed) network.view.ShowNextBanner(Clicked, Refresh);
        }

        void Refresh()
        {
            // Runs Fill without Latency, unlike Load, and Fill raises Loaded or LoadFailed again,
            // so handlers hear one of them per refresh and not just once per Load.
            if (!destroyed) network.thread.Run(Fill);
        }

        /// <summary>A clicked banner opens its page in the browser: a full-screen page opened and closed again.</summary>
        void Clicked() => network.thread.Run(() =>
        {
            FullScreenOpened?.Invoke();
            FullScreenClosed?.Invoke();
        });

        public void Destroy() => destroyed = true;
    }

    sealed class Interstitial : IInterstitialAd
    {
        readonly HouseDisplayAds network;
        readonly HouseSpot picture;
        bool shown, destroyed;

        public Interstitial(HouseDisplayAds network, HouseSpot picture)
        {
            this.network = network;
            this.picture = picture;
        }

        public event Action? Opened;
        public event Action? Closed;
        public event Action? ImpressionRecorded;
        public event Action? Clicked;
        public event Action<AdError>? ShowFailed;
        public event Action<AdValue>? Paid;

        /// <summary>
        /// Stricter than IsLoaded: an unshown ad stays loaded while another spot is on screen, but
        /// cannot be shown until that spot is gone.
        /// </summary>
        public bool CanShow() => !shown && !destroyed && !network.view.IsShowingSpot;

        public bool IsLoaded() => !shown && !destroyed;

        public void Show()
        {
            // The first matching reason wins, so an ad both shown and destroyed reports that it
            // was destroyed.
            string? why = destroyed ? "The ad has been destroyed." : shown ? "The ad has already been shown."
                : network.view.IsShowingSpot ? "Another full-screen ad is showing." : null;
            if (why != null)
            {
                // A refusal leaves shown unset, so an ad turned away because another spot was
                // showing can be tried again later.
                network.thread.Run(() => ShowFailed?.Invoke(new AdError(1, why)));
                return;
            }
            // Set before the view is called, so a second Show is refused even if the first picture
            // is still up.
            shown = true;
            network.view.ShowInterstitial(picture, () => network.thread.Run(() => Clicked?.Invoke()),
                _ => network.thread.Run(() => Closed?.Invoke()));
            network.thread.Run(() =>
            {
                Opened?.Invoke();
                ImpressionRecorded?.Invoke();
                // House spots earn nothing.
                Paid?.Invoke(new AdValue("USD", 0));
            });
        }

        /// <summary>
        /// Only blocks later shows; a picture already on screen is not taken down here.
        /// </summary>
        public void Destroy() => destroyed = true;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"house interstitial {picture.Picture.Path}");
    }
}
