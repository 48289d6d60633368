namespace Vonteka.Platform;

/// <summary>Cancels a timed sequence or delayed call; cancelling twice or after the end does nothing.</summary>
public readonly struct SequenceHandle
{
    readonly Scheduler? scheduler;
    readonly long id;

    internal SequenceHandle(Scheduler scheduler, long id)
    {
        this.scheduler = scheduler;
        this.id = id;
    }

    public bool IsRunning => scheduler != null && scheduler.IsRunning(id);

    public void Cancel() => scheduler?.Cancel(id);
}

/// <summary>
/// Runs timed sequences (<c>IEnumerator&lt;Wait&gt;</c>) and delayed calls once per frame, after the
/// component steps. A new sequence runs synchronously up to its first wait. Its waits then count
/// the frame times of the following frames; a wait of t resumes on the first frame at which the time
/// waited is at least t. A sequence belongs to a node or component and ends when its owner is
/// destroyed (not when it is merely hidden).
/// </summary>
public sealed class Scheduler
{
    /// <summary>Float frame times summed over many frames fall a hair short of exact multiples.</summary>
    const double Tolerance = 1e-5;

    sealed class Entry
    {
        public long id;
        public object owner = null!;
        // The owner by its kind, read once when the entry is made rather than every frame.
        public Node? ownerNode;
        public Component? ownerComponent;
        public IEnumerator<Wait>? routine;
        public Action? delayed;
        public double waitSeconds;
        public int waitFrames;
        public double waited;
        public int framesWaited;
        public long startedFrame;
    }

    readonly List<Entry> entries = new();
    readonly Stack<Entry> pool = new();
    readonly IFrameClock clock;
    long nextId = 1;
    int running = -1;

    public Scheduler(IFrameClock clock)
    {
        this.clock = clock;
    }

    public int Count => entries.Count;

    /// <summary>Owners whose sequences wait this frame without counting it (those under an open overlay).</summary>
    internal Func<object, bool>? Holds { get; set; }

    /// <summary>Whether anything is held at all this frame; when not, no entry needs asking.</summary>
    internal Func<bool>? AnyHeld { get; set; }

    public SequenceHandle Start(object owner, IEnumerator<Wait> routine)
    {
        var e = Rent(owner);
        e.routine = routine;
        if (!Step(e)) { Return(e); return new SequenceHandle(this, e.id); }
        entries.Add(e);
        return new SequenceHandle(this, e.id);
    }

    public SequenceHandle Delay(object owner, float seconds, Action action)
    {
        var e = Rent(owner);
        e.delayed = action;
        Arm(e, Wait.Seconds(seconds));
        entries.Add(e);
        return new SequenceHandle(this, e.id);
    }

    internal bool IsRunning(long id)
    {
        foreach (var e in entries)
            if (e.id == id) return true;
        return false;
    }

    internal void Cancel(long id)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.id != id) continue;
            // Removal is deferred when the list is being walked; a cleared entry is dropped there.
            e.routine = null;
            e.delayed = null;
            e.id = 0;
            if (running < 0) { entries.RemoveAt(i); Return(e); }
            return;
        }
    }

    /// <summary>Advances every waiting sequence by the current frame.</summary>
    public void Tick()
    {
        float dt = clock.DeltaTime;
        long frame = clock.FrameCount;
        int count = entries.Count;
        var holds = Holds != null && (AnyHeld?.Invoke() ?? true) ? Holds : null;
        for (running = 0; running < count && running < entries.Count; running++)
        {
            var e = entries[running];
            if (e.id == 0 || OwnerGone(e)) { e.id = 0; continue; }
            if (e.startedFrame == frame) continue;
            if (holds != null && holds(e.owner)) continue;
            e.waited += dt;
            e.framesWaited++;
            bool due = e.waitFrames > 0 ? e.framesWaited >= e.waitFrames : e.waited + Tolerance >= e.waitSeconds;
            if (!due) continue;
            if (e.delayed != null)
            {
                var action = e.delayed;
                e.id = 0;
                action();
            }
            else if (!Step(e))
            {
                e.id = 0;
            }
        }
        running = -1;
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.id == 0) { Return(e); continue; }
            entries[w++] = e;
        }
        entries.RemoveRange(w, entries.Count - w);
    }

    bool Step(Entry e)
    {
        if (e.routine == null || !e.routine.MoveNext()) return false;
        if (e.id == 0 || OwnerGone(e)) return false;
        Arm(e, e.routine.Current);
        return true;
    }

    void Arm(Entry e, Wait wait)
    {
        e.waitSeconds = wait.SecondsToWait;
        e.waitFrames = wait.FramesToWait;
        e.waited = 0;
        e.framesWaited = 0;
        e.startedFrame = clock.FrameCount;
    }

    static bool OwnerGone(Entry e) =>
        e.ownerComponent != null ? e.ownerComponent.IsDestroyed : e.ownerNode != null && e.ownerNode.IsDestroyed;

    Entry Rent(object owner)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.id = nextId++;
        e.owner = owner;
        e.ownerNode = owner as Node;
        e.ownerComponent = owner as Component;
        e.routine = null;
        e.delayed = null;
        return e;
    }

    void Return(Entry e)
    {
        e.routine = null;
        e.delayed = null;
        e.owner = null!;
        e.ownerNode = null;
        e.ownerComponent = null;
        pool.Push(e);
    }
}
