using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>
/// The window's layer of what has not changed must leave every pixel as drawing each quad does:
/// thousands of frames of the Stage game played in a window (with row clears, holds, bounces,
/// retries and level changes), half in the console view and half in the screen view, each frame
/// drawn into the window quad by quad and read back, then presented through the layer and read back.
/// Exit code 1 on any difference.
/// </summary>
static class LayerCheck
{
    public static int Run(int frames)
    {
        using var window = GameWindow.Open(LaunchOptions.Parse(["--fps", "0"]));
        GameWindow.SetTargetFps(0);
        // Byte for byte only with every quad drawn: a group's picture is held to the pixel bench instead.
        window.ComposesGroups = false;
        using var play = new ScriptedPlay(Workload.StageGame, window.Screen, topOutEvery: 3, stayOnLevel: false);
        int differing = 0;
        long worst = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame == frames / 2) window.ToggleView();
            play.Step();
            var (shown, direct) = window.PresentAndCompare(play.Session.Engine);
            long wrong = DifferingPixels(shown, direct);
            Raylib.UnloadImage(shown);
            Raylib.UnloadImage(direct);
            if (wrong == 0) continue;
            if (differing++ < 10) Console.WriteLine($"layer: frame {frame}: {wrong} pixels differ");
            worst = Math.Max(worst, wrong);
        }
        Console.WriteLine($"layer: {frames} frames, {differing} with a pixel that differs from drawing each quad (at most {worst} pixels); "
            + $"the layer was drawn anew in {window.LayerUse.Built} and shown as it was in {window.LayerUse.Shown}");
        return differing == 0 ? 0 : 1;
    }

    /// <summary>Pixels whose colour differs (the window keeps no alpha).</summary>
    static unsafe long DifferingPixels(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (long)a.Width * a.Height;
        byte* p = (byte*)a.Data, q = (byte*)b.Data;
        long wrong = 0;
        for (long i = 0; i < (long)a.Width * a.Height * 4; i += 4)
            if (p[i] != q[i] || p[i + 1] != q[i + 1] || p[i + 2] != q[i + 2]) wrong++;
        return wrong;
    }
}
