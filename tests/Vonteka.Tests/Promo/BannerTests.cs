/*
 * Runs the cross-promotion banner from server answer to button press, with a loopback server, a
 * temporary cache folder and a game harness stepped frame by frame. A test usually registers a
 * picture, sets the answer text, builds a harness and calls Fetch; Shown does all of this and
 * insists that the banner appeared. Network replies arrive in real time while the game advances
 * only through Step, so the waiting loops do both. Tests of when a fetch starts use CountingWeb,
 * which records the address and fails at once. StaticData is shared by the whole process, so the
 * class belongs to a test collection, whose tests run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkiaSharp;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Promo;

/// <summary>Links the banner tries to open; nothing is opened for real.</summary>
sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// The cross-promotion banner end to end inside the controller: a real loopback server answers,
/// real HTTP fetches, the real cache folder, and the banner view in the scene.
/// </summary>
[Collection("StaticData")]
public sealed class BannerTests : IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-banner-").FullName;
    /// <summary>
    /// Maps a picture name to the reply the server makes for it; a name that is not registered gets
    /// a 404.
    /// </summary>
    readonly Dictionary<string, Func<IResult>> pictures = new();
    readonly RecordingOpener opener = new();
    LoopbackServer server = null!;
    string answer = "";

    string CacheDir => Path.Combine(dir, "cache");

    /// <summary>
    /// The handlers read the answer and the picture table when a request arrives, so a test can set
    /// both after the server has started, and change them between fetches.
    /// </summary>
    public async Task InitializeAsync() => server = await LoopbackServer.Start(app =>
    {
        app.MapGet("/cross/", () => Results.Text(answer));
        app.MapGet("/pictures/{name}", (string name) => pictures.TryGetValue(name, out var make) ? make() : Results.NotFound());
        // Sends the response headers and then nothing for 30 seconds, well past the ten second
        // limit under test, so that only the client can end the request sooner. The delay stops
        // when the client hangs up.
        app.MapGet("/stall", async (HttpContext context) =>
        {
            await context.Response.StartAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        app.MapGet("/to-passwd.png", () => Results.Redirect("file:///etc/passwd"));
        // Writes 160 chunks of 64 KiB, 10 MiB in all, and sets no content length, so the size
        // shows only as the bytes arrive. The loop ends early once the client aborts.
        app.MapGet("/ten-mb.png", async (HttpContext context) =>
        {
            var chunk = new byte[64 * 1024];
            for (int i = 0; i < 160 && !context.RequestAborted.IsCancellationRequested; i++)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        });
    });

    /// <summary>
    /// The server stops first, so no request is still being answered when the folder and whatever
    /// was cached in it are deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    string Picture(string name) => server.Url("/pictures/" + name);

    /// <summary>
    /// The neutral content type says nothing about the picture's format, so the game has to go by
    /// the name and the bytes.
    /// </summary>
    void Serve(string name, byte[] bytes) => pictures[name] = () => Results.Bytes(bytes, "application/octet-stream");

    /// <summary>
    /// Builds a game whose picture cache lies under the test folder and whose links go to the
    /// recording opener. Without a web client it uses real HTTP; beforeStart is for static data
    /// that must be in place before the controller starts. In the settings text, doubled braces
    /// mark inserted values and single ones belong to the JSON.
    /// </summary>
    GameHarness Harness(Action? beforeStart = null, IWebClient? web = null, string? serverUrl = null)
    {
        var settings = DeploymentSettings.Parse($$"""
            {"crossPromotionUrl": "{{serverUrl ?? server.Url("/cross/")}}", "crossPromotionKey": "7:vonteka"}
            """);
        return new GameHarness(store => new GameController(store) { pictureCache = new PictureCache(CacheDir) }, beforeStart: beforeStart, settings: settings, withEngine: e =>
        {
            e.Web = web ?? new HttpWebClient();
            e.UrlOpener = opener;
        });
    }

    /// <summary>Runs a fetch as the triggers start it, frame by frame, until every sequence it started has ended.</summary>
    static void Fetch(GameHarness h)
    {
        var scheduler = h.Engine.Scene.Scheduler;
        // Other sequences may be running already, so the fetch has ended when the count is back at
        // or below this number, not when it is zero.
        int before = scheduler.Count;
        scheduler.Start(h.Game.controllerNode, h.Game.WWWBannerInfo());
        RunUntil(h, () => scheduler.Count <= before);
    }

    /// <summary>
    /// Each round steps one game frame and then sleeps a millisecond, which gives the HTTP work on
    /// other threads real time to finish. The limit is wall-clock time, so a fetch that hangs fails
    /// the test instead of blocking the run.
    /// </summary>
    static void RunUntil(GameHarness h, Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the fetch did not end");
            h.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A harness whose fetch of the picture <paramref name="name"/> (answer: its address, "|", <paramref name="rest"/>) showed the banner.</summary>
    GameHarness Shown(string name, byte[] picture, string rest)
    {
        Serve(name, picture);
        answer = Picture(name) + "|" + rest;
        var h = Harness();
        Fetch(h);
        Assert.NotNull(BannerView(h));
        return h;
    }

    /// <summary>
    /// The click is only queued here; the step that follows delivers it, so its effects can be
    /// checked on return.
    /// </summary>
    static void Tap(GameHarness h, string button)
    {
        h.Queue(new InputEvent(InputKind.Click, Name: button));
        h.Step();
    }

    /// <summary>
    /// Gives null for a missing view and also for one that is still found but already destroyed, so
    /// null means closed in either case.
    /// </summary>
    static Node? BannerView(GameHarness h) => h.Game.coverPanel.FindChild("BannerView") is { IsDestroyed: false } v ? v : null;

    /// <summary>
    /// Counts each request that is not for the answer itself, whichever picture route it went to.
    /// </summary>
    int PictureRequests => server.Requests.Count(r => !r.StartsWith("/cross/"));

    /// <summary>Every file under the test folder lies in the cache folder and carries a name the cache accepts.</summary>
    void AssertNothingOutsideTheCache()
    {
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            Assert.Equal(CacheDir, Path.GetDirectoryName(file));
            Assert.True(PictureCache.IsAcceptedName(Path.GetFileName(file)), file);
        }
    }

    /// <summary>
    /// The expected positions follow from the 120 x 90 picture, whose half size is 60 x 45. Close
    /// sits 7 units in from the top right corner, at (53, 38), and DOWNLOAD 80 units above the
    /// bottom edge, at 80 - 45 = 35.
    /// </summary>
    [Fact]
    public void An_upper_case_png_name_is_cached_under_that_name_as_a_png_and_DOWNLOAD_opens_the_second_field()
    {
        var h = Shown("PROMO.PNG", Pictures.Png(120, 90), "https://store.example/app");
        var view = BannerView(h)!;
        Assert.True(h.Game.coverPanel.ActiveSelf);
        var banner = view.FindChild("Banner")!;
        Assert.Equal((120, 90), ((int)banner.Size.X, (int)banner.Size.Y));
        Assert.Equal(h.Game.BANNER_HEIGHT * 0.5f, banner.LocalPosition.Y, 3);
        Assert.Equal((53, 38), ((int)banner.FindChild("Close")!.LocalPosition.X, (int)banner.FindChild("Close")!.LocalPosition.Y));
        Assert.Equal(80 - 45, banner.FindChild("BannerDownload")!.LocalPosition.Y);
        Assert.Equal("DOWNLOAD", banner.Find("BannerDownloadText")!.Label!.Text);
        Assert.Equal(SKEncodedImageFormat.Png, PictureCodec.Sniff(File.ReadAllBytes(Path.Combine(CacheDir, "PROMO.PNG"))));

        string stamp = GameController.FormatBannerTime(h.WallClock.UtcNow);
        Assert.Equal(stamp, StaticData.bannerTime);
        // Blanking the static value before loading proves that the stamp was saved, not merely
        // left in memory.
        StaticData.bannerTime = "";
        DataUtils.LoadData();
        Assert.Equal(stamp, StaticData.bannerTime);

        var sounds = h.SoundsDuring(() => Tap(h, "BannerDownload"));
        Assert.Equal(["Sounds/click"], sounds);
        Assert.Equal(["https://store.example/app"], opener.Opened);
        Assert.Null(BannerView(h));
        Assert.False(h.Game.coverPanel.ActiveSelf);
    }

    /// <summary>
    /// The server sends PNG bytes under a .jpeg name and the cached file is a JPEG, so the picture
    /// is encoded anew in the format its name calls for, not stored as received.
    /// </summary>
    [Fact]
    public void Four_fields_with_a_jpeg_name_cache_a_jpeg_and_the_last_two_are_ignored()
    {
        var h = Shown("b.jpeg", Pictures.Png(64, 64), "https://store.example/b|https://ignored.example|more");
        Assert.Equal(SKEncodedImageFormat.Jpeg, PictureCodec.Sniff(File.ReadAllBytes(Path.Combine(CacheDir, "b.jpeg"))));
        Tap(h, "BannerDownload");
        Assert.Equal(["https://store.example/b"], opener.Opened);
    }

    /// <summary>
    /// The link is judged apart from the picture, so a refused one does not keep the banner away.
    /// The last two rows hide a line break and an escape character inside addresses that otherwise
    /// look ordinary.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://store.example/x\n--new-window")]
    [InlineData("market://details?id=a\u001b]0;x")]
    public void An_empty_or_refused_link_still_shows_the_banner_and_DOWNLOAD_only_closes_it(string link)
    {
        var h = Shown("c.png", Pictures.Png(50, 50), link);
        Tap(h, "BannerDownload");
        Assert.Empty(opener.Opened);
        Assert.Null(BannerView(h));
        Assert.False(h.Game.coverPanel.ActiveSelf);
    }

    [Fact]
    public void Close_removes_the_view_and_opens_nothing()
    {
        var h = Shown("c.png", Pictures.Png(50, 50), "https://store.example/c");
        // The sprite is fetched before the tap because the view is gone afterwards; closing must
        // also release the picture.
        var sprite = BannerView(h)!.FindChild("Banner")!.Image!.Sprite!;
        Tap(h, "Close");
        Assert.Empty(opener.Opened);
        Assert.Null(BannerView(h));
        Assert.True(sprite.IsReleased);
    }

    /// <summary>
    /// Each word of the inputs is one press. The outcome is "closed", "opened", or the name of the
    /// button that must hold the focus while the banner stays open. For "left a", left moves from
    /// Close to DOWNLOAD and a presses it, so the link opens.
    /// </summary>
    [Theory]
    [InlineData("b", "closed")]
    [InlineData("escape", "closed")]
    [InlineData("back", "closed")]
    [InlineData("a", "closed")]
    [InlineData("left a", "opened")]
    [InlineData("down enter", "opened")]
    // DOWNLOAD lies below the close X and to its left: right and up have nowhere to go.
    [InlineData("left", "BannerDownload")]
    [InlineData("right", "Close")]
    [InlineData("up", "Close")]
    [InlineData("left right", "Close")]
    [InlineData("start pause", "Close")]
    public void The_banner_is_modal_with_the_focus_starting_on_close(string inputs, string outcome)
    {
        var h = Shown("k.png", Pictures.Png(300, 200), "https://store.example/k");
        Assert.Equal("Close", h.Engine.Scene.Modals.Top!.Focused!.Name);
        foreach (var input in inputs.Split(' '))
        {
            switch (input)
            {
                case "escape": h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Escape)); h.Step(); break;
                case "enter": h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Enter)); h.Step(); break;
                case "back": h.Queue(new InputEvent(InputKind.Back)); h.Step(); break;
                default: h.Tap(Vonteka.Platform.Automation.InputScript.ParseButton(input)!.Value); break;
            }
        }
        var top = h.Engine.Scene.Modals.Top;
        switch (outcome)
        {
            case "closed" or "opened":
                Assert.Null(top);
                Assert.Null(BannerView(h));
                Assert.Equal(outcome == "opened" ? ["https://store.example/k"] : Array.Empty<string>(), opener.Opened);
                // The main view must still be current, which shows that escape or back was used up
                // by the banner and did not also act on the screen beneath.
                Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
                break;
            default:
                Assert.Equal(outcome, top!.Focused!.Name);
                Assert.NotNull(BannerView(h));
                break;
        }
    }

    /// <summary>A gamepad the test holds buttons of; no keyboard, mouse at rest, window focused.</summary>
    sealed class Gamepad : Vonteka.Desktop.IInputDevice
    {
        /// <summary>
        /// The test changes this set between polls, and each poll reads the buttons from it as they
        /// are at that moment.
        /// </summary>
        public readonly HashSet<Raylib_cs.GamepadButton> Held = new();
        public bool IsKeyDown(Raylib_cs.KeyboardKey key) => false;
        public Raylib_cs.KeyboardKey GetKeyPressed() => Raylib_cs.KeyboardKey.Null;
        public bool IsGamepadButtonDown(Raylib_cs.GamepadButton button) => Held.Contains(button);
        public bool IsMouseDown => false;
        public System.Numerics.Vector2 MousePosition => default;
        public bool IsFocused => true;
        public bool IsMinimised => false;
    }

    /// <summary>
    /// RightFaceRight presses the focused button: after LeftFaceLeft that is DOWNLOAD and the link
    /// opens, while LeftFaceRight finds nothing to move to and the press lands on Close.
    /// </summary>
    [Theory]
    [InlineData("RightFaceDown", "closed")]
    [InlineData("LeftFaceLeft RightFaceRight", "opened")]
    [InlineData("LeftFaceRight RightFaceRight", "closed")]
    [InlineData("LeftFaceDown RightFaceRight", "opened")]
    public void A_gamepad_moves_the_focus_and_presses_through_the_desktop_input(string buttons, string outcome)
    {
        var h = Shown("p.png", Pictures.Png(300, 200), "https://store.example/p");
        var pad = new Gamepad();
        var input = new Vonteka.Desktop.DesktopInput(pad);
        var box = Vonteka.Desktop.Letterbox.Fit(1080, 2400, 1080, 2400);
        var space = Vonteka.Desktop.ScreenSpace.Of(1080, 2400, h.Engine.CameraOrthoSize);
        var events = new List<InputEvent>();
        void Frame()
        {
            // The list is shared by all frames, so it is emptied first and only this poll's events
            // are queued.
            events.Clear();
            input.Poll(box, space, events);
            foreach (var e in events) h.Queue(e);
            h.Step();
        }
        foreach (var name in buttons.Split(' '))
        {
            var button = Enum.Parse<Raylib_cs.GamepadButton>(name);
            // A press is one frame held and one frame released, so the next button starts from a
            // pad with nothing down.
            pad.Held.Add(button);
            Frame();
            pad.Held.Remove(button);
            Frame();
        }
        Assert.Null(BannerView(h));
        Assert.Equal(outcome == "opened" ? ["https://store.example/p"] : Array.Empty<string>(), opener.Opened);
    }

    /// <summary>
    /// Each row is a label and an answer. The server's port is known only at run time, so
    /// {pictures} stands for its picture address until the test fills it in. The name is what rules
    /// out several rows: "%2e%2e%2fx.png", for one, unescapes to "../x.png".
    /// </summary>
    public static TheoryData<string, string> NoPicture => new()
    {
        { "empty answer", "" },
        { "no separator", "http://127.0.0.1:1/pictures/a.png" },
        { "empty first field", "|https://store.example/x" },
        { "address ending in /", "http://127.0.0.1:1/pictures/|https://store.example/x" },
        { "gif name", "{pictures}x.gif|https://store.example/x" },
        { "escaped dots", "{pictures}%2e%2e%2fx.png|https://store.example/x" },
        { "backslash", "{pictures}a\\b.png|https://store.example/x" },
        { "query", "{pictures}x.png?y=1|https://store.example/x" },
        { "dot png", "{pictures}.png|https://store.example/x" },
        { "file address", "file:///etc/passwd.png|https://store.example/x" },
    };

    [Theory]
    [MemberData(nameof(NoPicture))]
    public void Answers_without_a_usable_picture_show_nothing_and_write_nothing(string what, string body)
    {
        // The GIF really is served, so its row cannot pass merely because the picture was not
        // found; the request count of zero shows that the name alone was enough to refuse it.
        Serve("x.gif", Pictures.Gif);
        answer = body.Replace("{pictures}", server.Url("/pictures/"));
        var h = Harness();
        string before = StaticData.bannerTime;
        Fetch(h);
        Assert.Null(BannerView(h));
        Assert.Equal(before, StaticData.bannerTime);
        Assert.Equal(0, PictureRequests);
        AssertNothingOutsideTheCache();
        Assert.False(Directory.Exists(CacheDir) && Directory.EnumerateFileSystemEntries(CacheDir).Any(), what);
    }

    /// <summary>
    /// These addresses end in names of an accepted form, so here the refusal has to come from the
    /// transfer or the content. A 40000 x 40000 picture, for example, would take 6.4 GB at four
    /// bytes a pixel.
    /// </summary>
    public static TheoryData<string, string> HostilePictures => new()
    {
        { "gif", "/pictures/h1.png" },
        { "40000 x 40000", "/pictures/h2.png" },
        { "truncated", "/pictures/h3.png" },
        { "10 MB", "/ten-mb.png" },
        { "redirect to a file", "/to-passwd.png" },
        { "parent folders", "/pictures/../../x.png" },
    };

    [Theory]
    [MemberData(nameof(HostilePictures))]
    public void Hostile_pictures_show_nothing_and_cache_nothing(string what, string path)
    {
        Serve("h1.png", Pictures.Gif);
        Serve("h2.png", Pictures.PngClaiming(40000, 40000));
        // Only the first 900 bytes are kept, so the file starts as a proper PNG and breaks off
        // before its end.
        Serve("h3.png", Pictures.Png(400, 300)[..900]);
        answer = server.Address + path + "|https://store.example/x";
        var h = Harness();
        Fetch(h);
        Assert.Null(BannerView(h));
        Assert.False(h.Game.coverPanel.ActiveSelf, what);
        AssertNothingOutsideTheCache();
        Assert.False(Directory.Exists(CacheDir) && Directory.EnumerateFiles(CacheDir).Any());
    }

    /// <summary>
    /// The second fetch still asks for the answer, which PictureRequests leaves out, so a count
    /// that stays at 1 means the picture came from the cache.
    /// </summary>
    [Fact]
    public void A_second_fetch_shows_the_cached_file_without_a_picture_request()
    {
        var h = Shown("d.png", Pictures.Png(80, 60), "https://store.example/d");
        Tap(h, "Close");
        Assert.Equal(1, PictureRequests);
        Fetch(h);
        Assert.Equal(1, PictureRequests);
        var banner = BannerView(h)!.FindChild("Banner")!;
        Assert.Equal((80f, 60f), (banner.Size.X, banner.Size.Y));
    }

    /// <summary>
    /// The first fetch trusts the cached name, fails to decode the file and deletes it, without a
    /// banner or a new time stamp. The second finds no file and downloads; the total of one request
    /// shows that the first did not go to the network.
    /// </summary>
    [Fact]
    public void A_cached_file_that_does_not_decode_is_removed_and_the_next_fetch_downloads_it_again()
    {
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(Path.Combine(CacheDir, "e.png"), "garbage"u8.ToArray());
        Serve("e.png", Pictures.Png(40, 40));
        answer = Picture("e.png") + "|https://store.example/e";
        var h = Harness();
        string before = StaticData.bannerTime;
        Fetch(h);
        Assert.Null(BannerView(h));
        Assert.Equal(before, StaticData.bannerTime);
        Assert.False(File.Exists(Path.Combine(CacheDir, "e.png")));
        Fetch(h);
        Assert.NotNull(BannerView(h));
        Assert.Equal(1, PictureRequests);
    }

    /// <summary>
    /// A 700 wide picture exceeds the 660 window and is scaled by 660 / 770, about 0.857, which
    /// makes it 600 wide and leaves 30 free on each side. A 600 wide one keeps its size. The -1
    /// marks the row limited by height, whose scale is worked out from the game's own measures.
    /// </summary>
    [Theory]
    [InlineData(700, 400, 660f / 770f)]
    [InlineData(600, 400, 1f)]
    [InlineData(500, 1400, -1f)]
    public void The_picture_is_fitted_to_the_window_width_and_the_height_above_the_ads(int w, int h, float expected)
    {
        var run = Shown("f.png", Pictures.Png(w, h), "https://store.example/f");
        var game = run.Game;
        Assert.Equal(660f, game.W_WSIZE, 2);
        float available = (game.W_HSIZE * 0.5f - game.BANNER_HEIGHT - 3) * 2;
        if (expected < 0) expected = available / h;
        var scale = BannerView(run)!.FindChild("Banner")!.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(1f, scale.Z);
    }

    /// <summary>
    /// The unchanged stamp means the banner does not count as shown, while the cached file spares a
    /// later fetch the download.
    /// </summary>
    [Fact]
    public void A_fetch_that_completes_during_a_game_shows_nothing_but_keeps_the_picture()
    {
        Serve("g.png", Pictures.Png(40, 40));
        answer = Picture("g.png") + "|https://store.example/g";
        var h = Harness();
        string before = StaticData.bannerTime;
        h.Game.isPlaying = true;
        Fetch(h);
        Assert.Null(BannerView(h));
        Assert.Equal(before, StaticData.bannerTime);
        Assert.True(File.Exists(Path.Combine(CacheDir, "g.png")));
    }

    [Fact]
    public void Frames_keep_coming_while_a_request_stalls_and_it_ends_at_the_ten_second_limit()
    {
        var h = Harness(serverUrl: server.Url("/stall"));
        var scheduler = h.Engine.Scene.Scheduler;
        int before = scheduler.Count;
        var clock = Stopwatch.StartNew();
        scheduler.Start(h.Game.controllerNode, h.Game.WWWBannerInfo());
        int frames = 0;
        double slowest = 0;
        while (scheduler.Count > before)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 15, "the stalled request was never abandoned");
            var frame = Stopwatch.StartNew();
            h.Step();
            slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
            frames++;
            Thread.Sleep(5);
        }
        // The lower bound shows that the request ran to its limit instead of failing early. With 5
        // ms of sleep a frame, ten seconds allow at most about 2000 frames, so 500 leaves room for
        // slow machines, and the slowest frame shows that no step waited for the network.
        Assert.InRange(clock.Elapsed.TotalSeconds, 9.5, 15);
        Assert.True(frames > 500, $"only {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(slowest < 250, $"a frame took {slowest:0} ms");
        Assert.Null(BannerView(h));
    }

    [Fact]
    public void More_Games_shows_the_loading_indicator_until_the_banner_opens()
    {
        Serve("m.png", Pictures.Png(40, 40));
        answer = Picture("m.png") + "|https://store.example/m";
        var h = Harness();
        OpenMainMenu(h);
        h.Game.cursorIndex = 2;
        h.Game.doSelect();
        Assert.True(h.Game.indicatorLayer.ActiveSelf);
        RunUntil(h, () => BannerView(h) != null);
        // Hidden in the frame the banner opens: the modal banner would hold anything later.
        Assert.False(h.Game.indicatorLayer.ActiveSelf);
    }

    /// <summary>
    /// The time is summed in game frames, because the indicator's delay runs on the game clock.
    /// Counting starts only once the request has reached the server, and the frames before that are
    /// left out, hence a range that begins below half a second.
    /// </summary>
    [Fact]
    public void More_Games_that_finds_nothing_still_shows_the_indicator_for_half_a_second()
    {
        answer = "";
        var h = Harness();
        OpenMainMenu(h);
        h.Game.cursorIndex = 2;
        h.Game.doSelect();
        Assert.True(h.Game.indicatorLayer.ActiveSelf);
        var clock = Stopwatch.StartNew();
        RunUntil(h, () => !server.Requests.IsEmpty);
        double shown = 0;
        while (h.Game.indicatorLayer.ActiveSelf && clock.Elapsed.TotalSeconds < 10)
        {
            h.Step();
            shown += GameHarness.Frame;
            Thread.Sleep(1);
        }
        Assert.False(h.Game.indicatorLayer.ActiveSelf);
        Assert.InRange(shown, 0.3, 0.6);
        Assert.Null(BannerView(h));
    }

    /// <summary>
    /// Sets the splash step first and then completes loading, which brings up the main menu without
    /// playing through the splash frames.
    /// </summary>
    static void OpenMainMenu(GameHarness h)
    {
        h.Game.splashStep = 2;
        h.Game.CompleteLoading();
    }

    /// <summary>
    /// Four hours are 240 minutes, so the rows lie one minute to either side of the limit. The
    /// stamp is counted back from the harness's wall clock, the one the game compares it with.
    /// </summary>
    [Theory]
    [InlineData(239, false)]
    [InlineData(241, true)]
    public void Coming_back_starts_a_fetch_only_when_the_banner_was_shown_over_four_hours_ago(int minutesAgo, bool fetches)
    {
        var web = new CountingWeb();
        var h = Harness(web: web);
        StaticData.bannerTime = GameController.FormatBannerTime(h.WallClock.UtcNow.AddMinutes(-minutesAgo));
        h.Queue(new InputEvent(InputKind.Foreground));
        h.Step();
        Assert.Equal(fetches ? 1 : 0, web.Urls.Count);
    }

    /// <summary>
    /// A stamp that cannot be read is replaced by the current time, so the four hours start anew
    /// from this return. Loading again after blanking the value shows that the new stamp was saved.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("yesterday")]
    public void Coming_back_with_an_unreadable_time_stamps_now_saves_and_starts_no_fetch(string stored)
    {
        var web = new CountingWeb();
        var h = Harness(web: web);
        StaticData.bannerTime = stored;
        h.Queue(new InputEvent(InputKind.Foreground));
        h.Step();
        string now = GameController.FormatBannerTime(h.WallClock.UtcNow);
        Assert.Equal(now, StaticData.bannerTime);
        Assert.Empty(web.Urls);
        StaticData.bannerTime = "";
        DataUtils.LoadData();
        Assert.Equal(now, StaticData.bannerTime);
    }

    /// <summary>
    /// "01/02/2026" fits both forms under en-GB and must come out as 2 January, because the
    /// invariant month-first reading is tried first. "24.12.2026" has no invariant reading and
    /// falls to the device culture. Stamps are written in the invariant form.
    /// </summary>
    [Theory]
    [InlineData("12/24/2026 07:30:00", "de-DE", 2026, 12, 24)]
    [InlineData("01/02/2026 10:00:00", "en-GB", 2026, 1, 2)]
    [InlineData("24.12.2026 07:30:00", "de-DE", 2026, 12, 24)]
    [InlineData("24/12/2026 07:30:00", "fr-FR", 2026, 12, 24)]
    public void The_time_stamp_reads_the_invariant_form_first_then_the_device_culture(string text, string culture, int y, int m, int d)
    {
        Assert.True(GameController.TryParseBannerTime(text, CultureInfo.GetCultureInfo(culture), out var utc));
        Assert.Equal(new DateTime(y, m, d), utc.Date);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal("12/24/2026 07:30:00", GameController.FormatBannerTime(new DateTime(2026, 12, 24, 7, 30, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// The count is set through beforeStart because the request goes out while the harness is being
    /// built; setting it afterwards would be too late.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(5, 0)]
    public void The_main_screen_asks_at_start_only_after_more_than_five_games(long playCount, int requests)
    {
        var web = new CountingWeb();
        Harness(beforeStart: () => StaticData.playCount = playCount, web: web);
        Assert.Equal(requests, web.Urls.Count);
    }

    /// <summary>
    /// At three in ten, 300 calls give 90 requests on average with a standard deviation of about 8,
    /// so the range of 60 to 120 leaves nearly four deviations on each side.
    /// </summary>
    [Fact]
    public void The_exit_path_asks_about_three_times_in_ten()
    {
        var web = new CountingWeb();
        var h = Harness(web: web);
        for (int i = 0; i < 300; i++) h.Game.ReplaceMainView();
        Assert.InRange(web.Urls.Count, 60, 120);
    }

    /// <summary>
    /// An empty platform setting becomes "android". The language stays "en" even under a Dutch UI
    /// culture, so it does not follow the device. In the second key, ":", "&amp;" and "=" are
    /// escaped, since a bare "&amp;" would start a new parameter.
    /// </summary>
    [Theory]
    [InlineData("7:vonteka", "", "title=7%3Avonteka&platform=android&lang=en")]
    [InlineData("1:a&b=c", "desktop", "title=1%3Aa%26b%3Dc&platform=desktop&lang=en")]
    public void The_request_carries_the_catalog_key_platform_and_language_url_encoded(string key, string platform, string query)
    {
        var web = new CountingWeb();
        var settings = DeploymentSettings.Parse($$"""{"crossPromotionUrl": "https://promo.example/cross/", "crossPromotionKey": "{{key}}", "appPlatform": "{{platform}}"}""");
        var h = new GameHarness(settings: settings, withEngine: e => e.Web = web);
        var culture = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("nl-NL");
            h.Game.cursorIndex = 2;
            h.Game.splashStep = 2;
            h.Game.CompleteLoading();
            h.Game.doSelect();
        }
        finally
        {
            // The UI culture outlives the test on its thread, so it is put back even when a step
            // above throws.
            CultureInfo.CurrentUICulture = culture;
        }
        Assert.Equal(["https://promo.example/cross/?" + query], web.Urls);
    }

    /// <summary>
    /// Six games played make the start trigger a fetch, and a scheduler count of zero right after
    /// construction shows that it ended without waiting for a frame. The log sink is global, so it
    /// is pointed back at the error stream; the locks cover lines logged from other threads.
    /// </summary>
    [Fact]
    public void Without_a_network_a_fetch_ends_at_once_and_says_why_in_the_log()
    {
        var lines = new List<string>();
        Log.SetSink(line => { lock (lines) lines.Add(line); });
        try
        {
            var h = Harness(beforeStart: () => StaticData.playCount = 6, web: new OfflineWebClient());
            Assert.Equal(0, h.Engine.Scene.Scheduler.Count);
        }
        finally
        {
            Log.SetSink(line => Console.Error.WriteLine(line));
        }
        lock (lines) Assert.Contains(lines, l => l.Contains(OfflineWebClient.Reason));
        Assert.Empty(server.Requests);
    }

    /// <summary>Records the addresses asked for; every request fails at once.</summary>
    sealed class CountingWeb : IWebClient
    {
        public List<string> Urls { get; } = new();

        /// <summary>
        /// The address is recorded before the failure is returned. As no answer ever arrives, a
        /// fetch stops here and never reaches the picture, so the list holds one entry for each
        /// fetch that asked.
        /// </summary>
        public Pending<string> GetText(string url)
        {
            Urls.Add(url);
            return Pending<string>.Failed("counted");
        }

        public Pending<Sprite> GetPicture(string url, string spriteName) => Pending<Sprite>.Failed("counted");
    }
}
