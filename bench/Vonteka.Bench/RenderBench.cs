using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Color = Raylib_cs.Color;

namespace Vonteka.Bench;

/// <summary>
/// Frame cost in a real window, with no frame-rate cap: the busiest screen (a 5-cell Stage Mode game
/// on a map level, played with hard drops, row clears and hold) against two floors drawn by this bench
/// alone: one full-window textured quad drawn straight to the window, and the same quad drawn into a
/// render texture of the logical screen that is then drawn into the window. Game and floors take
/// turns in blocks in the same window and run, so a change of machine load falls on all three alike.
/// A game frame is the whole frame: the game's step, the renderer's pass and the buffer swap.
/// </summary>
static class RenderBench
{
    const int Blocks = 10;
    const int FramesPerBlock = 300;
    const int WarmUpFrames = 600;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    enum Kind { Game, Straight, Through }

    public static void Run()
    {
        // Uncapped and without vsync: the bench measures drawing, not the display's rate.
        using var window = GameWindow.Open(LaunchOptions.Parse(new[] { "--fps", "0" }));
        GameWindow.SetTargetFps(0);
        using var play = new ScriptedPlay(Workload.StageGame, window.Screen);
        var screen = window.Screen;
        var sprite = play.Session.Engine.Resources.LoadSprite("Images/gameboy/gameboy_bg1");
        var quad = Raylib.LoadTexture(sprite.FilePath);
        var target = Raylib.LoadRenderTexture(screen.Width, screen.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        try
        {
            var frames = new Action[3];
            frames[(int)Kind.Game] = () => { play.Step(); window.Present(play.Session.Engine); };
            frames[(int)Kind.Straight] = () => Straight(quad);
            frames[(int)Kind.Through] = () => Through(quad, target, screen);

            // Textures load, tiered compilation settles, and the player reaches the board.
            for (int i = 0; i < WarmUpFrames; i++) frames[(int)Kind.Game]();
            for (int i = 0; i < 100; i++) { frames[(int)Kind.Straight](); frames[(int)Kind.Through](); }

            var perFrame = new double[3][];
            for (int k = 0; k < 3; k++) perFrame[k] = new double[Blocks * FramesPerBlock];
            var inPlay = new bool[Blocks * FramesPerBlock];
            var blockMean = new double[3, Blocks];
            long presentBytes = 0;
            for (int b = 0; b < Blocks; b++)
                for (int j = 0; j < 3; j++)
                {
                    // The order turns each block, so that no kind always follows the same one.
                    int k = (b + j) % 3;
                    long blockStart = Stopwatch.GetTimestamp();
                    for (int i = 0; i < FramesPerBlock; i++)
                    {
                        int n = b * FramesPerBlock + i;
                        if (k == (int)Kind.Game) inPlay[n] = play.Game.currentView == (int)GameController.TAG.VIEW_GAME;
                        long allocated = GC.GetAllocatedBytesForCurrentThread();
                        long start = Stopwatch.GetTimestamp();
                        frames[k]();
                        perFrame[k][n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        if (k == (int)Kind.Game) presentBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                    }
                    blockMean[k, b] = Stopwatch.GetElapsedTime(blockStart).TotalMilliseconds / FramesPerBlock;
                }

            double game = Mean(perFrame[(int)Kind.Game], inPlay, true);
            double straight = perFrame[(int)Kind.Straight].Average(), through = perFrame[(int)Kind.Through].Average();
            double lowest = double.MaxValue, highest = 0;
            for (int b = 0; b < Blocks; b++)
            {
                double ratio = blockMean[(int)Kind.Game, b] / blockMean[(int)Kind.Straight, b];
                lowest = Math.Min(lowest, ratio);
                highest = Math.Max(highest, ratio);
            }
            int played = inPlay.Count(x => x);
            Console.WriteLine($"render: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, logical screen {screen.Width}x{screen.Height}, "
                + $"{Blocks} blocks of {FramesPerBlock} frames of each kind, alternated; {Gl()}");
            Console.WriteLine($"render: busiest screen ({play}) {game:F3} ms per frame in play ({played} frames; "
                + $"median {Median(perFrame[(int)Kind.Game], inPlay):F3}), {perFrame[(int)Kind.Game].Average():F3} ms over all its frames");
            Console.WriteLine($"render: floor, one full-window textured quad straight to the window: {straight:F3} ms (median {Median(perFrame[(int)Kind.Straight], null):F3})");
            Console.WriteLine($"render: floor, the same quad through a render texture: {through:F3} ms (median {Median(perFrame[(int)Kind.Through], null):F3})");
            Console.WriteLine($"render: ratio busiest screen / straight quad {game / straight:F2} (blocks {lowest:F2} to {highest:F2}), "
                + $"busiest screen / quad through a render texture {game / through:F2}, render-texture floor / straight floor {through / straight:F2}");
            Console.WriteLine($"render: managed bytes per game frame (step and present): {presentBytes / (double)(Blocks * FramesPerBlock):F1}");
            Console.WriteLine($"render: the layer of what has not changed drawn anew in {window.LayerUse.Built} frames, shown as it was in {window.LayerUse.Shown}");
            Console.WriteLine($"memory: windowed peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(quad);
        }
    }

    static void Straight(Texture2D quad)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(quad, new Rectangle(0, 0, quad.Width, quad.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    static void Through(Texture2D quad, RenderTexture2D target, ScreenMetrics screen)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(quad, new Rectangle(0, 0, quad.Width, quad.Height),
            new Rectangle(0, 0, screen.Width, screen.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screen.Width, screen.Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, screen.Width, -screen.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    static double Mean(double[] values, bool[] mask, bool want)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < values.Length; i++)
            if (mask[i] == want) { sum += values[i]; n++; }
        return n == 0 ? double.NaN : sum / n;
    }

    static double Median(double[] values, bool[]? mask)
    {
        var chosen = mask == null ? values.ToArray() : values.Where((_, i) => mask[i]).ToArray();
        if (chosen.Length == 0) return double.NaN;
        Array.Sort(chosen);
        return chosen[chosen.Length / 2];
    }

    static string Gl() => "GL " + Rlgl.GetVersion();
}
