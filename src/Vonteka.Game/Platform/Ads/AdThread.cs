using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vonteka.Platform.Ads;

/// <summary>
/// The display network's own thread: every completion and event of that network is called on it,
/// never on the main thread. In a deterministic run the work handed over in a frame runs while the
/// main thread waits at the next frame's drain point, so whatever it posts lands in that frame and
/// no two threads ever run at once. In a real-time run the thread runs free and answers after the
/// network's latency, as a player would see.
/// </summary>
public sealed class AdThread : IFrameBarrier, IDisposable
{
    // Deterministic: filled on the main thread (or on this thread while the main thread waits).
    List<Action> handed = new();
    List<Action> running = new();
    // Real time: a long-lived thread with work due at a wall-clock tick.
    readonly BlockingCollection<(Action work, long due)>? queue;
    readonly Thread? thread;

    public AdThread(bool realtime)
    {
        if (!realtime) return;
        queue = new BlockingCollection<(Action, long)>();
        thread = new Thread(RunFree) { IsBackground = true, Name = "ads" };
        thread.Start();
    }

    /// <summary>The managed id of the thread that runs the work (the latest one in a deterministic run).</summary>
    public int ThreadId { get; private set; }

    /// <summary>Hands <paramref name="work"/> to the thread; in real time it runs <paramref name="latency"/> seconds from now.</summary>
    public void Run(Action work, float latency = 0)
    {
        if (queue != null)
        {
            long due = Stopwatch.GetTimestamp() + (long)(latency * Stopwatch.Frequency);
            if (!queue.IsAddingCompleted) queue.Add((work, due));
            return;
        }
        handed.Add(work);
    }

    /// <summary>Work handed over in a deterministic run that waits for the next drain.</summary>
    public int Pending => handed.Count;

    public void Settle()
    {
        if (handed.Count > 0) RunHanded();
    }

    void RunHanded()
    {
        (handed, running) = (running, handed);
        var worker = new Thread(RunBatch) { IsBackground = true, Name = "ads" };
        worker.Start();
        worker.Join();
        running.Clear();
    }

    void RunBatch()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        foreach (var work in running) RunSafely(work);
    }

    void RunFree()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        foreach (var (work, due) in queue!.GetConsumingEnumerable())
        {
            long wait = due - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            RunSafely(work);
        }
    }

    /// <summary>A fault in a handler must not take the process down from a thread nobody watches.</summary>
    static void RunSafely(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Write($"ads thread: a handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        queue?.CompleteAdding();
    }
}
