using System.Diagnostics;
using System.Numerics;
using Vonteka.Desktop;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>
/// Frame cost in a real window: the game screen in play (board, falling piece, forecast, panels,
/// labels, pad) against a scene of one textured quad over the whole screen, in the same window and
/// run, with no frame-rate cap. Each frame is the full present: the tree drawn into the logical
/// frame, the frame scaled into the window, the buffer swap.
/// </summary>
static class RenderBench
{
    const int WarmUpFrames = 1200;
    const int MeasuredFrames = 1500;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void Run()
    {
        using var window = GameWindow.Open(LaunchOptions.Parse(Array.Empty<string>()));
        GameWindow.SetTargetFps(0);
        using var play = new ScriptedPlay(window.Screen);
        for (int i = 0; i < WarmUpFrames; i++) play.Step();
        var game = Measure(window, play.Session.Engine, play.Step);
        var quad = Measure(window, OneQuad(play.Session.Engine, window.Screen), () => { });
        Console.WriteLine($"render: game screen {game.ms:F3} ms per frame, one full-window textured quad {quad.ms:F3} ms "
            + $"(ratio {game.ms / quad.ms:F2}; logical screen {window.Screen.Width}x{window.Screen.Height}, {MeasuredFrames} frames each)");
        Console.WriteLine($"render: managed bytes per present: game screen {game.bytes:F1}, quad {quad.bytes:F1}");
        Console.WriteLine($"memory: windowed peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
    }

    static (double ms, double bytes) Measure(GameWindow window, Engine engine, Action step)
    {
        // The first presents load the textures.
        for (int i = 0; i < 10; i++) window.Present(engine);
        long ticks = 0, bytes = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            step();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            window.Present(engine);
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        return (ticks * 1000.0 / Stopwatch.Frequency / MeasuredFrames, bytes / (double)MeasuredFrames);
    }

    /// <summary>A scene of one node showing the console frame picture stretched over the whole screen.</summary>
    static Engine OneQuad(Engine game, ScreenMetrics screen)
    {
        var engine = new Engine(new FramedClock(), game.WallClock, game.Resources, new SilentAudio(), new GameRandom(1), screen, game.Settings)
        {
            // One layout unit per logical pixel.
            CameraOrthoSize = screen.Height / 2f,
        };
        var quad = new Node("Quad") { Size = new Vector2(screen.Width, screen.Height) };
        quad.Image = new Image { Sprite = game.Resources.LoadSprite("Images/gameboy/gameboy_bg1") };
        quad.SetParent(engine.Scene.Root);
        return engine;
    }
}
