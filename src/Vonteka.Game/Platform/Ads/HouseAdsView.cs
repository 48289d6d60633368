using System.Numerics;

namespace Vonteka.Platform.Ads;

/// <summary>
/// What the house networks put on the screen, on the main thread: the banner strip along the bottom
/// of the screen at full width, and one full-screen spot at a time (an interstitial picture, or the
/// "video" animation) above everything. It also keeps the networks' fill: a full-screen spot of a kind
/// is served at most once per interval of play, so a load waits until its kind is due again.
/// Times are the frame clock's, so a headless run shows the same spot at the same frame every time.
/// </summary>
public sealed class HouseAdsView : Component
{
    /// <summary>Seconds of play between two interstitials, and between two video spots.</summary>
    public const float InterstitialInterval = 180, VideoInterval = 600;
    /// <summary>The close button shows this long after a spot opens.</summary>
    public const float CloseDelay = 2;
    /// <summary>A video spot ends by itself after this long.</summary>
    public const float VideoLength = 5;
    /// <summary>The banner shows the next house banner after this long.</summary>
    public const float BannerRefresh = 60;
    /// <summary>Frame times summed over many frames fall a hair short of the exact total.</summary>
    const float Tolerance = 1e-4f;
    /// <summary>A standard banner is 50 density-independent pixels high.</summary>
    public const float BannerHeightDp = 50;

    const string CloseSprite = "Images/common/bt_close_b";
    static readonly Color Backdrop = new(0, 0, 0, 1);
    static readonly Color StripColour = new(24f / 255f, 26f / 255f, 48f / 255f, 1);
    static readonly Color ProgressColour = new(250f / 255f, 202f / 255f, 56f / 255f, 1);

    Engine engine = null!;
    HouseAdCatalog catalog = HouseAdCatalog.Empty;
    float playTime;
    float interstitialShownAt = -InterstitialInterval, videoShownAt = -VideoInterval;
    readonly List<(bool video, Action serve)> waiting = new();
    int nextBanner, nextInterstitial, nextVideo;

    Node? strip, stripPicture;
    HouseSpot? banner;
    float bannerAge;
    Action? refreshBanner, bannerClicked;

    Node? spot, spotPicture, closeButton, progress;
    HouseSpot? interstitial;
    HouseVideo? video;
    Modal? modal;
    float spotAge;
    int shownFrame;
    Action? spotClicked;
    Action<bool>? spotEnded;

    /// <summary>Makes the node "Ads" at the top of the scene with the view on it.</summary>
    public static HouseAdsView Create(Engine engine, HouseAdCatalog catalog)
    {
        var node = new Node("Ads");
        node.SetParent(engine.Scene.Root);
        var view = node.AddComponent<HouseAdsView>();
        view.engine = engine;
        view.catalog = catalog;
        return view;
    }

    public HouseAdCatalog Catalog => catalog;

    public bool IsShowingSpot => spot != null;

    /// <summary>The banner's height in screen pixels: 50 dp at the screen's density.</summary>
    public float BannerHeightPixels => engine.Screen.Dpi * BannerHeightDp / 160f;

    /// <summary>Layout units per screen pixel (the camera shows the screen's height).</summary>
    float UnitsPerPixel => 2 * engine.CameraOrthoSize / engine.Screen.Height;

    // --- Fill ---

    /// <summary>Serves a full-screen spot of a kind now when it is due, otherwise once it is.</summary>
    public void RequestFill(bool isVideo, Action serve)
    {
        if (IsDue(isVideo)) serve();
        else waiting.Add((isVideo, serve));
    }

    bool IsDue(bool isVideo) => isVideo
        ? playTime - videoShownAt >= VideoInterval - Tolerance
        : playTime - interstitialShownAt >= InterstitialInterval - Tolerance;

    /// <summary>The next interstitial picture in catalogue order, or none when the catalogue has none.</summary>
    public HouseSpot? NextInterstitial() =>
        catalog.Interstitials.Count == 0 ? null : catalog.Interstitials[nextInterstitial++ % catalog.Interstitials.Count];

    public HouseVideo? NextVideo() => catalog.Videos.Count == 0 ? null : catalog.Videos[nextVideo++ % catalog.Videos.Count];

    // --- Banner ---

    /// <summary>Shows the next house banner in the strip (making the strip the first time); false when there is none.</summary>
    public bool ShowNextBanner(Action clicked, Action refresh)
    {
        if (catalog.Banners.Count == 0) return false;
        banner = catalog.Banners[nextBanner++ % catalog.Banners.Count];
        bannerClicked = clicked;
        refreshBanner = refresh;
        bannerAge = 0;
        if (strip == null) MakeStrip();
        var picture = stripPicture!;
        picture.Image!.Sprite = banner.Picture;
        float h = strip!.Size.Y;
        float aspect = banner.Picture.Width / (float)Math.Max(1, banner.Picture.Height);
        picture.Size = new Vector2(MathF.Min(strip.Size.X, h * aspect), h);
        strip.BringToFront();
        Node.BringToFront();
        return true;
    }

    void MakeStrip()
    {
        float u = UnitsPerPixel;
        float width = engine.Screen.Width * u, height = BannerHeightPixels * u;
        strip = new Node("AdBanner")
        {
            Size = new Vector2(width, height),
            LocalPosition = new Vector3(0, -engine.Screen.Height * u / 2 + height / 2, 0),
            Image = new Image { Color = StripColour, RaycastTarget = true },
        };
        strip.SetParent(Node);
        stripPicture = new Node("AdBannerPicture")
        {
            Image = new Image { RaycastTarget = true },
            Button = new Button { OnClick = OnBannerClick },
        };
        stripPicture.SetParent(strip);
    }

    void OnBannerClick()
    {
        if (banner?.Link is { } link) engine.OpenUrl(link);
        bannerClicked?.Invoke();
    }

    // --- Full-screen spots ---

    /// <summary>Opens a full-screen picture; <paramref name="ended"/> runs once when the player closes it.</summary>
    public void ShowInterstitial(HouseSpot picture, Action clicked, Action<bool> ended)
    {
        interstitialShownAt = playTime;
        interstitial = picture;
        video = null;
        OpenSpot("AdInterstitial", picture.Picture, clicked, ended);
    }

    /// <summary>Opens a video spot; <paramref name="ended"/> gets true when it played to its end, false when closed early.</summary>
    public void ShowVideo(HouseVideo clip, Action clicked, Action<bool> ended)
    {
        videoShownAt = playTime;
        interstitial = null;
        video = clip;
        OpenSpot("AdVideo", clip.Frames[0], clicked, ended);
        float u = UnitsPerPixel;
        progress = new Node("AdProgress")
        {
            Size = new Vector2(0, 12),
            LocalPosition = new Vector3(-engine.Screen.Width * u / 2, -engine.Screen.Height * u / 2 + 6, 0),
            Image = new Image { Color = ProgressColour },
        };
        progress.SetParent(spot!);
    }

    void OpenSpot(string name, Sprite first, Action clicked, Action<bool> ended)
    {
        float u = UnitsPerPixel;
        float width = engine.Screen.Width * u, height = engine.Screen.Height * u;
        spotClicked = clicked;
        spotEnded = ended;
        spotAge = 0;
        shownFrame = 0;
        // The backdrop takes every touch, so nothing under the spot can be pressed.
        spot = new Node(name) { Size = new Vector2(width, height), Image = new Image { Color = Backdrop, RaycastTarget = true } };
        spot.SetParent(Node);
        float aspect = first.Width / (float)Math.Max(1, first.Height);
        var fitted = aspect > width / height ? new Vector2(width, width / aspect) : new Vector2(height * aspect, height);
        spotPicture = new Node("AdPicture")
        {
            Size = fitted,
            Image = new Image { Sprite = first, RaycastTarget = true },
            Button = new Button { OnClick = OnSpotClick },
        };
        spotPicture.SetParent(spot);
        var close = engine.Resources.LoadSprite(CloseSprite);
        float side = MathF.Min(width, height) * 0.12f;
        // Top left: the spot's own "AD" mark sits in its top right corner, and a window less tall than
        // a phone leaves no room above the picture for the button to clear it.
        closeButton = new Node("AdClose")
        {
            Size = new Vector2(side, side),
            LocalPosition = new Vector3(-width / 2 + side * 0.75f, height / 2 - side * 0.75f, 0),
            Image = new Image { Sprite = close, RaycastTarget = true },
            Button = new Button { OnClick = CloseSpot },
        };
        closeButton.SetParent(spot);
        closeButton.SetActive(false);
        spot.AddComponent(new SpotClock(this));
        Node.BringToFront();
        // Modal from the start, so no input reaches the game under it; it has nothing to press until
        // its close button shows.
        modal = engine.Scene.Modals.Open(spot, Array.Empty<Node>(), cancel: null);
    }

    /// <summary>Steps the open spot: everything outside a modal overlay waits while it is open.</summary>
    sealed class SpotClock : Component
    {
        readonly HouseAdsView view;

        public SpotClock(HouseAdsView view)
        {
            this.view = view;
        }

        public override void Update(float dt) => view.StepSpot(dt);
    }

    /// <summary>Whether the spot's close button shows (the player may close it).</summary>
    public bool CanClose => closeButton is { ActiveSelf: true };

    /// <summary>The player closes the spot; a video closed before its end counts as skipped.</summary>
    public void CloseSpot()
    {
        if (!CanClose) return;
        EndSpot(completed: false);
    }

    void OnSpotClick()
    {
        var link = interstitial?.Link ?? video?.Link;
        if (link != null) engine.OpenUrl(link);
        spotClicked?.Invoke();
    }

    void EndSpot(bool completed)
    {
        var ended = spotEnded;
        modal?.Close();
        modal = null;
        spot?.Destroy();
        spot = spotPicture = closeButton = progress = null;
        interstitial = null;
        video = null;
        spotClicked = null;
        spotEnded = null;
        ended?.Invoke(completed);
    }

    public override void Update(float dt)
    {
        playTime += dt;
        for (int i = 0; i < waiting.Count;)
        {
            if (!IsDue(waiting[i].video)) { i++; continue; }
            var serve = waiting[i].serve;
            waiting.RemoveAt(i);
            serve();
        }
        if (strip != null)
        {
            bannerAge += dt;
            if (bannerAge >= BannerRefresh - Tolerance)
            {
                bannerAge = 0;
                refreshBanner?.Invoke();
            }
        }
    }

    void StepSpot(float dt)
    {
        spotAge += dt;
        if (spotAge >= CloseDelay - Tolerance && closeButton is { ActiveSelf: false } close)
        {
            close.SetActive(true);
            // B, Escape and the back key close the spot; the cross reaches its picture when that has a link.
            bool hasLink = (interstitial?.Link ?? video?.Link) != null;
            modal?.SetButtons(hasLink ? new[] { spotPicture!, close } : new[] { close }, close);
        }
        if (video == null) return;
        int frame = (int)(spotAge * video.FramesPerSecond) % video.Frames.Count;
        if (frame != shownFrame)
        {
            shownFrame = frame;
            spotPicture!.Image!.Sprite = video.Frames[frame];
        }
        progress!.Size = new Vector2(engine.Screen.Width * UnitsPerPixel * MathF.Min(1, spotAge / VideoLength), progress.Size.Y);
        progress.LocalPosition = new Vector3(-engine.Screen.Width * UnitsPerPixel / 2 + progress.Size.X / 2, progress.LocalPosition.Y, 0);
        if (spotAge >= VideoLength - Tolerance) EndSpot(completed: true);
    }
}
