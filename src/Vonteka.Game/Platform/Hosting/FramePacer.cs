using System.Diagnostics;

namespace Vonteka.Platform;

/// <summary>
/// Paces a headless run to wall time (--realtime): frame n ends no earlier than n frame times after
/// the start, so two runs overlap as real programs would and a network answer has time to come.
/// The deadlines are absolute, so sleeps that overshoot do not add up; after a stall of more than
/// half a second the pacer starts counting afresh instead of rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    const double MaxLag = 0.5;

    readonly double frameTime;
    readonly Stopwatch watch = Stopwatch.StartNew();
    double deadline;

    public FramePacer(float frameTime)
    {
        this.frameTime = frameTime;
    }

    /// <summary>Waits until the frame just run has had its frame time of wall time.</summary>
    public void WaitForNextFrame()
    {
        deadline += frameTime;
        double now = watch.Elapsed.TotalSeconds;
        if (now - deadline > MaxLag)
        {
            deadline = now;
            return;
        }
        // Sleeping takes whole milliseconds and may wake a little early: sleep again until the
        // deadline has passed, or a run ends a fraction of a frame early.
        for (double wait = deadline - now; wait > 0; wait = deadline - watch.Elapsed.TotalSeconds)
            Thread.Sleep((int)Math.Ceiling(wait * 1000));
    }
}
