/*
 * Plays scripted games and measures the game's own frame, as time in FramesPerSecond and as
 * allocated bytes in Allocations. Both make the same four calls for each measured frame, in this
 * order: Prepare fixes the input, Before takes a snapshot of the game, Run plays the frame, and
 * After compares the two states and books the figure. FrameEvents keeps the snapshot of just one
 * frame in its fields, so a call left out would sort a frame by stale state.
 */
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
            // The clock is read once per 1000 steps, so the warm-up runs over by less than one
            // batch.
            while (warm.Elapsed < WarmUp)
                for (int i = 0; i < 1000; i++) play.Step();
            long warmFrames = play.Frame;
            var ticks = new long[MeasuredFrames];
            var events = new FrameEvents(play);
            // Only the game's frame is timed; the player decides outside it.
            for (int i = 0; i < MeasuredFrames; i++)
            {
                play.Prepare();
                events.Before();
                long start = Stopwatch.GetTimestamp();
                play.Run();
                ticks[i] = Stopwatch.GetTimestamp() - start;
                events.After(ticks[i]);
            }
            // Ticks become microseconds: at a Frequency of 1e9, a mean of 5000 ticks is 5 us,
            // printed as 200000 frames per second.
            double mean = ticks.Average() * 1e6 / Stopwatch.Frequency;
            // Sorting loses the frame order, which is no longer needed as events already has each
            // figure. The median is then at index 150,000 and the 99th percentile at index
            // 297,000.
            Array.Sort(ticks);
            double median = ticks[MeasuredFrames / 2] * 1e6 / Stopwatch.Frequency;
            double p99 = ticks[MeasuredFrames * 99 / 100] * 1e6 / Stopwatch.Frequency;
            Console.WriteLine($"frames: {play}: mean {mean:F2} us per frame ({1e6 / mean:F0} frames per second), "
                + $"median {median:F2} us ({1e6 / median:F0} per second), 99th percentile {p99:F2} us; "
                + $"{MeasuredFrames} frames after {warmFrames} warm-up frames in {warm.Elapsed.TotalSeconds:F1} s");
            if (workload != Workload.StageGame) continue;
            double total = events.Total;
            for (int k = 0; k < FrameEvents.Names.Length; k++)
                if (events.Count[k] > 0)
                    Console.WriteLine($"frames:   {FrameEvents.Names[k],-48} {events.Count[k],6} frames, "
                        + $"{events.Sum[k] * 1e6 / Stopwatch.Frequency / events.Count[k],9:F2} us on average, {events.Sum[k] / total * 100,5:F1} % of the time");
        }
        // This peak is for the whole process, warm-up and both workloads included.
        Console.WriteLine($"memory: peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
    }

    public static void Allocations()
    {
        const int Frames = 40_000;
        // Every third game is played to a game over, so that retries and new games come round too.
        using var play = new ScriptedPlay(Workload.StageGame, topOutEvery: 3);
        for (int i = 0; i < 600; i++) play.Step();
        var events = new FrameEvents(play);
        var worst = new long[FrameEvents.Names.Length];
        for (int i = 0; i < Frames; i++)
        {
            play.Prepare();
            events.Before();
            // Counts this thread only, and collections do not lower it, so the difference is what
            // Run allocated here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Run();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int k = events.After(allocated);
            worst[k] = Math.Max(worst[k], allocated);
        }
        Console.WriteLine($"alloc: {play}, every third game played to its end; {Frames} frames after 600:");
        for (int k = 0; k < FrameEvents.Names.Length; k++)
            Console.WriteLine($"alloc:   {FrameEvents.Names[k],-48} {events.Count[k],6} frames, "
                + (events.Count[k] == 0 ? "-" : $"{events.Sum[k] / (double)events.Count[k],9:F1} bytes on average, at most {worst[k]}"));
    }
}

/// <summary>
/// Sorts the frames of a Stage game by what happened in them (the most telling first) and sums a
/// figure (bytes, ticks) per kind. <see cref="Before"/> reads the game after the input is prepared,
/// <see cref="After"/> once the frame has run.
/// </summary>
sealed class FrameEvents
{
    /// <summary>
    /// The values index Names, Count and Sum, so a new kind needs its text at the same place in
    /// Names. Which kind wins when several fit is decided in After, not by this order.
    /// </summary>
    enum Kind
    {
        NewGame,
        LevelChange,
        GameOver,
        LevelClear,
        ResultView,
        HardDropClearingRows,
        HardDrop,
        Hold,
        Lock,
        Spawn,
        Steady,
    }

    public static readonly string[] Names =
    {
        "new game (Retry: board, map, first piece)",
        "level change (Next: board, map, first piece)",
        "game over (banner, board fill starts)",
        "level clear (banner, board fill starts)",
        "result view (built, records saved)",
        "row clear (hard drop, lock, rows start to go)",
        "hard drop (lock and the next spawn)",
        "hold (and the next spawn)",
        "lock by gravity (and the next spawn)",
        "spawn (after a row clear)",
        "steady frames (none of the above)",
    };

    readonly ScriptedPlay play;
    readonly GameController game;
    bool dropTap, holdTap, playing, atSpawn, landing;
    /// <summary>
    /// The first cell of the current piece, kept to tell by reference whether the piece was
    /// replaced.
    /// </summary>
    Block? piece;
    long playCount;
    int line, view;

    public FrameEvents(ScriptedPlay play)
    {
        this.play = play;
        game = play.Game;
    }

    public long[] Count { get; } = new long[Names.Length];
    public long[] Sum { get; } = new long[Names.Length];
    public double Total => Sum.Sum();

    public void Before()
    {
        // A release counts as a drop or hold only while a piece can be dropped in the game view;
        // elsewhere the same buttons leave both flags false.
        bool dropping = game.isPlaying && game.isDropBlock && game.currentView == (int)GameController.TAG.VIEW_GAME;
        dropTap = dropping && play.Releases(PadButton.B);
        holdTap = dropping && play.Releases(PadButton.Up);
        piece = game.currentBlock.Count > 0 ? game.currentBlock[0] : null;
        playCount = StaticData.playCount;
        line = game.mLine;
        view = game.currentView;
        playing = game.isPlaying;
        atSpawn = PlacingPlayer.JustSpawned(game);
        landing = game.isLandingBlock;
    }

    /// <summary>Adds the frame's figure to its kind; returns the kind's index.</summary>
    public int After(long figure)
    {
        var spawned = game.currentBlock.Count > 0 ? game.currentBlock[0] : null;
        // Cells are pooled: a new piece may be made of cell objects that went before.
        bool newPiece = spawned != null && (!ReferenceEquals(piece, spawned) || !atSpawn && PlacingPlayer.JustSpawned(game));
        // The first match wins, since one frame can fit several: a hard drop that takes mLine from
        // 12 to 10 and brings a new piece is booked as clearing rows. mLine counts down, so 0 when
        // play stops is a level clear and anything else a game over. A changed playCount is a new
        // game if the score is 0, else a level change.
        var kind =
            StaticData.playCount != playCount ? (game.mScore == 0 ? Kind.NewGame : Kind.LevelChange)
            : playing && !game.isPlaying && game.currentView == (int)GameController.TAG.VIEW_GAME
                ? (game.mLine == 0 ? Kind.LevelClear : Kind.GameOver)
            : view != game.currentView && game.currentView == (int)GameController.TAG.VIEW_RESULT ? Kind.ResultView
            : dropTap && game.mLine < line ? Kind.HardDropClearingRows
            : dropTap ? Kind.HardDrop
            : holdTap && newPiece ? Kind.Hold
            : !landing && game.isLandingBlock ? Kind.Lock
            : newPiece ? Kind.Spawn
            : Kind.Steady;
        // Each frame lands in exactly one kind, so the counts add up to the frames measured and
        // the sums to Total.
        Count[(int)kind]++;
        Sum[(int)kind] += figure;
        return (int)kind;
    }
}
