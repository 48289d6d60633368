/*
 * Paints one tall review picture from the asset files in a resources folder and returns it as a
 * Canvas, which the --sheet command encodes as a PNG. Render stacks the sections downwards: each
 * section method takes the y of its top edge and returns the y below its content, and Render adds
 * the gaps. Sprites, font atlas and animations come through one ResourceSet, so the assets must be
 * generated first; a missing picture or animation file throws. Scene draws text and nine-slice
 * sprites, and ScreenMockups supplies the game views.
 */
using Vonteka.AssetGen.Animation;
using Vonteka.AssetGen.Art;
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Sheet;

/// <summary>
/// One picture of every generated asset, read back from the resources folder: the five consoles
/// drawn nine-slice at a typical height with their pad and a view each, the dialogs, every sprite
/// at native size with its size and borders, the font, and key frames of both animations.
/// </summary>
public static class ContactSheet
{
    const int ConsoleHeight = 1147;
    /// <summary>
    /// Five consoles of 640 and six margins of 40 make 3440, so another console or a different
    /// margin needs a new width.
    /// </summary>
    const int Width = 3440;
    const int Margin = 40;
    static readonly Rgba Background = new(42, 42, 50);
    static readonly Rgba Caption = new(226, 226, 232);
    static readonly Rgba Note = new(150, 150, 164);
    static readonly string[] ColourNames = ["YELLOW", "GREEN", "GREY", "RED", "BLUE"];

    public static Canvas Render(string resourcesRoot)
    {
        var resources = new ResourceSet(resourcesRoot);
        // 5400 is only a working height that the sections together must stay within. The number of
        // sprite rows is known once DrawSprites has wrapped them, so everything is drawn first and
        // the Crop at the end cuts below the last section.
        var canvas = new Canvas(Width, 5400);
        canvas.Clear(Background);
        Scene.DrawText(canvas, "VONTEKA  ASSETS", Margin, 28, 40, Caption);
        Scene.DrawText(canvas, "made by tools/AssetGen - consoles nine-slice at 640 x 1147 with the pad and one view each", Margin, 82, 16, Note);

        var y = 130;
        // The position picks the console: views[0] goes on gameboy_bg1, captioned ColourNames[0].
        // Result mentions RED and Options shows BLUE, which agree with the fourth and fifth names,
        // so reordering the views breaks that match.
        Action<Scene>[] views = [ScreenMockups.MainMenu, ScreenMockups.Game, ScreenMockups.Select, ScreenMockups.Result, ScreenMockups.Options];
        for (var i = 0; i < views.Length; i++)
        {
            var left = Margin + i * (640 + Margin);
            ScreenMockups.Console(canvas, resources, left, y, i + 1, ConsoleHeight, views[i]);
            var sprite = resources.Sprite($"Images/gameboy/gameboy_bg{i + 1}");
            Scene.DrawText(canvas, $"gameboy_bg{i + 1}  {ColourNames[i]}", left, y + ConsoleHeight + 14, 16, Caption);
            Scene.DrawText(canvas, Describe(sprite), left, y + ConsoleHeight + 36, 12, Note);
        }

        y += ConsoleHeight + 80;
        y = DrawDialogs(canvas, resources, y);
        y = DrawSprites(canvas, resources, y + 40);
        y = DrawFont(canvas, resources, y + 40);
        y = DrawAnimations(canvas, resources, y + 40);
        y = DrawAds(canvas, resources, y + 40);
        return canvas.Crop(0, 0, Width, y + Margin);
    }

    /// <summary>
    /// The borders follow in the order left, bottom, right, top. They are left out for a sprite
    /// without a border file, which NineSlice stretches as a whole.
    /// </summary>
    static string Describe(SpriteFile sprite) =>
        $"{sprite.Pixels.Width}x{sprite.Pixels.Height}" + (sprite.Border is { } b ? $"  L{b.Left} B{b.Bottom} R{b.Right} T{b.Top}" : "");

    /// <summary>
    /// Draws each dialog on a dark backdrop that is 20 wider on either side. The widths listed here
    /// repeat those inside the ScreenMockups methods and must change with them.
    /// </summary>
    static int DrawDialogs(Canvas canvas, ResourceSet resources, int top)
    {
        Heading(canvas, "DIALOGS AND BANNER (popup tinted 0.5 grey, as the game draws it)", top);
        top += 40;
        var panels = new (Action<Scene> Draw, int Width, int Height)[]
        {
            (ScreenMockups.RatingDialog, 550, 440), (ScreenMockups.ExitDialog, 550, 400), (ScreenMockups.Banner, 480, 360),
        };
        var left = Margin;
        foreach (var (draw, width, height) in panels)
        {
            canvas.FillRect(left, top, width + 40, 480, new Rgba(24, 24, 30));
            // Scene positions count from the centre, so the origin is the middle of the backdrop,
            // 240 down in a height of 480.
            draw(new Scene(canvas, resources, left + 20 + width / 2.0, top + 240));
            left += width + 80;
        }
        return top + 480;
    }

    /// <summary>Every sprite but the consoles at native size on a checkerboard, some also as the game stretches or tints them.</summary>
    static int DrawSprites(Canvas canvas, ResourceSet resources, int top)
    {
        Heading(canvas, "SPRITES (native size; x = also drawn as the game uses it)", top);
        top += 40;
        // A width of 0 marks the tile that DrawGhostAndEmpty fills with a strip of five cells; the
        // layout loop tests for it before it uses the size.
        var tiles = new List<(string Title, SpriteFile Sprite, double Width, double Height, Rgba Tint)>();
        foreach (var asset in SpriteCatalog.All.Where(a => !a.Name.StartsWith("gameboy_bg", StringComparison.Ordinal)))
        {
            var sprite = resources.Sprite(asset.ResourcePath);
            // Sprites taller than 300 are halved to keep their row low. NineSlice runs with its
            // default corner scale of 1 here, so borders keep their native pixels and only the
            // parts between them shrink.
            var half = sprite.Pixels.Height > 300;
            tiles.Add((half ? asset.Name + " (half size)" : asset.Name, sprite,
                sprite.Pixels.Width / (half ? 2.0 : 1), sprite.Pixels.Height / (half ? 2.0 : 1), Rgba.White));
        }
        SpriteFile S(string path) => resources.Sprite(path);
        tiles.Add(("x block_1 zoom 4", S("Images/gameboy/block_1"), 96, 96, Rgba.White));
        tiles.Add(("x ghost / empty", S("Images/gameboy/block_1"), 0, 0, Rgba.White));
        tiles.Add(("x bt_normal_1 1.2", S("Images/gameboy/bt_normal_1"), 134.4, 146.4, Rgba.White));
        tiles.Add(("x btn_2 60x20 black", S("Images/gameboy/btn_2"), 60, 20, Rgba.Black));
        tiles.Add(("x bt_arrow 0.5", S("Images/common/bt_arrow"), 24, 24, Rgba.White));
        tiles.Add(("x bt_none_s 320x80", S("Images/common/bt_none_s"), 320, 80, Rgba.White));
        tiles.Add(("x popup_bg 240x160", S("Images/gameboy/popup_bg"), 240, 160, new Rgba(128, 128, 128)));
        tiles.Add(("x particle zoom 2", S("Images/common/particle"), 64, 64, Rgba.White));

        var x = Margin;
        var rowHeight = 0;
        foreach (var (title, sprite, width, height, tint) in tiles)
        {
            var artWidth = width == 0 ? 26 * 5 : width;
            // Text cells are as wide as the font size, so the title takes 12 per character and the
            // description 10. Art 24 wide with a title of 7 characters and a description of 5
            // needs max(48, 84 + 8) = 92.
            var tileWidth = (int)Math.Max(artWidth + 24, Math.Max(title.Length * 12, Describe(sprite).Length * 10) + 8);
            // The 24 is 12 of checkerboard above and below the art, and the 40 holds the two
            // caption lines beneath.
            var tileHeight = (int)(width == 0 ? 30 : height) + 24 + 40;
            if (x + tileWidth > Width - Margin)
            {
                // The finished row is as high as its tallest tile, so top moves by rowHeight,
                // which then restarts for the new row.
                x = Margin;
                top += rowHeight + 20;
                rowHeight = 0;
            }
            Checkerboard(canvas, x, top, tileWidth, tileHeight - 40);
            if (width == 0)
                DrawGhostAndEmpty(canvas, sprite, x + 12, top + 12);
            else
                Scene.NineSlice(canvas, sprite, x + (tileWidth - width) / 2, top + 12, width, height, tint);
            Scene.DrawText(canvas, title, x, top + tileHeight - 34, 12, Caption);
            Scene.DrawText(canvas, Describe(sprite), x, top + tileHeight - 18, 10, Note);
            x += tileWidth + 20;
            rowHeight = Math.Max(rowHeight, tileHeight);
        }
        return top + rowHeight;
    }

    /// <summary>A piece of board: plain cells, the ghost tint (black, 92/255) and the empty-grid tint (white, 16/255).</summary>
    static void DrawGhostAndEmpty(Canvas canvas, SpriteFile block, int left, int top)
    {
        // Five cells at a pitch of 26 span 128, as no gap follows the last, so this 136 x 32 panel
        // shows 4 on every side.
        canvas.FillRect(left - 4, top - 4, 26 * 5 + 6, 26 + 6, Palette.LcdFace.Lighter(14));
        // One plain cell, two ghost cells and two empty ones, in the tints that ScreenMockups.Game
        // uses; keep both in step.
        var tints = new[] { Rgba.White, Rgba.Black.WithAlpha(92), Rgba.Black.WithAlpha(92), Rgba.White.WithAlpha(16), Rgba.White.WithAlpha(16) };
        for (var i = 0; i < tints.Length; i++)
            canvas.Draw(block.Pixels, left + i * 26, top, 24, 24, tints[i]);
    }

    /// <summary>
    /// The pattern makes a sprite's transparent parts visible. It counts from the tile's own corner
    /// in squares of 8, so the top left square is the light one.
    /// </summary>
    static void Checkerboard(Canvas canvas, int left, int top, int width, int height)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                canvas[left + x, top + y] = (x / 8 + y / 8) % 2 == 0 ? new Rgba(92, 92, 104) : new Rgba(76, 76, 88);
    }

    /// <summary>
    /// The atlas on the left is read from the file, while the samples on the right come from the
    /// PixelFont glyph table through Scene.DrawText. A change to the file alone therefore shows
    /// only on the left.
    /// </summary>
    static int DrawFont(Canvas canvas, ResourceSet resources, int top)
    {
        Heading(canvas, $"FONT  Fonts/{AssetGenerator.FontName}  atlas 640x240, 16 x 6 cells of 40, glyph 8x8 at 4x inside 4 clear", top);
        top += 40;
        var atlas = resources.FontAtlas(AssetGenerator.FontName);
        canvas.FillRect(Margin, top, atlas.Width + 24, atlas.Height + 24, new Rgba(24, 24, 30));
        canvas.Draw(atlas, Margin + 12, top + 12);

        var left = Margin + atlas.Width + 64;
        var lcd = Palette.LcdFace;
        canvas.FillRect(left, top, Width - Margin - left, atlas.Height + 24 + 200, lcd);
        var sampleTop = top + 12;
        foreach (var size in new[] { 9, 12, 15, 20, 25, 35, 55 })
        {
            Scene.DrawText(canvas, $"{size}: Score : 12480  NEW BEST!! Press any button (0-9) @#&?", left + 12, sampleTop, size, Rgba.Black);
            sampleTop += size + 10;
        }
        Scene.DrawText(canvas, "The quick brown fox jumps over the lazy dog. ready? go!!", left + 12, sampleTop + 4, 25, Rgba.White);
        Scene.DrawText(canvas, "THE QUICK BROWN FOX JUMPS OVER THE LAZY DOG {[(<|>)]} ~^_`'\"$%*+-=/\\;:,.", left + 12, sampleTop + 44, 20, Rgba.Black);
        return top + atlas.Height + 24 + 200;
    }

    static int DrawAnimations(Canvas canvas, ResourceSet resources, int top)
    {
        Heading(canvas, "ANIMATIONS  (schematic key frames at half size)", top);
        top += 40;
        var countdown = resources.Animation("startView");
        DrawFrames(canvas, resources, "startView", countdown, [0, 0.12, 0.25, 0.32, 0.6, 0.85, 0.9, 0.98, 1.25, 1.32, 1.5], top,
            (scene, t) =>
            {
                scene.Rect(0, 0, 420, 540, Rgba.Black.WithAlpha(192));
                // The rest x of -640 keeps a label out of sight: "ready?" is 330 wide at size 55
                // and would end at -475, while the frame begins at -210.
                foreach (var (node, text) in new[] { ("ReadyLabel", "ready?"), ("GoLabel", "go!!") })
                    Label(scene, countdown, node, text, 55, t, -640);
            });
        var banner = resources.Animation("gameOver");
        DrawFrames(canvas, resources, "gameOver (trigger GameOver)", banner, [0, 0.15, 0.3, 0.4, 0.46, 0.6, 0.7, 0.8, 1.5], top + 340,
            (scene, t) =>
            {
                ScreenMockups.Game(scene);
                // The band's x becomes the origin of a child scene, so the label rides along and
                // its own x is added to it.
                var band = scene.Child(banner.ValueAt("", "x", t, 0), 0);
                band.Rect(0, 0, 420, 120, Rgba.Black.WithAlpha(200));
                Label(band, banner, "Label", "Game Over", 32, t, 0);
            });
        return top + 340 + 330;
    }

    /// <summary>A label as the animation places it at time t: x offset, scale, shown unless alpha or active say otherwise.</summary>
    static void Label(Scene parent, KeyframeAnimation animation, string node, string text, double size, double t, double restX)
    {
        var x = animation.ValueAt(node, "x", t, restX);
        var y = animation.ValueAt(node, "y", t, 0);
        // Scene has one scale for both axes, so the scaleY track sizes the label's width as well.
        var scale = animation.ValueAt(node, "scaleY", t, 1);
        if (animation.ValueAt(node, "active", t, 1) == 0)
            return;
        // The track must stay within 0 to 1, because a byte holds only 0 to 255. A value of 0.5
        // gives 127.5, which Math.Round takes to the even 128.
        var alpha = (byte)Math.Round(255 * animation.ValueAt(node, "alpha", t, 1));
        parent.Child(x, y, scale).Label(text, 0, 0, 350, 100, size, Rgba.White.WithAlpha(alpha));
    }

    static void DrawFrames(Canvas canvas, ResourceSet resources, string title, KeyframeAnimation animation, double[] times, int top,
        Action<Scene, double> drawFrame)
    {
        Scene.DrawText(canvas, $"{title}  length {animation.Length} s", Margin, top, 16, Caption);
        for (var i = 0; i < times.Length; i++)
        {
            // Each frame gets its own canvas of full screen size, so what slides past the edge is
            // cut off instead of spilling into the next frame. Only the finished picture is
            // halved.
            var frame = new Canvas(420, 540);
            frame.Clear(Palette.LcdFace);
            drawFrame(new Scene(frame, resources, 210, 270), times[i]);
            var left = Margin + i * (210 + 24);
            canvas.FillRect(left - 3, top + 27, 216, 276, Palette.Glass);
            canvas.Draw(frame, left, top + 30, 210, 270, Rgba.White);
            Scene.DrawText(canvas, $"t = {times[i]:0.00}", left, top + 310, 12, Note);
        }
    }

    /// <summary>The house ads: the banners at twice their size (as a dense screen shows them), the spots and video frames at native size.</summary>
    static int DrawAds(Canvas canvas, ResourceSet resources, int top)
    {
        Heading(canvas, "HOUSE ADS  Ads/catalog.json: banners 320x50 (50 dp) at 2x, full-screen spots and the video's frames at native size", top);
        top += 40;
        var x = Margin;
        // The name prefix alone decides the row, here and in the second loop, so an ad appears in
        // exactly one. Neither row wraps.
        foreach (var ad in AdArt.All.Where(a => a.Name.StartsWith("banner", StringComparison.Ordinal)))
        {
            var sprite = resources.Sprite(ad.ResourcePath);
            canvas.Draw(sprite.Pixels, x, top, sprite.Pixels.Width * 2, sprite.Pixels.Height * 2, Rgba.White);
            Scene.DrawText(canvas, ad.Name, x, top + sprite.Pixels.Height * 2 + 8, 12, Caption);
            x += sprite.Pixels.Width * 2 + 40;
        }
        // Advances by the fixed BannerHeight, doubled like the drawing, and not by the files read.
        // The captions end 20 below the banners, which leaves 20 clear.
        top += 2 * AdArt.BannerHeight + 40;
        x = Margin;
        foreach (var ad in AdArt.All.Where(a => !a.Name.StartsWith("banner", StringComparison.Ordinal)))
        {
            var sprite = resources.Sprite(ad.ResourcePath);
            canvas.Draw(sprite.Pixels, x, top);
            Scene.DrawText(canvas, ad.Name, x, top + sprite.Pixels.Height + 8, 12, Caption);
            x += sprite.Pixels.Width + 20;
        }
        return top + AdArt.SpotHeight + 30;
    }

    static void Heading(Canvas canvas, string text, int top) => Scene.DrawText(canvas, text, Margin, top, 20, Caption);
}
