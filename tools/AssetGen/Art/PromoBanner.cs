using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// The sample picture of the promo server's catalogue: a poster for another game of the maker,
/// "STAR HOP", 600 × 800 so that it shows unscaled on the default screen. The top-right corner
/// stays plain for the close button and the band 40 to 120 pixels above the bottom for "DOWNLOAD".
/// Painted on a 4-pixel grain, like the game's own art.
/// </summary>
public static class PromoBanner
{
    public const string FileName = "banner_sample.png";
    public const int Width = 600, Height = 800;
    const int Grain = 4;

    static readonly Rgba SkyTop = new(16, 14, 44);
    static readonly Rgba SkyBottom = new(92, 40, 112);
    static readonly Rgba Planet = new(236, 150, 74);
    static readonly Rgba Ring = new(250, 222, 150);
    static readonly Rgba Rock = new(84, 74, 96);
    static readonly Rgba Title = new(255, 226, 92);

    public static Canvas Paint()
    {
        var canvas = new Canvas(Width, Height);
        PaintSky(canvas);
        PaintStars(canvas);
        PaintPlanet(canvas, 170, 150);
        PaintRocks(canvas);
        PaintRocket(canvas, 440, 420);
        PaintTitle(canvas);
        PaintFrame(canvas);
        return canvas;
    }

    /// <summary>The sky in eight flat bands from deep blue to violet.</summary>
    static void PaintSky(Canvas canvas)
    {
        const int bands = 8;
        for (int i = 0; i < bands; i++)
        {
            int top = Height * i / bands, bottom = Height * (i + 1) / bands;
            canvas.FillRect(0, top, Width, bottom - top, SkyTop.Mix(SkyBottom, 100 * i / (bands - 1)));
        }
    }

    /// <summary>Stars at fixed pseudo-random places (a fixed linear congruential sequence: same bytes every run).</summary>
    static void PaintStars(Canvas canvas)
    {
        uint state = 0x5EED;
        uint Next()
        {
            state = state * 1664525 + 1013904223;
            return state >> 8;
        }
        for (int i = 0; i < 90; i++)
        {
            int x = (int)(Next() % (Width / Grain)) * Grain, y = (int)(Next() % (560 / Grain)) * Grain;
            int size = Next() % 5 == 0 ? 2 * Grain : Grain;
            canvas.FillRect(x, y, size, size, Rgba.White.Mix(Title, (int)(Next() % 40)));
        }
    }

    /// <summary>A ringed planet: the half of the ring behind it first, the near half over it.</summary>
    static void PaintPlanet(Canvas canvas, int cx, int cy)
    {
        canvas.Fill(RingHalf(cx, cy, near: false), Ring.Darker(30));
        var body = Shapes.Circle(cx, cy, 96);
        canvas.Fill(body, Planet);
        canvas.Fill(body.ShadedEdge(16), Planet.Darker(30));
        canvas.Fill(body.LitEdge(8), Planet.Lighter(35));
        foreach (var (x, y, r) in new[] { (cx - 30, cy - 36, 16), (cx + 36, cy + 20, 12), (cx - 44, cy + 44, 8) })
            canvas.Fill(Shapes.Circle(x, y, r).And(body), Planet.Darker(18));
        canvas.Fill(RingHalf(cx, cy, near: true), Ring);
    }

    /// <summary>An elliptic band tilted by a fifth of a radian, cut along its long axis; snapped to the grain.</summary>
    static Shape RingHalf(int cx, int cy, bool near)
    {
        const double rx = 156, ry = 34, tilt = -0.2;
        double cos = Math.Cos(tilt), sin = Math.Sin(tilt);
        return new Shape(new Area(cx - 170, cy - 80, 340, 160), (px, py) =>
        {
            double dx = px / Grain * Grain + Grain / 2.0 - cx, dy = py / Grain * Grain + Grain / 2.0 - cy;
            double u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
            double d = u * u / (rx * rx) + v * v / (ry * ry);
            return d is >= 0.62 and <= 1 && (v >= 0) == near;
        });
    }

    /// <summary>Three floating rocks to hop across and the ground at the bottom.</summary>
    static void PaintRocks(Canvas canvas)
    {
        foreach (var (x, y, w) in new[] { (64, 520, 136), (260, 580, 112), (420, 500, 120) })
        {
            var rock = Shapes.RoundedRect(x, y, w, 36, 12);
            canvas.Fill(rock, Rock);
            canvas.Fill(Shapes.Rect(x + 8, y, w - 16, 8), Rock.Lighter(40));
            canvas.Fill(rock.ShadedEdge(8), Rock.Darker(35));
        }
        canvas.FillRect(0, 640, Width, Height - 640, Rock.Darker(45));
        canvas.FillRect(0, 640, Width, Grain * 2, Rock);
    }

    static readonly string[] Rocket =
    [
        "....##....",
        "...#ww#...",
        "..#wwww#..",
        "..#wbbw#..",
        "..#wbbw#..",
        "..#wwww#..",
        ".##wwww##.",
        "#r#wwww#r#",
        "#r#wwww#r#",
        "##..ff..##",
        ".....f....",
    ];

    static void PaintRocket(Canvas canvas, int x, int y)
    {
        const int scale = 8;
        canvas.Fill(Shapes.Pattern(Rocket, x, y, scale, "#"), Palette.Ink);
        canvas.Fill(Shapes.Pattern(Rocket, x, y, scale, "w"), Palette.Paper);
        canvas.Fill(Shapes.Pattern(Rocket, x, y, scale, "b"), new Rgba(92, 180, 236));
        canvas.Fill(Shapes.Pattern(Rocket, x, y, scale, "r"), Palette.Led);
        canvas.Fill(Shapes.Pattern(Rocket, x, y, scale, "f"), Title);
        // The hop: a dotted arc from the left rock to the rocket.
        for (int i = 0; i < 7; i++)
        {
            double t = i / 7.0;
            int px = (int)(140 + t * (x - 150)), py = (int)(500 - Math.Sin(t * Math.PI) * 60 + t * (y + 40 - 500));
            canvas.FillRect(px / Grain * Grain, py / Grain * Grain, Grain * 2, Grain * 2, Title.WithAlpha(200));
        }
    }

    static void PaintTitle(Canvas canvas)
    {
        const string title = "STAR HOP";
        const int scale = 9;
        int x = (Width - PixelFont.InkWidth(title, scale)) / 2;
        canvas.Fill(PixelFont.Text(title, x + scale, 270 + scale, scale), Palette.Ink);
        canvas.Fill(PixelFont.Text(title, x, 270, scale), Title);
        const string line = "A NEW GAME BY KORVESTIN";
        int lx = (Width - PixelFont.InkWidth(line, 3)) / 2;
        canvas.Fill(PixelFont.Text(line, lx, 352, 3), Palette.Paper);
        const string free = "FREE TO PLAY";
        canvas.Fill(PixelFont.Text(free, (Width - PixelFont.InkWidth(free, 4)) / 2, 384, 4), Palette.Paper.Darker(20));
    }

    static void PaintFrame(Canvas canvas)
    {
        var outline = Shapes.Rect(0, 0, Width, Height).Except(Shapes.Rect(Grain * 2, Grain * 2, Width - Grain * 4, Height - Grain * 4));
        canvas.Fill(outline, Palette.Paper);
        var inner = Shapes.Rect(Grain * 2, Grain * 2, Width - Grain * 4, Height - Grain * 4).Except(Shapes.Rect(Grain * 3, Grain * 3, Width - Grain * 6, Height - Grain * 6));
        canvas.Fill(inner, Palette.Ink);
    }
}
