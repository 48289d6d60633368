using System.Globalization;

namespace Vonteka.Platform;

/// <summary>
/// The frame clock: it moves only when the host processes a frame, so everything stepped in one
/// frame sees the same time. Nothing in the game reads a global delta time.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds elapsed in the current frame.</summary>
    float DeltaTime { get; }

    /// <summary>Seconds since the first frame.</summary>
    double Time { get; }

    /// <summary>Frames processed so far; the current frame's number, from 0.</summary>
    long FrameCount { get; }
}

/// <summary>
/// A frame clock the host (or a test) advances explicitly, by the frame time it is given: a fixed
/// step is taken as it is, and a host that measures its frames caps a stall itself.
/// </summary>
public sealed class FramedClock : IFrameClock
{
    public float DeltaTime { get; private set; }
    public double Time { get; private set; }
    public long FrameCount { get; private set; } = -1;

    public void Advance(float seconds)
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a frame time is a finite number of seconds, 0 or more");
        DeltaTime = seconds;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Wall-clock dates and the culture that writes and reads them.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    CultureInfo Culture { get; }
}

/// <summary>
/// A wall clock fixed at a given instant, for deterministic runs and tests. Its local time is UTC (a
/// time-zone offset of 0): the machine's time zone never enters.
/// </summary>
public sealed class FixedWallClock : IWallClock
{
    public FixedWallClock(DateTime utc, CultureInfo culture)
    {
        UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        Culture = culture;
    }

    public DateTime UtcNow { get; set; }
    public DateTime Now => UtcNow;
    public CultureInfo Culture { get; }
}
