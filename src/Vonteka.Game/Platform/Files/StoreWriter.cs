namespace Vonteka.Platform;

/// <summary>
/// The program's store writer: one thread of its own runs the saves handed over, one at a time, in
/// the order they came. A save that waits for another program's lock, or for a slow disk, holds up
/// only the saves behind it, never a frame. A save that fails is logged and the writer goes on; the
/// store keeps its content in memory and writes it again with its next save.
/// </summary>
/// <remarks>
/// In a deterministic run the steps that saves bring back are held, and the first save of a later
/// frame (the next save moment) runs the steps of every save handed over in earlier frames, waiting
/// for those saves if they are not done yet; the end of the run runs the rest. So a step lands in a
/// frame fixed by the script, never by the disk's speed. A realtime run posts each step to the
/// main-thread queue as soon as its save is done, and never waits.
/// </remarks>
public sealed class StoreWriter : IStoreWriter, IFrameBarrier, IDisposable
{
    /// <summary>How long leaving the program waits for the saves still pending (one waiting for a lock that another copy holds, say).</summary>
    public static readonly TimeSpan LeavingLimit = TimeSpan.FromSeconds(12);

    readonly MainThreadQueue mainThread;
    readonly bool deterministic;
    readonly Queue<(long number, Func<Action?> save)> pending = new();
    readonly SortedList<long, Action> held = new();
    readonly object gate = new();
    readonly Thread thread;
    // Under the gate: saves finished, and whether one is running.
    long finished;
    bool running;
    bool stopping;
    // Main thread only: saves handed over, and how many of them were handed before this frame.
    long handed;
    long beforeThisFrame;

    /// <param name="deterministic">A deterministic run: the steps a save brings back wait for the next save moment.</param>
    public StoreWriter(MainThreadQueue mainThread, bool deterministic)
    {
        this.mainThread = mainThread;
        this.deterministic = deterministic;
        if (deterministic) mainThread.AddBarrier(this);
        // A background thread: a writer stuck on a hung disk never keeps the program from ending.
        thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
        thread.Start();
    }

    /// <summary>Saves handed over and not yet finished.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return pending.Count + (running ? 1 : 0);
        }
    }

    public void Save(Func<Action?> save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (deterministic) RunHeldSteps(beforeThisFrame);
        lock (gate)
        {
            if (stopping)
            {
                Log.Write("saves: a save came after the writer stopped; it is not written");
                return;
            }
            pending.Enqueue((handed++, save));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The queue's drain point, once a frame: the saves handed over so far belong to earlier frames from now on.</summary>
    public void Settle() => beforeThisFrame = handed;

    /// <summary>
    /// Waits up to <paramref name="limit"/> for every save handed over to finish; true when they all
    /// did. Leaving the program calls it: what is still pending after that (a lock another program
    /// never lets go of) is logged and given up.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        lock (gate) return WaitFor(long.MaxValue, limit);
    }

    /// <summary>
    /// Main thread, at the end of a run (before its dumps): waits for the saves handed over, as
    /// <see cref="Flush"/> does, and runs the steps they brought back that are still held.
    /// </summary>
    public void Finish(TimeSpan limit)
    {
        Flush(limit);
        if (deterministic) RunHeldSteps(long.MaxValue);
    }

    /// <summary>Under the gate: waits until the saves numbered below <paramref name="count"/> are done, or all are.</summary>
    bool WaitFor(long count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (finished < count && (pending.Count > 0 || running))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                Log.Write($"saves: {pending.Count + (running ? 1 : 0)} still pending after {limit.TotalSeconds:0.#} s; given up");
                return false;
            }
            Monitor.Wait(gate, left);
        }
        return true;
    }

    /// <summary>Main thread: runs the held steps of the saves numbered below <paramref name="count"/>, in the order of their saves.</summary>
    void RunHeldSteps(long count)
    {
        List<Action>? steps = null;
        lock (gate)
        {
            if (finished < count && count != long.MaxValue) WaitFor(count, LeavingLimit);
            while (held.Count > 0 && held.Keys[0] < count)
            {
                (steps ??= new()).Add(held.Values[0]);
                held.RemoveAt(0);
            }
        }
        if (steps == null) return;
        foreach (var step in steps) step();
    }

    void Run()
    {
        while (true)
        {
            (long number, Func<Action?> save) next;
            lock (gate)
            {
                while (pending.Count == 0 && !stopping) Monitor.Wait(gate);
                if (pending.Count == 0) return;
                next = pending.Dequeue();
                running = true;
            }
            var step = RunSave(next.save);
            lock (gate)
            {
                if (step != null && deterministic) held.Add(next.number, step);
                finished = next.number + 1;
                running = false;
                Monitor.PulseAll(gate);
            }
            if (step != null && !deterministic) mainThread.Post(step);
        }
    }

    static Action? RunSave(Func<Action?> save)
    {
        try
        {
            return save();
        }
        catch (Exception e)
        {
            // A fault in one store's save must not end the writer, and with it every later save.
            Log.Write($"saves: a save failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Lets the thread end once the saves handed over are done; <see cref="Flush"/> first to wait for them.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
    }
}
