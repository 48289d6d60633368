/*
 * Exercises the controller's ad requests from the outside: a scripted network pair is put into a
 * headless game, a request is made, frames are stepped, and the networks' counters, the log and
 * the scene are read back. A Run captures the log first, builds the harness and steps the two
 * start-up frames, so a test begins with its first loads already answered. An interstitial is
 * preferred, the video network serves when none is available, and with neither the completion runs
 * inside the request itself. Network answers arrive only when frames are stepped, so checks made
 * straight after a request see the state before any answer.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Ads;

/// <summary>
/// The two ad components and the controller's full-screen step against the scripted networks, which
/// answer at the next frame: the display network from a thread of its own, the video network on the
/// main thread.
/// </summary>
[Collection("StaticData")]
public class AdvertisingTests
{
    sealed class Run
    {
        /// <summary>
        /// The log capture has to start before the harness is built, or the lines written during
        /// start-up would be lost to the tests that compare them.
        /// </summary>
        public Run(AdScript script, ScreenMetrics? screen = null)
        {
            Log = LogCapture.Start();
            H = GameHarness.Started(4, stage: false, ads: e => AdNetworks.Scripted(e, script, realtime: false), screen: screen);
            // Frame 0: the display network is ready, the banner and the interstitial load, the video
            // network is ready and loads; frame 1: their answers.
            H.Step(2);
        }

        public List<string> Log { get; }
        public GameHarness H { get; }
        public GameController Game => H.Game;
        /// <summary>
        /// The cast holds only because the harness was given the scripted networks; the scripted
        /// type is what exposes the load and show counters.
        /// </summary>
        public ScriptedDisplayAds Display => (ScriptedDisplayAds)H.Game.adNetworks.Display!;
        public ScriptedVideoAds Video => (ScriptedVideoAds)H.Game.adNetworks.Video!;

        /// <summary>Plays the game to its end and opens the result view ("Retry", "Exit").</summary>
        public void ToResultView()
        {
            // The order matters: the countdown must be over before pieces can be made to overlap,
            // and only a finished game leads to the result view.
            H.PlayThroughCountdown();
            H.EndByOverlappingSpawn();
            H.RunToResultView();
        }
    }

    /// <summary>
    /// An empty script leaves each request at its default answer, which the first test shows to be
    /// a 131.25 pixel banner and successful loads. Tests add only the outcomes they want changed.
    /// </summary>
    static AdScript Script() => new();

    /// <summary>The lines the display component writes for its network's events.</summary>
    static bool IsAdEvent(string line) => line.StartsWith("Handle") || line.StartsWith("Interstitial");

    [Fact]
    public void Start_up_loads_the_banner_then_the_interstitial_and_relays_the_screen_from_the_real_banner_height()
    {
        var run = new Run(Script());

        // 50 dp at 420 dpi is 131.25 pixels: 1466.67 × 131.25 / 2400 + 10.
        Assert.Equal(90.2083f, run.Game.BANNER_HEIGHT, 3);
        // The frame gives up the strip's height plus 20 units of margin, and its centre moves up
        // by half the strip, about 45.1 units here, so the space freed lies below it.
        Assert.Equal(run.Game.W_HSIZE - run.Game.BANNER_HEIGHT - 20, run.Game.basePanel.FindChild("GameBoy")!.Size.Y, 3);
        Assert.Equal(run.Game.BANNER_HEIGHT / 2, run.Game.basePanel.FindChild("GameBoy")!.LocalPosition.Y, 3);
        Assert.Equal(new[] { "HandleAdLoaded event received. 131.25", "Interstitial ad loaded." },
            run.Log.Where(IsAdEvent));
        Assert.True(run.Game.displayAds.IsInterstitialLoaded());
        Assert.True(run.Game.videoAds._isInitialized);
        Assert.True(run.Game.videoAds.IsLoaded());
        // Start-up makes exactly one load of each kind; later tests count from this 1, so an
        // expected 2 means one reload.
        Assert.Equal((1, 1, 1), (run.Display.BannerLoads, run.Display.InterstitialLoads, run.Video.Loads));
    }

    /// <summary>
    /// The height is 150 × 1236 / 2400 + 10 = 87.25. The second load would give 300 × 1236 / 2400 +
    /// 10 = 164.5, so an unchanged 87.25 proves that only the first load sets the layout, although
    /// both are logged.
    /// </summary>
    [Fact]
    public void A_150_pixel_banner_on_a_2400_pixel_screen_with_a_1236_unit_layout_keeps_87_25_and_a_second_load_changes_nothing()
    {
        var run = new Run(Script().With("banner", "loaded 150", "loaded 300"), ScreenMetrics.Full(1600, 2400, 420));
        run.H.Step(4);

        Assert.Equal(1236f, run.Game.W_HSIZE);
        Assert.Equal(87.25f, run.Game.BANNER_HEIGHT, 4);
        Assert.Equal(1236f - 87.25f - 20f, run.Game.basePanel.FindChild("GameBoy")!.Size.Y, 3);
        Assert.Equal(new[] { "HandleAdLoaded event received. 150", "HandleAdLoaded event received. 300" },
            run.Log.Where(l => l.StartsWith("HandleAdLoaded")));
    }

    /// <summary>
    /// The layout starts from an estimate of 144.375 units and is corrected only by a banner that
    /// loads, so a failure leaves the estimate standing.
    /// </summary>
    [Fact]
    public void A_banner_that_does_not_load_keeps_the_estimate_and_the_first_layout()
    {
        var run = new Run(Script().With("banner", "failed"));

        Assert.Equal(144.375f, run.Game.BANNER_HEIGHT, 3);
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill.", run.Log);
    }

    /// <summary>
    /// The third column includes the start-up load: 2 means that closing the spot loaded another, 1
    /// that a failed show did not. The fourth column is compared only in the videoShow rows, where
    /// a completed or skipped video reloads and a failed one does not.
    /// </summary>
    [Theory]
    // The interstitial: closed, closed after a paid event or a click, failed, and closed and failed
    // from the network's thread in the same frame; every closed show loads the next one.
    [InlineData("interstitialShow", "close", 2, 0)]
    [InlineData("interstitialShow", "paid", 2, 0)]
    [InlineData("interstitialShow", "click", 2, 0)]
    [InlineData("interstitialShow", "fail", 1, 0)]
    [InlineData("interstitialShow", "close+fail", 2, 0)]
    // No interstitial: the video spot, completed, skipped, failed, or completed and failed at once.
    [InlineData("videoShow", "complete", 1, 2)]
    [InlineData("videoShow", "skip", 1, 2)]
    [InlineData("videoShow", "fail", 1, 1)]
    [InlineData("videoShow", "complete+fail", 1, 2)]
    public void The_completion_runs_exactly_once_on_the_main_thread_whatever_the_spot_does(string list, string outcome,
        int interstitialLoads, int videoLoadsAfter)
    {
        var script = Script().With(list, outcome);
        // The video network is asked only when no interstitial is loaded, so these rows must first
        // make the interstitial load come back empty.
        if (list == "videoShow") script.With("interstitialLoad", "no-fill");
        var run = new Run(script);
        int main = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();

        run.Game.ShowInterstitialAds(() => ranOn.Add(Environment.CurrentManagedThreadId));
        // Nothing may run inside the call, because the spot's answer needs a frame.
        Assert.Empty(ranOn);
        // Six frames are more than one answer needs, so a second completion, as from close+fail,
        // would have time to show up in the list.
        run.H.Step(6);

        // One comparison checks both rules: a single entry means one run, and its value must be
        // the test's own thread.
        Assert.Equal(new[] { main }, ranOn);
        Assert.Equal(interstitialLoads, run.Display.InterstitialLoads);
        if (list == "videoShow")
        {
            Assert.Equal((0, 1), (run.Display.InterstitialShows, run.Video.Shows));
            Assert.Equal(videoLoadsAfter, run.Video.Loads);
        }
        else
        {
            Assert.Equal((1, 0), (run.Display.InterstitialShows, run.Video.Shows));
        }
    }

    [Fact]
    public void The_interstitial_logs_each_event_in_the_fixed_words_and_calls_from_its_own_thread()
    {
        var run = new Run(Script().With("interstitialShow", "paid"));
        // closedOn starts as the main thread's id, so the later inequality also fails if Closed is
        // never raised.
        int main = Environment.CurrentManagedThreadId, closedOn = main;
        // The handler is attached to the ad already loaded at start-up, which is the one the next
        // request shows; the replacement loaded after closing is another load's result.
        run.Game.displayAds.interstitialAd!.Closed += () => closedOn = Environment.CurrentManagedThreadId;
        // Drops the start-up lines, so the final "Interstitial ad loaded." can only come from the
        // reload after the close.
        run.Log.Clear();

        run.Game.ShowInterstitialAds(null);
        run.H.Step(3);

        Assert.NotEqual(main, closedOn);
        Assert.Equal(new[]
        {
            "Interstitial ad opening.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad received a paid event. (currency: USD, value: 120000",
            "Interstitial ad closed.",
            "Interstitial ad loaded.",
        }, run.Log.Where(IsAdEvent));
    }

    /// <summary>
    /// A failed load leaves the component without an ad for good, since a new load follows only a
    /// show. The "empty" outcome brings neither an ad nor an error, hence the shorter line.
    /// </summary>
    [Theory]
    [InlineData("error", "Interstitial ad failed to load with error: Internal error.")]
    [InlineData("no-fill", "Interstitial ad failed to load with error: No fill.")]
    [InlineData("empty", "Interstitial ad failed to load.")]
    public void A_failed_interstitial_load_is_logged_and_never_retried_so_the_video_network_serves(string outcome, string line)
    {
        var run = new Run(Script().With("interstitialLoad", outcome));
        Assert.Contains(line, run.Log);

        for (int i = 0; i < 3; i++)
        {
            run.Game.ShowInterstitialAds(null);
            // The frames between requests let the video finish and its successor load; without
            // them the next request would find no video ready.
            run.H.Step(3);
        }

        Assert.False(run.Game.displayAds.IsInterstitialLoaded());
        Assert.Equal(1, run.Display.InterstitialLoads);
        Assert.Equal(3, run.Video.Shows);
    }

    [Fact]
    public void Retry_with_no_interstitial_and_no_video_ready_restarts_at_once_and_starts_no_load()
    {
        var run = new Run(Script().With("interstitialLoad", "no-fill").With("videoLoad", "failed"));
        run.ToResultView();
        // Index 0 is "Retry", the choice that A then confirms.
        Assert.Equal(0, run.Game.cursorIndex);

        run.H.Tap(PadButton.A);

        Assert.Equal((int)GameController.TAG.VIEW_GAME, run.Game.currentView);
        Assert.False(run.Game.indicatorLayer.ActiveSelf);
        // Both loads stay at 1: a request that finds nothing ready does not start another load.
        Assert.Equal((1, 1, 0, 0), (run.Display.InterstitialLoads, run.Video.Loads, run.Display.InterstitialShows, run.Video.Shows));
    }

    /// <summary>
    /// The press and release are stepped separately so that the state between choosing and closing
    /// can be inspected: the indicator is up and the result view already gone.
    /// </summary>
    [Fact]
    public void Retry_shows_the_loading_indicator_until_the_interstitial_closes_and_a_second_press_chooses_nothing()
    {
        var run = new Run(Script());
        run.ToResultView();

        run.H.Press(PadButton.A);
        run.H.Step();
        run.H.Release(PadButton.A);
        run.H.Step();
        Assert.True(run.Game.indicatorLayer.ActiveSelf);
        Assert.Null(run.Game.mResultView);
        // A second press while the spot is up: the view is gone, nothing more is chosen.
        run.H.Tap(PadButton.A);
        run.H.Step(4);

        Assert.Equal((int)GameController.TAG.VIEW_GAME, run.Game.currentView);
        Assert.False(run.Game.indicatorLayer.ActiveSelf);
        Assert.Equal(1, run.Display.InterstitialShows);
        Assert.Equal(0, run.Video.Shows);
    }

    /// <summary>
    /// Disabling the component changes only who is asked. Its loaded interstitial is neither shown
    /// nor discarded, as the last check confirms.
    /// </summary>
    [Fact]
    public void With_the_display_component_disabled_every_full_screen_ad_comes_from_the_video_network()
    {
        var run = new Run(Script());
        run.Game.displayAds.Enabled = false;
        int runs = 0;

        for (int i = 0; i < 2; i++)
        {
            run.Game.ShowInterstitialAds(() => runs++);
            run.H.Step(3);
        }

        Assert.Equal(2, runs);
        Assert.Equal((0, 2), (run.Display.InterstitialShows, run.Video.Shows));
        Assert.True(run.Game.displayAds.IsInterstitialLoaded());
    }

    /// <summary>
    /// The script answers shows in order, first "fail", then "complete". The failure leaves Loads
    /// at 1 with the same ad still loaded; the completed second show brings the reload that makes
    /// it 2.
    /// </summary>
    [Fact]
    public void A_failed_video_show_keeps_the_ad_loaded_so_the_next_request_tries_the_video_network_again()
    {
        var run = new Run(Script().With("interstitialLoad", "no-fill").With("videoShow", "fail", "complete"));
        int runs = 0;

        run.Game.ShowInterstitialAds(() => runs++);
        run.H.Step(3);
        Assert.Equal(1, runs);
        Assert.True(run.Game.videoAds.IsLoaded());
        Assert.Equal(1, run.Video.Loads);

        run.Game.ShowInterstitialAds(() => runs++);
        run.H.Step(3);
        Assert.Equal(2, runs);
        Assert.Equal((2, 2), (run.Video.Shows, run.Video.Loads));
    }

    [Fact]
    public void The_video_network_ignores_a_load_for_another_ad_unit_and_an_initialisation_that_failed_loads_nothing()
    {
        var other = new Run(Script().With("interstitialLoad", "no-fill").With("videoLoad", "other"));
        Assert.False(other.Game.videoAds.IsLoaded());
        int runs = 0;
        other.Game.ShowInterstitialAds(() => runs++);
        // No frame has been stepped since the request, so the completion ran within the call.
        Assert.Equal(1, runs);
        Assert.Equal(0, other.Video.Shows);

        var failed = new Run(Script().With("videoInit", "fail"));
        Assert.False(failed.Game.videoAds._isInitialized);
        Assert.Equal(0, failed.Video.Loads);
    }

    /// <summary>
    /// Destroying the ad behind the component's back leaves a reference that cannot show. The
    /// component then clears it, runs the completion and requests a replacement in the same call;
    /// the field stays null because that load's answer needs a frame.
    /// </summary>
    [Fact]
    public void An_interstitial_that_cannot_show_runs_the_completion_at_once_and_loads_a_new_one()
    {
        var run = new Run(Script());
        run.Game.displayAds.interstitialAd!.Destroy();
        int runs = 0;

        run.Game.displayAds.ShowInterstitial(() => runs++);

        Assert.Equal(1, runs);
        Assert.Null(run.Game.displayAds.interstitialAd);
        Assert.Equal(2, run.Display.InterstitialLoads);
    }

    [Fact]
    public void The_test_device_of_the_settings_reaches_the_request_configuration_when_it_has_the_right_form()
    {
        // Builds a whole game for each id, since the configuration is handed to the display
        // network during start-up. The id is spliced into the JSON unescaped, so it must not
        // contain quotes or backslashes.
        static IReadOnlyList<string> Configured(string id)
        {
            var settings = DeploymentSettings.Parse($$"""{"adTestDeviceId": "{{id}}"}""");
            var h = GameHarness.Started(4, false, settings: settings, ads: e => AdNetworks.Scripted(e, new AdScript(), realtime: false));
            return ((ScriptedDisplayAds)h.Game.adNetworks.Display!).Configuration!.TestDeviceIds;
        }

        Assert.Equal(new[] { "0123456789ABCDEF0123456789ABCDEF" }, Configured("0123456789ABCDEF0123456789ABCDEF"));
        // The same 32 hexadecimal digits in lower case are dropped, so the check is
        // case-sensitive.
        Assert.Empty(Configured("0123456789abcdef0123456789abcdef"));
        Assert.Empty(Configured(""));
    }

    /// <summary>
    /// With no strip the frame takes the full height less the 20 unit margin and sits at y 0. No
    /// "Ads" node is created, and the completion runs inside the request.
    /// </summary>
    [Fact]
    public void With_the_networks_off_no_strip_is_kept_the_console_is_centred_and_every_choice_goes_straight_on()
    {
        var h = GameHarness.Started(4, false, ads: _ => AdNetworks.Off);
        h.Step(3);
        var game = h.Game;

        Assert.Equal(0f, game.BANNER_HEIGHT);
        var frame = game.basePanel.FindChild("GameBoy")!;
        Assert.Equal(0f, frame.LocalPosition.Y);
        Assert.Equal(game.W_HSIZE - 20, frame.Size.Y);
        Assert.False(game.displayAds.Enabled);
        Assert.False(game.videoAds.Enabled);
        Assert.Null(h.Engine.Scene.Root.FindChild("Ads"));
        int runs = 0;
        game.ShowInterstitialAds(() => runs++);
        Assert.Equal(1, runs);
    }
}
