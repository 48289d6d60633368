namespace Vonteka.Platform;

/// <summary>
/// What a timed sequence waits for before its next step. A wait of t seconds resumes on the first
/// frame at which the frame time accumulated since the yield is at least t.
/// </summary>
public readonly struct Wait
{
    readonly float seconds;
    readonly int frames;

    Wait(float seconds, int frames)
    {
        this.seconds = seconds;
        this.frames = frames;
    }

    public float SecondsToWait => seconds;
    public int FramesToWait => frames;

    public static Wait Seconds(float seconds) => new(Math.Max(0f, seconds), 0);
    public static Wait Frames(int count) => new(0f, Math.Max(1, count));
    public static Wait NextFrame => new(0f, 1);
}
