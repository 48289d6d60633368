/*
 * Runs the game with the house ad networks on the shipped catalogue and settings, and checks what
 * the player would meet. The networks draw beneath a scene node named "Ads", so the tests find
 * strips and spots by node name, send input through the harness and advance time with Step or Run.
 * A full-screen spot is modal and cannot be closed until its close delay has passed; closing it
 * lets the waiting game go on. Each kind of spot then needs an interval of play before it is ready
 * again. The last tests parse catalogues directly, without a game.
 */
using Vonteka.AssetGen.Art;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Ads;

/// <summary>
/// The house networks in a deterministic run: the banner strip, the full-screen spots as modal
/// overlays with their close button, the fill limits and the links, as the scene shows them.
/// </summary>
[Collection("StaticData")]
public class HouseAdsTests
{
    /// <summary>
    /// Takes the place of the system's link opener, so a click is recorded and no browser starts.
    /// It must be assigned to the engine before the click is stepped.
    /// </summary>
    sealed class LinkRecorder : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url) => opened.Add(url);
    }

    /// <summary>
    /// Only the catalogue text is the shipped one; everything else comes from the fixtures. The
    /// picture paths and links expected below therefore follow the shipped catalogue's order and
    /// change with it.
    /// </summary>
    static FixtureResources Resources()
    {
        var r = new FixtureResources();
        r.Texts[HouseAdCatalog.ResourcePath] = File.ReadAllText(Path.Combine(FileResources.DefaultRoot, "Ads", "catalog.json"));
        return r;
    }

    /// <summary>The deployment settings that ship: the ad unit and game ids the house networks answer to.</summary>
    static readonly DeploymentSettings Shipped = DeploymentSettingsFile.Load(Path.Combine(FileResources.DefaultRoot, "settings.json"));

    /// <summary>A house run in the menus, or with a game of 4-cell pieces started at once.</summary>
    static GameHarness House(bool inGame = true) =>
        new(inGame ? store => new GameController(store, new StartRequest(4, false, 1)) : null, resources: Resources(), settings: Shipped,
            ads: e => AdNetworks.House(e, realtime: false));

    /// <summary>
    /// The node exists only while the networks are on, which the harness built by House guarantees.
    /// </summary>
    static Node Ads(GameHarness h) => h.Engine.Scene.Root.FindChild("Ads")!;

    /// <summary>
    /// Gives null when no such spot is open, so a test that wants to see a spot destroyed must keep
    /// the node it found earlier.
    /// </summary>
    static Node? Spot(GameHarness h, string name) => Ads(h).FindChild(name);

    [Fact]
    public void The_banner_strip_runs_along_the_bottom_of_the_screen_at_full_width_one_frame_after_its_request()
    {
        var h = House();
        var game = h.Game;
        h.Step();
        // After one frame the request is out but unanswered, so the layout still uses the
        // estimate.
        Assert.Equal(144.375f, game.BANNER_HEIGHT, 3);
        Assert.Null(Ads(h).FindChild("AdBanner"));

        h.Step();

        var strip = Ads(h).FindChild("AdBanner")!;
        float unitsPerPixel = game.S_HSIZE / 2400f;
        Assert.Equal(game.S_WSIZE, strip.Size.X, 3);
        // The banner is 131.25 pixels high and the screen 2400, so the strip takes 131.25 / 2400
        // of the scene's height, about 5.5 percent.
        Assert.Equal(131.25f * unitsPerPixel, strip.Size.Y, 3);
        // The scene's origin is its centre with y upwards, so the bottom edge is at -S_HSIZE / 2
        // and the strip's centre half its own height above that.
        Assert.Equal(-game.S_HSIZE / 2 + strip.Size.Y / 2, strip.WorldPosition.Y, 3);
        Assert.Equal("Ads/banner_stage", strip.FindChild("AdBannerPicture")!.Image!.Sprite!.Path);
        Assert.Equal(90.2083f, game.BANNER_HEIGHT, 3);
        // The console's frame ends above the strip.
        var frame = game.basePanel.FindChild("GameBoy")!;
        // Compares the frame's lower edge with the strip's upper edge, both in world units.
        Assert.True(frame.WorldPosition.Y - frame.Size.Y / 2 > strip.WorldPosition.Y + strip.Size.Y / 2);
    }

    [Fact]
    public void The_banner_shows_the_next_house_banner_every_minute_and_its_refresh_changes_nothing_else()
    {
        var log = LogCapture.Start();
        var h = House(inGame: false);
        h.Step(2);
        float height = h.Game.BANNER_HEIGHT;

        // Runs slightly past the refresh time, so the second banner has been requested and shown;
        // the coarse 0.1 second steps keep the number of frames down.
        h.Run(HouseAdsView.BannerRefresh + 0.1f, dt: 0.1f);

        Assert.Equal("Ads/banner_colors", Ads(h).FindChild("AdBanner")!.FindChild("AdBannerPicture")!.Image!.Sprite!.Path);
        // One line for the first banner and one for its refresh. A third would mean that the
        // refresh fires too often.
        Assert.Equal(2, log.Count(l => l == "HandleAdLoaded event received. 131.25"));
        Assert.Equal(height, h.Game.BANNER_HEIGHT);
    }

    [Fact]
    public void A_clicked_banner_opens_its_link_and_reports_the_page_opened_and_closed()
    {
        var log = LogCapture.Start();
        var h = House(inGame: false);
        var links = new LinkRecorder();
        h.Engine.UrlOpener = links;
        h.Step(2);

        // The click is aimed at the node by name rather than by position, and has no effect until
        // the next frame is stepped.
        h.Queue(new InputEvent(InputKind.Click, Name: "AdBannerPicture"));
        h.Step(2);

        Assert.Equal(new[] { "https://www.korvestin.example/vonteka/stage" }, links.opened);
        Assert.Contains("HandleAdOpened event received", log);
        Assert.Contains("HandleAdClosed event received", log);
    }

    /// <summary>A game over and its result view; A then picks "Retry".</summary>
    static GameHarness AtResultView()
    {
        var h = House();
        h.PlayThroughCountdown();
        h.EndByOverlappingSpawn();
        h.RunToResultView();
        return h;
    }

    /// <summary>
    /// Each name selects a case in Close. "click" has no case of its own and is handled by the
    /// default branch, so a misspelt name would also click the close button.
    /// </summary>
    public static TheoryData<string> CloseInputs => new() { "b", "escape", "back", "click" };

    /// <summary>
    /// Every branch steps the frame that delivers its input, so callers can check the result at
    /// once. A queued event without a Step would stay undelivered.
    /// </summary>
    static void Close(GameHarness h, string how)
    {
        switch (how)
        {
            case "b": h.Tap(PadButton.B); break;
            case "escape": h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Escape)); h.Step(); break;
            case "back": h.Queue(new InputEvent(InputKind.Back)); h.Step(); break;
            default: h.Queue(new InputEvent(InputKind.Click, Name: "AdClose")); h.Step(); break;
        }
    }

    [Theory]
    [MemberData(nameof(CloseInputs))]
    public void Retry_opens_the_interstitial_which_takes_every_input_and_closes_only_once_its_close_button_shows(string how)
    {
        var h = AtResultView();
        h.Tap(PadButton.A);

        // The node is kept in a variable because it can no longer be found by name once closed,
        // while IsDestroyed can still be read from it.
        var spot = Spot(h, "AdInterstitial")!;
        Assert.Equal("Ads/spot_stage", spot.FindChild("AdPicture")!.Image!.Sprite!.Path);
        Assert.False(spot.FindChild("AdClose")!.ActiveSelf);
        Assert.True(h.Game.indicatorLayer.ActiveSelf);
        // Before the close button shows, nothing closes it and nothing reaches the game.
        Close(h, how);
        h.Tap(PadButton.Left);
        Assert.False(spot.IsDestroyed);
        // The game waits behind the spot: the retry was chosen, yet the view changes only after
        // the spot has closed.
        Assert.Equal((int)GameController.TAG.VIEW_RESULT, h.Game.currentView);

        h.Run(HouseAdsView.CloseDelay);
        Assert.True(spot.FindChild("AdClose")!.ActiveSelf);
        Close(h, how);
        Assert.True(spot.IsDestroyed);
        // The spot is gone in the frame of the input; one more frame is stepped before the game's
        // own state is checked.
        h.Step();

        Assert.Equal((int)GameController.TAG.VIEW_GAME, h.Game.currentView);
        Assert.False(h.Game.indicatorLayer.ActiveSelf);
        Assert.False(h.Engine.Scene.Modals.IsOpen);
    }

    /// <summary>
    /// The first retry uses the interstitial, and the second falls back to the video because the
    /// interstitial's interval has not passed. By the third neither is ready again, so the game
    /// restarts directly. This depends on three rounds being shorter than both intervals.
    /// </summary>
    [Fact]
    public void Three_retries_in_a_row_meet_the_interstitial_then_the_video_then_no_spot()
    {
        var h = House();
        var met = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            h.PlayThroughCountdown();
            h.EndByOverlappingSpawn();
            h.RunToResultView();
            h.Tap(PadButton.A);
            // Must be read before any further time passes, while the spot is still open; the
            // interstitial is looked for first, in the order the controller asks.
            met.Add(Spot(h, "AdInterstitial") != null ? "interstitial" : Spot(h, "AdVideo") != null ? "video" : "none");
            // In the round without a spot the same wait and B press reach the running game, which
            // must still be in its game view afterwards.
            h.Run(HouseAdsView.CloseDelay);
            Close(h, "b");
            h.Step(2);
            Assert.Equal((int)GameController.TAG.VIEW_GAME, h.Game.currentView);
        }

        Assert.Equal(new[] { "interstitial", "video", "none" }, met);
    }

    [Fact]
    public void The_spot_s_picture_opens_its_link_and_the_spot_stays_until_closed()
    {
        var log = LogCapture.Start();
        var h = AtResultView();
        var links = new LinkRecorder();
        h.Engine.UrlOpener = links;
        h.Tap(PadButton.A);
        // The close button appears only after the delay, and the focus order used next depends on
        // it being there.
        h.Run(HouseAdsView.CloseDelay);

        // The focus starts on the close button at the top; down reaches the picture, A presses it.
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        h.Step();

        Assert.Equal(new[] { "https://www.korvestin.example/vonteka/stage" }, links.opened);
        Assert.Contains("Interstitial ad recorded a click.", log);
        // Following the link counts as a click but does not end the spot, so the game keeps
        // waiting.
        Assert.NotNull(Spot(h, "AdInterstitial"));
    }

    /// <summary>The desktop's default window, a phone, and a landscape monitor in fullscreen.</summary>
    public static TheoryData<bool, int, int, float> SpotScreens => new()
    {
        { false, 492, 922, 96.33f }, { true, 492, 922, 96.33f },
        { false, 1080, 2400, 420 }, { true, 1080, 2400, 420 },
        { false, 1280, 1024, 96 }, { true, 1280, 1024, 96 },
    };

    [Theory]
    [MemberData(nameof(SpotScreens))]
    public void The_close_button_of_a_spot_leaves_the_spot_s_AD_mark_uncovered_and_stays_on_the_screen(bool video, int width, int height, float dpi)
    {
        // Built directly rather than through House, which has no parameter for the screen size.
        var h = new GameHarness(null, resources: Resources(), settings: Shipped, screen: ScreenMetrics.Full(width, height, dpi),
            ads: e => AdNetworks.House(e, realtime: false));
        h.Step(2);
        // With the display component disabled the request goes to the video network, so one flag
        // chooses which spot opens.
        h.Game.displayAds.Enabled = !video;
        h.Game.ShowInterstitialAds(() => { });
        h.Run(HouseAdsView.CloseDelay);

        var spot = Spot(h, video ? "AdVideo" : "AdInterstitial")!;
        var picture = spot.FindChild("AdPicture")!;
        var close = spot.FindChild("AdClose")!;
        Assert.True(close.ActiveSelf);
        // The mark's pixels on the picture as fitted, in the spot's units (y up from its centre).
        float ux = picture.Size.X / AdArt.SpotWidth, uy = picture.Size.Y / AdArt.SpotHeight;
        // Badge positions are in picture pixels from the left edge, so they are scaled and added
        // to that edge. At a scale of 0.5, for example, an offset of 20 pixels becomes 10 units.
        float markLeft = picture.LocalPosition.X - picture.Size.X / 2 + AdArt.SpotBadgeX * ux;
        // Picture rows count downwards while the scene's y points up, so the offset is subtracted
        // from the upper edge.
        float markTop = picture.LocalPosition.Y + picture.Size.Y / 2 - AdArt.SpotBadgeY * uy;
        var mark = (left: markLeft, right: markLeft + AdArt.BadgeWidth * ux, top: markTop, bottom: markTop - AdArt.BadgeHeight * uy);
        var button = (left: close.LocalPosition.X - close.Size.X / 2, right: close.LocalPosition.X + close.Size.X / 2,
            top: close.LocalPosition.Y + close.Size.Y / 2, bottom: close.LocalPosition.Y - close.Size.Y / 2);

        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so
        // edges that merely touch are allowed.
        bool overlaps = button.left < mark.right && mark.left < button.right && button.bottom < mark.top && mark.bottom < button.top;
        Assert.False(overlaps, $"close button {button} covers the AD mark {mark}");
        // Positions are relative to the spot's centre, so half its size in each direction marks
        // its edges.
        Assert.InRange(button.left, -spot.Size.X / 2, spot.Size.X / 2);
        Assert.InRange(button.right, -spot.Size.X / 2, spot.Size.X / 2);
        Assert.InRange(button.top, -spot.Size.Y / 2, spot.Size.Y / 2);
    }

    [Fact]
    public void The_video_spot_plays_its_frames_and_ends_by_itself_after_five_seconds()
    {
        var h = House(inGame: false);
        h.Step(2);
        h.Game.displayAds.Enabled = false;
        int runs = 0;

        h.Game.ShowInterstitialAds(() => runs++);
        var spot = Spot(h, "AdVideo")!;
        var picture = spot.FindChild("AdPicture")!;
        var frames = new HashSet<string>();
        // At 60 frames a second five seconds are 300 frames. The loop steps 299, after which the
        // spot must still be open, and the single Step below is the one that ends it.
        for (int i = 0; i < 60 * 5 - 1; i++)
        {
            h.Step();
            // The set keeps distinct pictures only, so its final count of 10 shows that each frame
            // of the catalogue's video appeared, however long each one stayed.
            if (!spot.IsDestroyed) frames.Add(picture.Image!.Sprite!.Path);
        }
        Assert.False(spot.IsDestroyed);
        Assert.Equal(0, runs);
        h.Step();

        Assert.True(spot.IsDestroyed);
        Assert.Equal(1, runs);
        Assert.Equal(10, frames.Count);
        // The next video is held back by its interval, so none is loaded right after the show.
        Assert.False(h.Game.videoAds.IsLoaded());
    }

    [Fact]
    public void A_video_spot_closed_early_ends_the_show_once()
    {
        var h = House(inGame: false);
        h.Step(2);
        h.Game.displayAds.Enabled = false;
        int runs = 0;
        h.Game.ShowInterstitialAds(() => runs++);
        h.Run(HouseAdsView.CloseDelay);

        Close(h, "b");
        // Runs past the point where the video would have ended by itself, so a second completion
        // from that timer would be counted.
        h.Run(HouseAdsView.VideoLength);

        Assert.Equal(1, runs);
        Assert.Null(Spot(h, "AdVideo"));
    }

    /// <summary>
    /// Exactly one component is enabled, so a request cannot fall through to the other network and
    /// hide that this kind is not ready.
    /// </summary>
    [Theory]
    [InlineData(false, HouseAdsView.InterstitialInterval)]
    [InlineData(true, HouseAdsView.VideoInterval)]
    public void After_a_spot_the_next_of_its_kind_is_ready_only_once_its_interval_of_play_has_passed(bool video, float interval)
    {
        var h = House(inGame: false);
        h.Step(2);
        h.Game.displayAds.Enabled = !video;
        h.Game.videoAds.Enabled = video;
        bool Ready() => video ? h.Game.videoAds.IsLoaded() : h.Game.displayAds.IsInterstitialLoaded();
        Assert.True(Ready());

        h.Game.ShowInterstitialAds(null);
        h.Run(HouseAdsView.CloseDelay);
        Close(h, "b");
        // Counted from the close, this stops 10 seconds short of the interval; the 12 seconds run
        // later bring it to 2 seconds past it.
        h.Run(interval - 10, dt: 0.5f);
        Assert.False(Ready());
        int runs = 0;
        h.Game.ShowInterstitialAds(() => runs++);
        // A request that comes too early runs its completion at once and opens no overlay, so the
        // game is never held up by a missing spot.
        Assert.Equal(1, runs);
        Assert.False(h.Engine.Scene.Modals.IsOpen);

        h.Run(12, dt: 0.5f);
        Assert.True(Ready());
    }

    [Fact]
    public void The_shipped_catalogue_names_pictures_that_exist_with_https_links()
    {
        var catalog = HouseAdCatalog.Load(new FileResources(FileResources.DefaultRoot));

        Assert.Equal(3, catalog.Banners.Count);
        Assert.Equal(2, catalog.Interstitials.Count);
        // Single also requires that the catalogue holds exactly one video.
        Assert.Equal(10, catalog.Videos.Single().Frames.Count);
        Assert.All(catalog.Banners, b => Assert.Equal((320, 50), (b.Picture.Width, b.Picture.Height)));
        // A link is optional, so entries without one are filtered out before the scheme is
        // checked.
        Assert.All(catalog.Banners.Concat(catalog.Interstitials).Select(s => s.Link).Where(l => l != null),
            l => Assert.StartsWith("https://", l));
    }

    [Theory]
    [InlineData("http://www.korvestin.example/vonteka")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.korvestin.vonteka")]
    public void A_catalogue_link_other_than_https_is_dropped_with_a_log_line(string link)
    {
        var log = LogCapture.Start();
        var catalog = HouseAdCatalog.Parse($$"""{"banners": [{"picture": "Ads/banner_stage", "link": "{{link}}"}]}""", new FixtureResources());

        // Only the link is dropped: Single would throw if the banner had gone with it.
        Assert.Null(catalog.Banners.Single().Link);
        Assert.Contains(log, l => l.Contains(link) && l.Contains("not an https link"));
    }

    /// <summary>
    /// The cases are a root that is not an object, a list given as an object, a banner without a
    /// picture, a video without frames, a frame rate of zero, and text that breaks off. Parse must
    /// not throw for any of them, but log the reason and return empty lists.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"banners\": {}}")]
    [InlineData("{\"banners\": [{\"link\": \"https://a.example\"}]}")]
    [InlineData("{\"videos\": [{\"frames\": []}]}")]
    [InlineData("{\"videos\": [{\"frames\": [\"Ads/video_0\"], \"framesPerSecond\": 0}]}")]
    [InlineData("{\"banners\": [")]
    public void An_unreadable_catalogue_serves_nothing_and_says_why(string json)
    {
        var log = LogCapture.Start();
        var catalog = HouseAdCatalog.Parse(json, new FixtureResources());

        Assert.Empty(catalog.Banners);
        Assert.Empty(catalog.Videos);
        Assert.Contains(log, l => l.StartsWith("ads: the catalogue \"Ads/catalog\" is unreadable"));
    }

    /// <summary>
    /// Unlike malformed text, a missing picture is not merely logged. The exception leaves Parse,
    /// and since the program loads the catalogue before opening a window, it ends the start with
    /// exit code 1. The real file resources are used so that the path is looked up on disk.
    /// </summary>
    [Fact]
    public void A_catalogue_picture_that_does_not_exist_is_a_start_up_error_naming_it()
    {
        var e = Assert.Throws<MissingResourceException>(() =>
            HouseAdCatalog.Parse("""{"interstitials": [{"picture": "Ads/nowhere"}]}""", new FileResources(FileResources.DefaultRoot)));
        Assert.Equal("Ads/nowhere", e.Path);
    }
}
