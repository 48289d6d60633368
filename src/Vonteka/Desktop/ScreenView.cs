using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>
/// The screen view: the console's screen with a thin bezel of the console around it fills the
/// window above the ads band, without the rest of the frame and the on-screen pad. The ads strip
/// runs along the bottom of the window at the screen's scale. The overlays that
/// are larger than the screen (dialogs, the controls, the loading indicator, full-screen ads) are
/// centred on the window at the largest scale that fits them, no larger than the screen's, their
/// dimmed backdrops stretched over the whole window. The game's layout is the console view's: only
/// where each layer lies in the window differs, and the pointer is mapped back the same way.
/// </summary>
public sealed class ScreenView
{
    /// <summary>Layout units of the console's surround kept around its screen.</summary>
    public const float Bezel = 6;
    /// <summary>The share of the window's smaller side left free around an overlay.</summary>
    const float OverlayMargin = 0.02f;

    readonly Node root;
    Node? basePanel, frame, screen, indicator, cover, ads;
    readonly List<Node> overlays = new();

    public ScreenView(Node root) => this.root = root;

    /// <summary>The scene this view shows.</summary>
    public Node Root => root;

    /// <summary>The host's layers, found once the game has built them; false until then.</summary>
    bool Found()
    {
        if (screen != null) return true;
        basePanel = root.FindChild("BasePanel");
        frame = basePanel?.FindChild("GameBoy");
        indicator = basePanel?.FindChild("Indicator");
        cover = root.FindChild("CoverPanel");
        ads = root.FindChild("Ads");
        screen = basePanel?.FindChild("Screen");
        return screen != null;
    }

    Node? Strip => ads?.FindChild("AdBanner") is { ActiveSelf: true, IsDestroyed: false } strip ? strip : null;

    /// <summary>
    /// Where the layers lie in a window of the given size this frame: the screen and the strip under
    /// it at one scale, the largest at which both fit. <paramref name="console"/> is the console
    /// view's placement, used until the game has built its screen.
    /// </summary>
    public ViewFrame Frame(int width, int height, in WorldToWindow console, bool wholePixels)
    {
        if (!Found()) return new ViewFrame(console, console, console, float.PositiveInfinity, false);
        var shown = WorldRect.Of(screen!).Grown(Bezel);
        var strip = Strip is { } node ? WorldRect.Of(node) : default;
        float stripHeight = strip.IsEmpty ? 0 : strip.Height;
        var stacked = shown with { Bottom = shown.Bottom - stripHeight };
        float scale = WorldToWindow.FitScale(stacked, width, height, wholePixels);
        float bandTop = height - stripHeight * scale;
        var band = strip.IsEmpty ? console : WorldToWindow.Centring(strip, scale, new Vector2(width / 2f, (bandTop + height) / 2));
        var screenPlace = WorldToWindow.Centring(shown, scale, new Vector2(width / 2f, bandTop / 2));
        var picture = screenPlace.Pixels(shown);
        CollectOverlays();
        if (overlays.Count == 0) return new ViewFrame(screenPlace, screenPlace, band, bandTop, false) { Picture = picture };
        var content = default(WorldRect);
        foreach (var overlay in overlays) content = content.Union(ContentOf(overlay));
        float margin = MathF.Min(width, height) * OverlayMargin * 2;
        float overlayScale = WorldToWindow.FitScale(content, width - margin, height - margin, wholePixels, cap: scale);
        var overlayPlace = WorldToWindow.Centring(content, overlayScale, new Vector2(width / 2f, height / 2f));
        return new ViewFrame(screenPlace, overlayPlace, band, bandTop, true) { Picture = picture, OverlayArea = overlayPlace.Pixels(content) };
    }

    /// <summary>Draws the layers where <paramref name="frame"/> puts them; the caller has begun drawing and cleared the target.</summary>
    public void Draw(SceneRenderer renderer, in ViewFrame frame, int width, int height)
    {
        renderer.Begin();
        if (Found())
        {
            var shown = frame.Screen.Pixels(WorldRect.Of(screen!).Grown(Bezel));
            var toScreen = frame.Screen.Matrix;
            renderer.DrawTree(this.frame!, toScreen, shown);
            renderer.DrawTree(screen!, toScreen, shown);
            if (Strip is { } strip)
            {
                var band = new PixelRect(0, (int)frame.BandTop, width, height - (int)frame.BandTop);
                renderer.DrawStretched(strip, band);
                renderer.DrawTree(strip, frame.Band.Matrix, band, own: false);
            }
            var window = new PixelRect(0, 0, width, height);
            var toOverlay = frame.Overlay.Matrix;
            foreach (var overlay in overlays)
            {
                if (IsBackdrop(overlay))
                {
                    renderer.DrawStretched(overlay, window);
                    renderer.DrawTree(overlay, toOverlay, window, own: false);
                }
                else renderer.DrawTree(overlay, toOverlay, window);
            }
        }
        renderer.End();
    }

    /// <summary>The overlays open now, in drawing order: the loading indicator, the dialogs, the full-screen ads.</summary>
    void CollectOverlays()
    {
        overlays.Clear();
        if (indicator is { ActiveSelf: true }) overlays.Add(indicator);
        if (cover is { ActiveSelf: true })
            foreach (var child in cover.Children)
                if (child.ActiveSelf && !child.IsDestroyed) overlays.Add(child);
        if (ads != null)
            foreach (var child in ads.Children)
                if (child.ActiveSelf && !child.IsDestroyed && child.Name != "AdBanner") overlays.Add(child);
    }

    /// <summary>A plain layer over the whole console: it dims the window, and what is on it decides the overlay's size.</summary>
    bool IsBackdrop(Node node) =>
        node.Image is { Sprite: null } && basePanel != null && WorldRect.Of(node).Covers(WorldRect.Of(basePanel));

    WorldRect ContentOf(Node overlay)
    {
        if (!IsBackdrop(overlay)) return WorldRect.Of(overlay);
        var content = default(WorldRect);
        foreach (var child in overlay.Children)
            if (child.ActiveSelf && !child.IsDestroyed) content = content.Union(WorldRect.Of(child));
        return content.IsEmpty ? WorldRect.Of(overlay) : content;
    }
}
