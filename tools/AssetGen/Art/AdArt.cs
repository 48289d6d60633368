using System.Globalization;
using System.Text;
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>A picture of the house ads, loaded by path "Ads/{Name}".</summary>
public sealed record AdPicture(string Name, Func<Canvas> Paint)
{
    public string ResourcePath => $"Ads/{Name}";
}

/// <summary>
/// The house ads: banner strips of a standard banner's 320 × 50 (one pixel per density-independent
/// pixel), portrait full-screen spots, and the frames of the short "video" spot, all about this game.
/// The catalogue that lists them, with the link each one opens, is written beside them.
/// </summary>
public static class AdArt
{
    public const int BannerWidth = 320, BannerHeight = 50;
    public const int SpotWidth = 240, SpotHeight = 400;
    /// <summary>Where the "AD" mark sits on a full-screen spot, in its pixels from the top left.</summary>
    public const int SpotBadgeX = SpotWidth - 26, SpotBadgeY = 8, BadgeWidth = 18, BadgeHeight = 11;
    public const int VideoFrames = 10;
    public const int VideoFramesPerSecond = 4;
    const string Site = "https://www.korvestin.example/vonteka";

    static readonly Rgba Night = new(24, 26, 48);
    static readonly Rgba Sky = new(48, 58, 112);

    public static IReadOnlyList<AdPicture> All { get; } = Build();

    static List<AdPicture> Build()
    {
        var pictures = new List<AdPicture>
        {
            new("banner_stage", () => PaintBanner("STAGE MODE", "57 HAND-MADE MAPS", 0)),
            new("banner_colors", () => PaintBanner("FIVE CONSOLES", "UNLOCK EVERY COLOUR", 1)),
            new("banner_blocks", () => PaintBanner("3, 4 OR 5", "CELLS TO A PIECE: YOU PICK", 2)),
            new("spot_stage", PaintStageSpot),
            new("spot_colors", PaintColoursSpot),
        };
        for (var frame = 0; frame < VideoFrames; frame++)
        {
            var f = frame;
            pictures.Add(new($"video_{f}", () => PaintVideoFrame(f)));
        }
        return pictures;
    }

    /// <summary>The catalogue of the house network: what it serves, in order, and where each link goes.</summary>
    public static string CatalogJson()
    {
        var json = new StringBuilder();
        json.Append("{\n  \"banners\": [\n");
        json.Append(CultureInfo.InvariantCulture, $"    {{\"picture\": \"Ads/banner_stage\", \"link\": \"{Site}/stage\"}},\n");
        json.Append(CultureInfo.InvariantCulture, $"    {{\"picture\": \"Ads/banner_colors\", \"link\": \"{Site}/colours\"}},\n");
        json.Append(CultureInfo.InvariantCulture, $"    {{\"picture\": \"Ads/banner_blocks\"}}\n");
        json.Append("  ],\n  \"interstitials\": [\n");
        json.Append(CultureInfo.InvariantCulture, $"    {{\"picture\": \"Ads/spot_stage\", \"link\": \"{Site}/stage\"}},\n");
        json.Append(CultureInfo.InvariantCulture, $"    {{\"picture\": \"Ads/spot_colors\", \"link\": \"{Site}/colours\"}}\n");
        json.Append("  ],\n  \"videos\": [\n    {\"frames\": [");
        for (var frame = 0; frame < VideoFrames; frame++)
            json.Append(frame == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"\"Ads/video_{frame}\"");
        json.Append(CultureInfo.InvariantCulture, $"], \"framesPerSecond\": {VideoFramesPerSecond}, \"link\": \"{Site}\"}}\n  ]\n}}\n");
        return json.ToString();
    }

    /// <summary>A night-blue strip: a stack of cells at the left, a title and a line under it, an "AD" mark.</summary>
    static Canvas PaintBanner(string title, string line, int variant)
    {
        var canvas = new Canvas(BannerWidth, BannerHeight);
        canvas.Fill(Shapes.Rect(0, 0, BannerWidth, BannerHeight), Night);
        canvas.Fill(Shapes.Rect(0, 0, BannerWidth, BannerHeight).Edge(2), Palette.Gold);
        for (var i = 0; i < 3; i++)
        {
            var face = Palette.Bodies[(variant + i) % Palette.Bodies.Length];
            ScreenArt.PaintMiniBlock(canvas, 10 + i % 2 * 12, 10 + i / 2 * 14 + (i == 2 ? 0 : 0), 12, face);
        }
        ScreenArt.PaintMiniBlock(canvas, 22, 24, 12, Palette.Bodies[(variant + 3) % Palette.Bodies.Length]);
        canvas.Fill(PixelFont.Text(title, 44, 9, 2), Palette.Gold);
        canvas.Fill(PixelFont.Text(line, 44, 32, 1), Palette.Paper);
        Badge(canvas, BannerWidth - 24, 6);
        return canvas;
    }

    /// <summary>The little "AD" mark every house ad carries.</summary>
    static void Badge(Canvas canvas, int x, int y)
    {
        canvas.Fill(Shapes.RoundedRect(x, y, BadgeWidth, BadgeHeight, 2), Palette.Paper);
        canvas.Fill(PixelFont.Text("AD", x + 2, y + 2, 1), Night);
    }

    static Canvas Spot(out Shape field)
    {
        var canvas = new Canvas(SpotWidth, SpotHeight);
        for (var y = 0; y < SpotHeight; y++)
            canvas.Fill(Shapes.Rect(0, y, SpotWidth, 1), Night.Mix(Sky, y * 100 / SpotHeight));
        field = Shapes.Rect(0, 0, SpotWidth, SpotHeight);
        canvas.Fill(field.Edge(3), Palette.Gold);
        Badge(canvas, SpotBadgeX, SpotBadgeY);
        return canvas;
    }

    static void Centred(Canvas canvas, string text, int y, int scale, Rgba colour) =>
        canvas.Fill(PixelFont.Text(text, (SpotWidth - PixelFont.InkWidth(text, scale)) / 2, y, scale), colour);

    /// <summary>A "PLAY NOW" key near the bottom of a spot.</summary>
    static void PlayKey(Canvas canvas)
    {
        var key = Shapes.RoundedRect(50, 332, 140, 36, 8);
        canvas.Fill(key, Palette.Ink);
        canvas.Fill(key.Inset(2), Palette.Alarm);
        canvas.Fill(key.Inset(2).LitEdge(2), Palette.Alarm.Lighter(35));
        Centred(canvas, "PLAY NOW", 343, 2, Rgba.White);
    }

    /// <summary>A board with a staged map of cells, under the title and the mode's promise.</summary>
    static Canvas PaintStageSpot()
    {
        var canvas = Spot(out _);
        Centred(canvas, "VONTEKA", 36, 3, Palette.Gold);
        Centred(canvas, "STAGE MODE", 80, 2, Palette.Paper);
        var board = Shapes.Rect(60, 110, 120, 190);
        canvas.Fill(board, Palette.LcdFace);
        canvas.Fill(board.Edge(3), Palette.LcdInk);
        // A stage map: a pyramid with a notch the next piece fits.
        for (var row = 0; row < 6; row++)
            for (var column = row / 2; column < 10 - row / 2; column++)
                if (!(row == 0 && column is 4 or 5))
                    ScreenArt.PaintMiniBlock(canvas, 60 + column * 12, 288 - row * 12, 12, Palette.LcdDark);
        for (var i = 0; i < 4; i++)
            ScreenArt.PaintMiniBlock(canvas, 60 + (4 + i % 2) * 12, 140 + i / 2 * 12, 12, Palette.Bodies[3]);
        Centred(canvas, "57 HAND-MADE MAPS", 312, 1, Palette.Paper);
        PlayKey(canvas);
        return canvas;
    }

    /// <summary>The five console colours side by side, each a small console with its screen.</summary>
    static Canvas PaintColoursSpot()
    {
        var canvas = Spot(out _);
        Centred(canvas, "VONTEKA", 36, 3, Palette.Gold);
        Centred(canvas, "FIVE CONSOLES", 80, 2, Palette.Paper);
        for (var i = 0; i < Palette.Bodies.Length; i++)
        {
            int x = 14 + i * 44, y = 130 + (i % 2) * 40;
            var body = Shapes.RoundedRect(x, y, 36, 60, 5);
            canvas.Fill(body, Palette.Ink);
            canvas.Fill(body.Inset(2), Palette.Bodies[i]);
            canvas.Fill(body.Inset(2).LitEdge(2), Palette.Bodies[i].Lighter(30));
            canvas.Fill(Shapes.Rect(x + 6, y + 6, 24, 22), Palette.Bezel);
            canvas.Fill(Shapes.Rect(x + 9, y + 9, 18, 16), Palette.LcdFace);
            canvas.Fill(Shapes.Circle(x + 26, y + 44, 3), Palette.ButtonStyle1);
            canvas.Fill(Shapes.Rect(x + 7, y + 42, 8, 3), Palette.Ink);
            canvas.Fill(Shapes.Rect(x + 10, y + 39, 3, 9), Palette.Ink);
        }
        Centred(canvas, "REACH LEVEL 5, 10,", 262, 1, Palette.Paper);
        Centred(canvas, "15 AND 20 IN STAGE MODE", 276, 1, Palette.Paper);
        Centred(canvas, "TO UNLOCK THEM ALL", 290, 1, Palette.Paper);
        PlayKey(canvas);
        return canvas;
    }

    /// <summary>
    /// One frame of the video spot: a straight piece falls into the gap of the bottom row (frames
    /// 0 to 5), the row flashes (6, 7) and clears (8, 9) while the score counts up.
    /// </summary>
    static Canvas PaintVideoFrame(int frame)
    {
        var canvas = Spot(out _);
        Centred(canvas, "VONTEKA", 36, 3, Palette.Gold);
        var board = Shapes.Rect(60, 96, 120, 216);
        canvas.Fill(board, Palette.LcdFace);
        canvas.Fill(board.Edge(3), Palette.LcdInk);
        const int left = 60, bottom = 300, cell = 12;
        bool cleared = frame >= 8, flash = frame is 6 or 7;
        for (var column = 0; column < 10; column++)
        {
            if (column is >= 3 and <= 6 && frame < 6) continue;
            var face = flash ? (frame == 6 ? Rgba.White : Palette.Gold) : Palette.LcdDark;
            if (!cleared) ScreenArt.PaintMiniBlock(canvas, left + column * cell, bottom - cell, cell, face);
        }
        // The row above the gap stays, and drops by one row once the bottom row is gone.
        int rest = cleared ? bottom - cell : bottom - 2 * cell;
        foreach (var column in new[] { 0, 1, 8, 9 })
            ScreenArt.PaintMiniBlock(canvas, left + column * cell, rest, cell, Palette.LcdMid);
        if (frame < 6)
        {
            int y = 108 + frame * (bottom - cell - 108) / 5;
            for (var i = 0; i < 4; i++)
                ScreenArt.PaintMiniBlock(canvas, left + (3 + i) * cell, y, cell, Palette.Bodies[4]);
        }
        var score = frame < 6 ? "000000" : "000080";
        Centred(canvas, "SCORE " + score, 318, 1, Palette.Paper);
        if (frame >= 6) Centred(canvas, "LINE CLEAR!", 80, 2, Palette.Paper);
        PlayKey(canvas);
        return canvas;
    }
}
