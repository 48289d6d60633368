using System.Diagnostics;
using Raylib_cs;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// Runs the built program in a window on a virtual X server and reads its screenshot. The console
/// frame and the board get pictures of known colours (the frame with a thin rim inside a wide
/// nine-slice border), so every check below is an exact colour at a place the layout fixes.
/// </summary>
public sealed class WindowedSmokeTests : IDisposable
{
    static readonly Color Body = new(200, 160, 40, 255);
    static readonly Color Rim = new(60, 40, 20, 255);
    static readonly Color Board = new(40, 120, 200, 255);
    static readonly Color Background = new(0, 0, 0, 255);
    const int FrameSprite = 64, FrameBorder = 16, RimWidth = 4;

    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-smoke-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void The_program_draws_the_console_frame_its_screen_and_the_board_in_a_window()
    {
        WindowedProgram.RequireTools("xvfb-run");
        var image = ShootStageGame(board: WritePicture(269, 510, Board, Board, 0));
        try
        {
            int w = image.Width, h = image.Height;
            // The first window is portrait at the console's aspect, and the logical screen is its size.
            Assert.InRange(w * 1236f / 660f, h - 2f, h + 2f);
            var at = new LayoutProbe(w, h);
            Color Pixel(float x, float y) => Raylib.GetImageColor(image, at.Column(x), at.Row(y));

            // Outside the frame, the cleared background; the frame's rim and body, the rim kept thin by
            // the nine-slice; the screen (black at 10/255 over the frame); the board's left margin.
            AssertColor(Background, Pixel(-326, 40), "left of the console frame");
            AssertColor(Rim, Pixel(-318.5f, 40), "rim of the console frame");
            AssertColor(Body, Pixel(-305, 40), "body of the console frame, beside its rim");
            AssertColor(Scaled(Body, 245f / 255f), Pixel(-202, at.ScreenCentreY), "console screen beside the board");
            AssertColor(Board, Pixel(-190.5f, at.ScreenCentreY), "left margin of the board");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// At 0.745 pixels per layout unit (the first window on a 1024-pixel monitor) a board of
    /// one-texel dark rows every four rows must show every row: a pixel sampled at one point would
    /// skip about one in four, while one that takes the area under it keeps each as a darker line.
    /// </summary>
    [SkippableFact]
    public void Pixel_art_at_a_fractional_scale_keeps_every_row_of_a_sprite()
    {
        WindowedProgram.RequireTools("xvfb-run");
        var lines = Raylib.GenImageColor(269, 510, Board);
        for (int row = 0; row < 510; row += 4) Raylib.ImageDrawRectangle(ref lines, 0, row, 269, 1, Rim);
        var image = ShootStageGame(lines);
        try
        {
            var at = new LayoutProbe(image.Width, image.Height);
            Assert.InRange(image.Height / 1236f, 0.74f, 0.75f);
            // Down the board's left margin (beside the cells) over 400 rows: 100 dark rows.
            int top = at.Row(at.ScreenCentreY + 200), bottom = at.Row(at.ScreenCentreY - 200);
            int seen = 0;
            bool inLine = false;
            for (int y = top; y <= bottom; y++)
            {
                var c = Raylib.GetImageColor(image, at.Column(-190.5f), y);
                // Darker than most of the board colour: a dark row covers at least 37 % of some pixel.
                bool dark = c.B < Board.B - (Board.B - Rim.B) * 0.3f;
                if (dark && !inLine) seen++;
                inLine = dark;
            }
            Assert.InRange(seen, 99, 101);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A 4-cell Stage game in a window on a 1280 × 1024 virtual screen with the known frame and the
    /// given board picture; its screenshot. A fixed frame time: 120 frames are 2.4 s of play whatever
    /// the machine's speed, so the ready/go countdown (1.5 s, a dark overlay) is over by then.
    /// </summary>
    Raylib_cs.Image ShootStageGame(Raylib_cs.Image board)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string program = CopyProgramWithKnownPictures(board);
        string shot = Path.Combine(folder, "shot.png");
        var (exit, log) = Run("xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(program, "vonteka.dll"),
            "--frames", "120", "--dt", "0.02", "--seed", "1", "--start", "4", "stage", "--data-dir", Path.Combine(folder, "data"), "--screenshot", shot);
        WindowedProgram.RequireXServerStarted(exit, log);
        Assert.True(exit == 0, $"the program ended with {exit}:\n{log}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{log}");
        return Raylib.LoadImage(shot);
    }

    /// <summary>Layout units (the game's coordinates, origin at the screen centre, y up) to screenshot pixels.</summary>
    readonly struct LayoutProbe
    {
        readonly int width, height;
        readonly float unitsPerPixel, layoutHeight;

        public LayoutProbe(int width, int height)
        {
            this.width = width;
            this.height = height;
            // The layout is 660 units wide on a screen narrower than the console, 1236 high otherwise.
            bool narrow = width / (float)height <= 0.5339806f;
            unitsPerPixel = narrow ? 660f / width : 1236f / height;
            layoutHeight = height * unitsPerPixel;
        }

        /// <summary>The console's screen sits 370 units below the top of the layout.</summary>
        public float ScreenCentreY => layoutHeight / 2 - 370;

        public int Column(float x) => (int)(width / 2f + x / unitsPerPixel);
        public int Row(float y) => (int)(height / 2f - y / unitsPerPixel);
    }

    static Color Scaled(Color c, float f) => new((byte)MathF.Round(c.R * f), (byte)MathF.Round(c.G * f), (byte)MathF.Round(c.B * f), c.A);

    static void AssertColor(Color expected, Color actual, string where)
    {
        bool close = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3
            && Math.Abs(expected.B - actual.B) <= 3 && actual.A == 255;
        Assert.True(close, $"{where}: expected {expected.R},{expected.G},{expected.B},{expected.A} but found {actual.R},{actual.G},{actual.B},{actual.A}");
    }

    /// <summary>The program as built beside the tests, with the frame and board pictures replaced by known ones.</summary>
    string CopyProgramWithKnownPictures(Raylib_cs.Image board)
    {
        string program = WindowedProgram.CopyTo(folder);
        string images = Path.Combine(program, "Resources", "Images", "gameboy");
        Directory.CreateDirectory(images);
        for (int style = 1; style <= 5; style++)
        {
            string frame = Path.Combine(images, $"gameboy_bg{style}");
            Export(WritePicture(FrameSprite, FrameSprite, Body, Rim, RimWidth), frame + ".png");
            File.WriteAllText(frame + ".border.json", $$"""{"left":{{FrameBorder}},"bottom":{{FrameBorder}},"right":{{FrameBorder}},"top":{{FrameBorder}}}""");
        }
        Export(board, Path.Combine(images, "game_bg.png"));
        File.Delete(Path.Combine(images, "game_bg.border.json"));
        return program;
    }

    static Raylib_cs.Image WritePicture(int w, int h, Color fill, Color rim, int rimWidth)
    {
        var image = Raylib.GenImageColor(w, h, rim);
        Raylib.ImageDrawRectangle(ref image, rimWidth, rimWidth, w - 2 * rimWidth, h - 2 * rimWidth, fill);
        return image;
    }

    /// <summary>Writes the picture and unloads it.</summary>
    static void Export(Raylib_cs.Image image, string file)
    {
        bool written = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Assert.True(written, $"cannot write {file}");
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static (int exit, string log) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the program did not end within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
