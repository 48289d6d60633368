using System.Numerics;
using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// Where the screen view puts the layers of a real scene in a window, and where the pointer lands:
/// a house run whose banner strip is up, laid out for the portrait screen a 1080-pixel monitor's
/// first console window has.
/// </summary>
[Collection("StaticData")]
public class ScreenViewTests
{
    static readonly ScreenMetrics Portrait = ScreenMetrics.Full(519, 972, 96);

    static GameHarness House()
    {
        var r = new FixtureResources();
        r.Texts[HouseAdCatalog.ResourcePath] = File.ReadAllText(Path.Combine(FileResources.DefaultRoot, "Ads", "catalog.json"));
        var h = new GameHarness(store => new GameController(store, new StartRequest(4, true, 1)), screen: Portrait, resources: r,
            settings: DeploymentSettingsFile.Load(Path.Combine(FileResources.DefaultRoot, "settings.json")),
            ads: e => AdNetworks.House(e, realtime: false));
        h.Step(3);
        return h;
    }

    static WorldToWindow Console(GameHarness h, int width, int height) =>
        WorldToWindow.Of(Letterbox.Fit(width, height, Portrait.Width, Portrait.Height), GameWindow.SpaceOf(h.Engine));

    static Node Find(GameHarness h, string name) => h.Engine.Scene.Root.Find(name)!;

    [Theory]
    [InlineData(1920, 1080, 0.8f)]
    [InlineData(1280, 800, 0.8f)]
    [InlineData(800, 600, 0.75f)]
    public void The_screen_fills_the_window_above_the_ads_band_and_the_pointer_maps_back(int width, int height, float boardShare)
    {
        var h = House();
        var view = new ScreenView(h.Engine.Scene.Root);
        var frame = view.Frame(width, height, Console(h, width, height), wholePixels: false);

        Assert.False(frame.OverlayOpen);
        var board = frame.Screen.Pixels(WorldRect.Of(Find(h, "Game")));
        Assert.True(board.Height >= boardShare * height, $"the board is {board.Height} of {height} pixels");
        // The screen and its bezel lie whole in the window, above the band that holds the strip.
        var shown = frame.Screen.Pixels(WorldRect.Of(Find(h, "Screen")).Grown(ScreenView.Bezel));
        Assert.InRange(shown.X, 0, width);
        Assert.InRange(shown.X + shown.Width, 0, width + 1);
        Assert.InRange(shown.Y + shown.Height, 0, (int)MathF.Ceiling(frame.BandTop) + 1);
        var strip = frame.Band.Pixels(WorldRect.Of(Find(h, "AdBanner")));
        Assert.InRange(strip.Y, (int)frame.BandTop - 1, height);
        Assert.InRange(strip.Y + strip.Height, height - 1, height + 1);

        // A click on the board's centre, and on the strip's, lands on them in the world.
        var boardCentre = frame.ToWorld(frame.Screen.ToWindow(WorldRect.Of(Find(h, "Game")).Centre));
        Assert.True(Find(h, "Game").Contains(boardCentre));
        var stripCentre = frame.Band.ToWindow(WorldRect.Of(Find(h, "AdBanner")).Centre);
        Assert.Equal("AdBannerPicture", h.Engine.Scene.Pointer.HitTest(frame.ToWorld(stripCentre))?.Name);
    }

    [Fact]
    public void An_overlay_is_centred_no_larger_than_the_screen_and_its_buttons_take_the_pointer()
    {
        var h = House();
        h.Game.ShowControls();
        h.Step();
        var view = new ScreenView(h.Engine.Scene.Root);
        var frame = view.Frame(1280, 800, Console(h, 1280, 800), wholePixels: false);

        Assert.True(frame.OverlayOpen);
        Assert.True(frame.Overlay.Scale <= frame.Screen.Scale);
        var popup = frame.Overlay.Pixels(WorldRect.Of(Find(h, "ControlsView").FindChild("Popup")!));
        Assert.InRange(popup.X, 0, 1280);
        Assert.InRange(popup.Y, 0, 800);
        Assert.InRange(popup.X + popup.Width, 0, 1281);
        Assert.InRange(popup.Y + popup.Height, 0, 801);
        Assert.Equal(640, popup.X + popup.Width / 2f, 1);
        // Larger than in the console view at this size, where the whole console must fit.
        Assert.True(frame.Overlay.Scale > Console(h, 1280, 800).Scale * 1.3f);

        var close = Find(h, "Close Button");
        var at = frame.Overlay.ToWindow(close.WorldPosition);
        Assert.Equal(close, h.Engine.Scene.Pointer.HitTest(frame.ToWorld(at)));
    }

    /// <summary>
    /// The host's settings button beside the screen, and the F1 overlay, then F2 over it, centred on
    /// the window larger than the screen: where a popup reaches the button's place (the F1 list's top
    /// right corner, at each of these sizes), the button is not there, so it covers none of the overlay.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_settings_button_never_covers_an_open_overlay(int width, int height)
    {
        var h = House();
        h.Engine.DesktopSettings = new DesktopSettingsFile(new MemoryDocumentFolder().Open(DesktopSettingsFile.FILE_NAME));
        var view = new ScreenView(h.Engine.Scene.Root);
        ViewFrame Placed() => SettingsButton.Placed(width, height, view.Frame(width, height, Console(h, width, height), wholePixels: false));

        var game = Placed();
        var button = SettingsButton.Place(width, height, game.Picture);
        Assert.Equal(button, game.Settings);
        Assert.True(game.Settings.X >= game.Picture.X + game.Picture.Width, "the button lies in the bar beside the screen");
        var opened = new List<string>();
        foreach (var (name, open) in new (string, Action)[] { ("ControlsView", h.Game.ShowControls), ("DesktopView", h.Game.ShowDesktopSettings) })
        {
            open();
            h.Step();
            opened.Add(name);
            var frame = Placed();
            foreach (var overlay in opened)
            {
                var popup = frame.Overlay.Pixels(WorldRect.Of(Find(h, overlay).FindChild("Popup")!));
                Assert.False(frame.Settings.Overlaps(popup), $"{width}x{height}: the button {frame.Settings} covers {overlay}'s popup {popup}");
                if (button.Overlaps(popup)) Assert.Equal(default, frame.Settings);
            }
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_integer_scale_gives_whole_pixels_per_unit_where_the_window_holds_one(int width, int height)
    {
        var h = House();
        var frame = new ScreenView(h.Engine.Scene.Root).Frame(width, height, Console(h, width, height), wholePixels: true);
        float scale = frame.Screen.Scale;
        Assert.True(scale < 1 || scale == MathF.Floor(scale), $"{scale} pixels per unit");
        var shown = frame.Screen.Pixels(WorldRect.Of(Find(h, "Screen")).Grown(ScreenView.Bezel));
        Assert.True(shown.Y + shown.Height <= frame.BandTop + 1);
    }

    [Fact]
    public void The_console_view_maps_every_layer_through_its_one_letterbox()
    {
        var box = Letterbox.Fit(1000, 1000, 500, 1000);
        var space = ScreenSpace.Of(500, 1000, 618);
        var frame = ViewFrame.Console(box, space);
        foreach (var p in new[] { new Vector2(250, 10), new Vector2(700, 990), new Vector2(500, 500) })
        {
            var expected = space.ToWorld(box.ToLogical(p));
            Assert.Equal(expected.X, frame.ToWorld(p).X, 3);
            Assert.Equal(expected.Y, frame.ToWorld(p).Y, 3);
        }
    }
}
