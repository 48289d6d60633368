using Raylib_cs;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// The program in a window with the house ads and with ads off: the banner strip along the bottom of
/// the window, or no strip and the console in the middle of the window.
/// </summary>
public sealed class WindowedAdsTests : IDisposable
{
    /// <summary>The strip's colour, which shows beside the house banner's picture.</summary>
    static readonly Color Strip = new(24, 26, 48, 255);

    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-ads-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A 4-cell game 60 frames in, on a fixed frame time (the ads answer at the next frame); its screenshot.</summary>
    Image Shoot(string xvfbRun, string program, string name, params string[] extra)
    {
        string shot = Path.Combine(folder, name + ".png");
        var args = new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(program, "vonteka.dll"), "--frames", "60", "--dt", "0.02",
            "--seed", "1", "--start", "4", "endless", "--data-dir", Path.Combine(folder, name), "--screenshot", shot };
        var (exit, log) = WindowedSmokeTests.Run(xvfbRun, args.Concat(extra).ToArray());
        WindowedProgram.RequireXServerStarted(exit, log);
        Assert.True(exit == 0 && File.Exists(shot), $"the program ended with {exit}:\n{log}");
        return Raylib.LoadImage(shot);
    }

    static bool IsBlack(Color c) => c.R < 8 && c.G < 8 && c.B < 8;

    [SkippableFact]
    public void The_house_banner_runs_along_the_bottom_and_with_ads_off_the_console_is_centred()
    {
        WindowedProgram.RequireTools("xvfb-run");
        string xvfbRun = WindowedSmokeTests.FindOnPath("xvfb-run")!;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string program = WindowedProgram.CopyTo(folder);
        string settings = Path.Combine(program, "Resources", "settings.json");
        string off = Path.Combine(folder, "off.json");
        File.WriteAllText(off, File.ReadAllText(settings).Replace("\"adNetwork\": \"house\"", "\"adNetwork\": \"off\""));

        var house = Shoot(xvfbRun, program, "house");
        var none = Shoot(xvfbRun, program, "off", "--settings", off);
        try
        {
            int w = house.Width, h = house.Height;
            // Beside the banner's picture, at both ends of the window's width, the strip shows.
            foreach (int x in new[] { 2, w - 3 })
            {
                var c = Raylib.GetImageColor(house, x, h - 3);
                Assert.True(Math.Abs(c.R - Strip.R) <= 3 && Math.Abs(c.G - Strip.G) <= 3 && Math.Abs(c.B - Strip.B) <= 3,
                    $"no banner strip at ({x}, {h - 3}): {c.R},{c.G},{c.B}");
            }
            Assert.False(IsBlack(Raylib.GetImageColor(house, w / 2, h - 3)), "the banner's picture is missing from the middle of the strip");

            // Ads off: nothing at the bottom, and the frame's top and bottom margins are equal.
            Assert.True(IsBlack(Raylib.GetImageColor(none, 2, h - 3)), "a strip shows with ads off");
            int top = 0, bottom = h - 1;
            while (top < h && IsBlack(Raylib.GetImageColor(none, w / 2, top))) top++;
            while (bottom > 0 && IsBlack(Raylib.GetImageColor(none, w / 2, bottom))) bottom--;
            Assert.InRange(top - (h - 1 - bottom), -2, 2);
            Assert.InRange(top, 1, h / 20);
        }
        finally
        {
            Raylib.UnloadImage(house);
            Raylib.UnloadImage(none);
        }
    }
}
