using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>
/// How true the window's pixel art is at a fractional scale: each screen is drawn the way the
/// window draws it at the scale under test and again four times larger; the large picture reduced
/// by area (each 4 × 4 block averaged) is the reference. PSNR over the whole frame and in its worst
/// 32 × 32 tile, against the thresholds the presentation must reach. Both views: the console view at
/// a logical screen of the scale, and the screen view in a window whose screen shows at that scale.
/// </summary>
static class PixelBench
{
    const double FrameThreshold = 36, TileThreshold = 27;
    const int Factor = 4, Tile = 32;

    /// <summary>Pixels per layout unit and the logical screen that gives it (the layout is 1236 units high).</summary>
    static readonly (float scale, int width, int height)[] Scales = { (0.745f, 492, 922), (1.21f, 799, 1496) };

    /// <summary>Screens as input scripts from launch: the title menu, a Stage game with a map in play, the options.</summary>
    static readonly (string name, string[] options, string script)[] Screens =
    {
        ("title", Array.Empty<string>(), ""),
        ("stage game", new[] { "--start", "5", "stage", "--level", "3" },
            "200 tap left\n202 tap left\n210 tap b\n300 tap right\n310 tap b\n400 tap a\n410 tap b\n"),
        ("options", Array.Empty<string>(), "250 tap start\n320 tap down\n326 tap down\n332 tap down\n340 tap a\n"),
    };
    const long Frames = 520;

    /// <summary>Runs the comparison; with <paramref name="saveTo"/>, also writes each pair of pictures there.</summary>
    public static int Run(string? saveTo = null)
    {
        using var window = GameWindow.Open(LaunchOptions.Parse(["--screen", "492x922"]));
        string folder = Path.Combine(Path.GetTempPath(), "vonteka-bench-pixels-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        bool pass = true;
        try
        {
            foreach (bool screenView in new[] { false, true })
                foreach (var (scale, width, height) in Scales)
                {
                    string view = screenView ? "screen view" : "console view";
                    double worstFrame = double.MaxValue, worstTile = double.MaxValue;
                    foreach (var (name, options, script) in Screens)
                    {
                        using var session = Play(folder, options, script, ScreenMetrics.Full(width, height, 96));
                        var (w, h) = screenView ? ScreenViewWindow(window, session.Engine, scale) : (width, height);
                        var (frame, tile, at) = Compare(window, session.Engine, w, h, screenView,
                            saveTo == null ? null : Path.Combine(saveTo, $"{name.Replace(' ', '-')}-{(screenView ? "screen" : "console")}-{scale:F3}"));
                        Console.WriteLine($"pixels: {view} {scale:F3} px/unit ({w}x{h}) {name,-10}  frame {frame:F1} dB, worst 32x32 tile {tile:F1} dB at {at}");
                        worstFrame = Math.Min(worstFrame, frame);
                        worstTile = Math.Min(worstTile, tile);
                    }
                    bool ok = worstFrame >= FrameThreshold && worstTile >= TileThreshold;
                    pass &= ok;
                    Console.WriteLine($"pixels: {view} {scale:F3} px/unit  lowest frame {worstFrame:F1} dB (needs {FrameThreshold}), lowest tile {worstTile:F1} dB (needs {TileThreshold})  {(ok ? "PASS" : "FAIL")}");
                }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return pass ? 0 : 1;
    }

    static RunSession Play(string folder, string[] options, string script, ScreenMetrics screen)
    {
        string file = Path.Combine(folder, "script.txt");
        File.WriteAllText(file, script);
        var args = options.Concat(new[] { "--headless", "--seed", "7", "--data-dir", Path.Combine(folder, "data"), "--input", file }).ToArray();
        var session = new RunSession(LaunchOptions.Parse(args), screen, new SilentAudio(), setup => new GameController(setup.Store, setup.Start, setup.Ads));
        var screenshots = new List<Shot>();
        var none = new List<InputEvent>();
        session.Start();
        for (long frame = 0; frame < Frames; frame++) session.RunFrame(frame, HeadlessHost.DefaultDt, none, screenshots);
        return session;
    }

    /// <summary>A landscape window in which the screen view shows the console's screen at <paramref name="scale"/> pixels per unit.</summary>
    static (int width, int height) ScreenViewWindow(GameWindow window, Engine engine, float scale)
    {
        int height = 600;
        for (int i = 0; i < 4; i++)
        {
            float shown = window.FrameOf(engine, height * 2, height, inScreenView: true).Screen.Scale;
            height = (int)MathF.Round(height * scale / shown);
        }
        return (height * 2, height);
    }

    static unsafe (double frame, double tile, string at) Compare(GameWindow window, Engine engine, int width, int height, bool screenView, string? save)
    {
        var small = window.Capture(engine, width, height, screenView);
        var large = window.Capture(engine, width * Factor, height * Factor, screenView);
        if (save != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            Raylib.ExportImage(small, save + ".png");
            Raylib.ExportImage(large, save + "-x4.png");
        }
        var a = Raylib.LoadImageColors(small);
        var b = Raylib.LoadImageColors(large);
        try
        {
            int tilesX = (width + Tile - 1) / Tile, tilesY = (height + Tile - 1) / Tile;
            var tileError = new double[tilesX * tilesY];
            var tileCount = new int[tilesX * tilesY];
            double total = 0;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var p = a[y * width + x];
                    double r = 0, g = 0, bl = 0;
                    for (int dy = 0; dy < Factor; dy++)
                        for (int dx = 0; dx < Factor; dx++)
                        {
                            var q = b[(y * Factor + dy) * width * Factor + x * Factor + dx];
                            r += q.R;
                            g += q.G;
                            bl += q.B;
                        }
                    const double n = Factor * Factor;
                    double e = Square(p.R - r / n) + Square(p.G - g / n) + Square(p.B - bl / n);
                    total += e;
                    int t = y / Tile * tilesX + x / Tile;
                    tileError[t] += e;
                    tileCount[t]++;
                }
            double frame = Psnr(total / (3.0 * width * height));
            int worst = 0;
            for (int t = 1; t < tileError.Length; t++)
                if (tileError[t] / tileCount[t] > tileError[worst] / tileCount[worst]) worst = t;
            double tile = Psnr(tileError[worst] / (3.0 * tileCount[worst]));
            return (frame, tile, $"({worst % tilesX * Tile}, {worst / tilesX * Tile})");
        }
        finally
        {
            Raylib.UnloadImageColors(a);
            Raylib.UnloadImageColors(b);
            Raylib.UnloadImage(small);
            Raylib.UnloadImage(large);
        }
    }

    static double Square(double v) => v * v;

    static double Psnr(double mse) => mse <= 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
}
