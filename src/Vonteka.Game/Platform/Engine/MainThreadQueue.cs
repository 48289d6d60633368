using System.Collections.Concurrent;

namespace Vonteka.Platform;

/// <summary>
/// A source of posted work (a service's own thread) that, in a deterministic run, finishes what it
/// was handed before the main-thread queue drains, so its answers land in a known frame.
/// </summary>
public interface IFrameBarrier
{
    /// <summary>Called on the main thread at the drain point; returns once the work handed over so far is done.</summary>
    void Settle();
}

/// <summary>
/// Steps posted from any thread that run on the main thread, drained once per frame right after the
/// clock and before the frame's input. A step posted while the queue drains (by a step, or by another
/// thread at that moment) waits for the next frame, so a frame runs exactly what was there when it began.
/// Draining an empty queue allocates nothing.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> steps = new();
    readonly List<IFrameBarrier> barriers = new();

    /// <summary>Steps waiting for the next drain.</summary>
    public int Pending => steps.Count;

    /// <summary>Any thread: runs <paramref name="step"/> on the main thread at the next drain.</summary>
    public void Post(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        steps.Enqueue(step);
    }

    /// <summary>Main thread: settles <paramref name="barrier"/> before every drain from now on.</summary>
    public void AddBarrier(IFrameBarrier barrier) => barriers.Add(barrier);

    /// <summary>Main thread: whether the queue is draining now (the step running was posted).</summary>
    public bool Draining { get; private set; }

    /// <summary>Main thread: runs <paramref name="step"/> at the drain point: now when the queue is draining, else at the next drain.</summary>
    public void RunAtDrain(Action step)
    {
        if (Draining) step();
        else Post(step);
    }

    /// <summary>Main thread: runs the steps posted before this call, in the order they were posted; returns how many.</summary>
    public int Drain()
    {
        for (int i = 0; i < barriers.Count; i++) barriers[i].Settle();
        if (steps.IsEmpty) return 0;
        int count = steps.Count;
        Draining = true;
        try
        {
            for (int i = 0; i < count && steps.TryDequeue(out var step); i++) step();
        }
        finally { Draining = false; }
        return count;
    }
}
