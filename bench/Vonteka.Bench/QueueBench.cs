namespace Vonteka.Bench;

/// <summary>
/// The main-thread queue in steady play with the house ad networks of the shipped settings: the
/// managed bytes its drain allocates in the frames where nothing was posted and the display network's
/// thread had nothing to do (it is settled at every drain), and how often the ads worked at all.
/// </summary>
static class QueueBench
{
    const int WarmUpFrames = 600;
    /// <summary>Ten minutes of play at 60 frames per second: banner refreshes, spots at result choices.</summary>
    const int MeasuredFrames = 36_000;

    public static void Run()
    {
        using var play = new ScriptedPlay(Workload.BenchScript);
        for (int i = 0; i < WarmUpFrames; i++) play.Step();
        var queue = play.Session.Engine.MainThread;
        var adThread = play.Session.Ads.Thread!;
        long emptyBytes = 0, busyBytes = 0;
        int emptyDrains = 0, busyDrains = 0, steps = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            play.Prepare();
            // The frame's own drain point, taken just before the frame so that it can be measured alone;
            // the frame's drain then finds the queue empty.
            bool adWork = adThread.Pending > 0 || queue.Pending > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int ran = queue.Drain();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!adWork) { emptyDrains++; emptyBytes += bytes; }
            else { busyDrains++; busyBytes += bytes; steps += ran; }
            play.Run();
        }
        Console.WriteLine($"queue: {emptyBytes} managed bytes over {emptyDrains} drains with nothing to do "
            + $"({emptyBytes / (double)Math.Max(1, emptyDrains):F2} per frame) in {MeasuredFrames} frames of {play}; "
            + $"{busyDrains} drains had ad work and ran {steps} posted steps ({busyBytes} bytes: the ad thread's runs and the steps' own work)");
    }
}
