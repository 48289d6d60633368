using System.Globalization;
using Vonteka.Platform;

namespace Vonteka.Bench;

/// <summary>
/// Measures window shots (PNG) as a player sees them, for a before / after of the window's sizes:
/// the board's height (the column of the well with the longest run of its light cell and grid
/// pixels between the dark frame) and the ink rows of text in a rectangle (ink is what differs from
/// the rectangle's most common colour, the panel under the text), and a zoomed crop to look at.
/// </summary>
static class ShotMeasure
{
    const string Usage = "usage: Vonteka.Bench shot board FILE [X0 X1] | shot ink FILE X Y W H | shot crop FILE X Y W H ZOOM OUT.png";

    public static int Run(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["board", var file]: return Board(Load(file), 0, -1);
                case ["board", var file, var x0, var x1]: return Board(Load(file), N(x0), N(x1));
                case ["ink", var file, var x, var y, var w, var h]: return Ink(Load(file), N(x), N(y), N(w), N(h));
                case ["crop", var file, var x, var y, var w, var h, var zoom, var into]:
                    return Crop(Load(file), N(x), N(y), N(w), N(h), N(zoom), into);
            }
        }
        catch (Exception e) when (e is IOException or FormatException or PictureException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shot: {e.Message}");
            return 2;
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }

    static int N(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    static Sprite Load(string file) => PictureCodec.Decode(File.ReadAllBytes(file), file);

    static (int r, int g, int b) At(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return (s.Pixels![i], s.Pixels[i + 1], s.Pixels[i + 2]);
    }

    static int Luma(Sprite s, int x, int y)
    {
        var (r, g, b) = At(s, x, y);
        return (299 * r + 587 * g + 114 * b) / 1000;
    }

    /// <summary>
    /// The well's empty cells and grid are a pale green (green above red, both light); its frame and
    /// the pieces are dark. The screen round the well is pale green too, but flat, where a column of
    /// the well crosses a cell edge every few pixels: the board's inside height is the tallest run of
    /// pale green, between dark pixels (or their blended edge), that crosses at least 16 such edges (columns X0 to X1).
    /// </summary>
    static bool PaleGreen(Sprite s, int x, int y)
    {
        var (r, g, b) = At(s, x, y);
        return g >= 150 && g >= r && g > b + 20 && Luma(s, x, y) >= 140;
    }

    /// <summary>The frame's dark line within three pixels of <paramref name="y"/> on the side <paramref name="step"/> goes (its edge may be blended).</summary>
    static bool DarkNear(Sprite s, int x, int y, int step)
    {
        for (int k = 0; k < 3; k++, y += step)
            if (y >= 0 && y < s.Height && Luma(s, x, y) < 100) return true;
        return false;
    }

    static int Board(Sprite s, int x0, int x1)
    {
        if (x1 < 0) x1 = s.Width - 1;
        int best = 0, bestX = -1, bestTop = -1;
        for (int x = Math.Max(0, x0); x <= Math.Min(x1, s.Width - 1); x++)
        {
            int run = 0, edges = 0;
            for (int y = 0; y <= s.Height; y++)
            {
                if (y < s.Height && PaleGreen(s, x, y))
                {
                    if (run > 0 && Math.Abs(Luma(s, x, y) - Luma(s, x, y - 1)) >= 3) edges++;
                    run++;
                    continue;
                }
                int top = y - run;
                if (run > best && edges >= 16 && DarkNear(s, x, top - 1, -1) && DarkNear(s, x, y, 1)) (best, bestX, bestTop) = (run, x, top);
                run = edges = 0;
            }
        }
        Console.WriteLine(best == 0 ? $"board: none found in {s.Width}x{s.Height}"
            : $"board: {best} px high (column {bestX}, rows {bestTop} to {bestTop + best - 1}) in {s.Width}x{s.Height}");
        return 0;
    }

    static int Ink(Sprite s, int x, int y, int w, int h)
    {
        var counts = new Dictionary<(int, int, int), int>();
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var c = At(s, i, j);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var panel = counts.MaxBy(kv => kv.Value).Key;
        int top = -1;
        var lines = new List<string>();
        for (int j = y; j <= y + h; j++)
        {
            bool ink = false;
            for (int i = x; i < x + w && j < y + h && !ink; i++)
            {
                var (r, g, b) = At(s, i, j);
                int dr = r - panel.Item1, dg = g - panel.Item2, db = b - panel.Item3;
                ink = dr * dr + dg * dg + db * db > 60 * 60;
            }
            if (ink && top < 0) top = j;
            if (!ink && top >= 0)
            {
                lines.Add($"rows {top}-{j - 1} ({j - top} px)");
                top = -1;
            }
        }
        Console.WriteLine($"ink on panel rgb{panel}: {(lines.Count == 0 ? "none" : string.Join(", ", lines))}");
        return 0;
    }

    static int Crop(Sprite s, int x, int y, int w, int h, int zoom, string into)
    {
        var pixels = new byte[w * zoom * h * zoom * 4];
        for (int j = 0; j < h * zoom; j++)
            for (int i = 0; i < w * zoom; i++)
            {
                int sx = Math.Clamp(x + i / zoom, 0, s.Width - 1), sy = Math.Clamp(y + j / zoom, 0, s.Height - 1);
                Array.Copy(s.Pixels!, (sy * s.Width + sx) * 4, pixels, (j * w * zoom + i) * 4, 4);
            }
        File.WriteAllBytes(into, PictureCodec.Encode(Sprite.FromPixels(into, w * zoom, h * zoom, pixels), png: true));
        return 0;
    }
}
