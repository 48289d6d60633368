using System.Diagnostics;
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Bench;

/// <summary>Headless measurements: frames per second once warm, and managed bytes per frame and per game event.</summary>
static class Measurements
{
    /// <summary>Wall time spent stepping before any frame counts: tiered compilation settles first.</summary>
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    const int MeasuredFrames = 300_000;

    public static void FramesPerSecond()
    {
        foreach (var workload in new[] { Workload.BenchScript, Workload.StageGame })
        {
            using var play = new ScriptedPlay(workload);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < WarmUp)
                for (int i = 0; i < 1000; i++) play.Step();
            long warmFrames = play.Frame;
            var ticks = new long[MeasuredFrames];
            // Only the game's frame is timed; the player decides outside it.
            for (int i = 0; i < MeasuredFrames; i++)
            {
                play.Prepare();
                long start = Stopwatch.GetTimestamp();
                play.Run();
                ticks[i] = Stopwatch.GetTimestamp() - start;
            }
            double mean = ticks.Average() * 1e6 / Stopwatch.Frequency;
            Array.Sort(ticks);
            double median = ticks[MeasuredFrames / 2] * 1e6 / Stopwatch.Frequency;
            double p99 = ticks[MeasuredFrames * 99 / 100] * 1e6 / Stopwatch.Frequency;
            Console.WriteLine($"frames: {play}: mean {mean:F2} us per frame ({1e6 / mean:F0} frames per second), "
                + $"median {median:F2} us ({1e6 / median:F0} per second), 99th percentile {p99:F2} us; "
                + $"{MeasuredFrames} frames after {warmFrames} warm-up frames in {warm.Elapsed.TotalSeconds:F1} s");
        }
        Console.WriteLine($"memory: peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
    }

    /// <summary>What happened in a frame, the most telling first.</summary>
    enum FrameEvent
    {
        NewGame,
        LevelChange,
        GameOver,
        LevelClear,
        ResultView,
        HardDropClearingRows,
        HardDrop,
        Hold,
        Spawn,
        Steady,
    }

    static readonly string[] EventNames =
    {
        "new game (Retry: board, map, first piece)",
        "level change (Next: board, map, first piece)",
        "game over (banner, board fill starts)",
        "level clear (banner, board fill starts)",
        "result view (built)",
        "row clear (hard drop, lock, rows start to go)",
        "hard drop (lock and the next spawn)",
        "hold (and the next spawn)",
        "spawn (after a row clear)",
        "steady frames (none of the above)",
    };

    public static void Allocations()
    {
        const int Frames = 40_000;
        // Every third game is played to a game over, so that retries and new games come round too.
        using var play = new ScriptedPlay(Workload.StageGame, topOutEvery: 3);
        var game = play.Game;
        for (int i = 0; i < 600; i++) play.Step();
        int kinds = EventNames.Length;
        var count = new long[kinds];
        var bytes = new long[kinds];
        var worst = new long[kinds];
        for (int i = 0; i < Frames; i++)
        {
            play.Prepare();
            bool dropping = game.isPlaying && game.isDropBlock && game.currentView == (int)GameController.TAG.VIEW_GAME;
            bool dropTap = dropping && play.Releases(PadButton.B);
            bool holdTap = dropping && play.Releases(PadButton.Up);
            var piece = game.currentBlock.Count > 0 ? game.currentBlock[0] : null;
            long playCount = StaticData.playCount;
            int line = game.mLine, view = game.currentView;
            bool playing = game.isPlaying;
            bool atSpawn = PlacingPlayer.JustSpawned(game);

            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Run();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var spawned = game.currentBlock.Count > 0 ? game.currentBlock[0] : null;
            // Cells are pooled: a new piece may be made of cell objects that went before.
            bool newPiece = spawned != null && (!ReferenceEquals(piece, spawned) || !atSpawn && PlacingPlayer.JustSpawned(game));
            FrameEvent e =
                StaticData.playCount != playCount ? (game.mScore == 0 ? FrameEvent.NewGame : FrameEvent.LevelChange)
                : playing && !game.isPlaying && game.currentView == (int)GameController.TAG.VIEW_GAME
                    ? (game.mLine == 0 ? FrameEvent.LevelClear : FrameEvent.GameOver)
                : view != game.currentView && game.currentView == (int)GameController.TAG.VIEW_RESULT ? FrameEvent.ResultView
                : dropTap && game.mLine < line ? FrameEvent.HardDropClearingRows
                : dropTap ? FrameEvent.HardDrop
                : holdTap && newPiece ? FrameEvent.Hold
                : newPiece ? FrameEvent.Spawn
                : FrameEvent.Steady;
            count[(int)e]++;
            bytes[(int)e] += allocated;
            worst[(int)e] = Math.Max(worst[(int)e], allocated);
        }
        Console.WriteLine($"alloc: {play}, every third game played to its end; {Frames} frames after 600:");
        for (int k = 0; k < kinds; k++)
            Console.WriteLine($"alloc:   {EventNames[k],-48} {count[k],6} frames, "
                + (count[k] == 0 ? "-" : $"{bytes[k] / (double)count[k],9:F1} bytes on average, at most {worst[k]}"));
    }
}
