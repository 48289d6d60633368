/*
 * Checks how the scene's scheduler resumes sequences, by driving a hand-advanced clock instead of
 * real time. The constructor builds a scene with one owner component. Each sequence test starts
 * sequences or delays on that owner, and Frame then moves the clock and ticks the scheduler once.
 * Steps writes to a log, so the entries show exactly which frame a sequence resumed on. The last
 * two tests use the clock alone.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class SchedulerTests
{
    sealed class Owner : Component { }

    readonly FramedClock clock = new();
    readonly Scene scene;
    readonly Owner owner;

    public SchedulerTests()
    {
        scene = new Scene(clock, new Support.FixtureResources(), new GameRandom(1));
        var node = new Node("owner");
        node.SetParent(scene.Root);
        owner = node.AddComponent<Owner>();
    }

    /// <summary>
    /// The clock moves before the tick, so the tick already sees this frame's time.
    /// </summary>
    void Frame(float dt)
    {
        clock.Advance(dt);
        scene.Scheduler.Tick();
    }

    /// <summary>
    /// Logs "start" before its first wait, so one entry means started and still waiting; each
    /// finished wait adds one more.
    /// </summary>
    IEnumerator<Wait> Steps(List<string> log, params float[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return Wait.Seconds(waits[i]);
            log.Add($"after {i}");
        }
    }

    /// <summary>
    /// For 0.4 s at 0.3 s a frame, frame 1 reaches 0.3 and the log stays at one entry, then frame 2
    /// reaches 0.6 and resumes. A zero wait still takes one frame.
    /// </summary>
    [Theory]
    // A wait of t resumes on the first frame at which the time waited is >= t.
    [InlineData(0.4f, 1f / 60f, 24)]
    [InlineData(0.4f, 0.1f, 4)]
    [InlineData(0.4f, 0.3f, 2)]
    [InlineData(0.3f, 0.25f, 2)]
    [InlineData(0f, 0.1f, 1)]
    public void A_wait_resumes_on_the_first_frame_that_reaches_it(float wait, float dt, int frames)
    {
        var log = new List<string>();
        owner.StartSequence(Steps(log, wait));
        Assert.Equal(new[] { "start" }, log);
        for (int f = 1; f < frames; f++)
        {
            Frame(dt);
            Assert.Single(log);
        }
        Frame(dt);
        Assert.Equal(new[] { "start", "after 0" }, log);
    }

    /// <summary>
    /// The clock advances 0.5 s before the start, and the tick of that same frame must not credit
    /// it to the 0.1 s wait.
    /// </summary>
    [Fact]
    public void Time_of_the_frame_that_started_a_sequence_does_not_count()
    {
        var log = new List<string>();
        clock.Advance(0.5f);
        owner.StartSequence(Steps(log, 0.1f));
        scene.Scheduler.Tick();
        Assert.Single(log);
        Frame(0.1f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Delayed_calls_fire_once_and_cancel()
    {
        int fired = 0, cancelled = 0;
        owner.Delay(0.2f, () => fired++);
        var handle = owner.Delay(0.2f, () => cancelled++);
        Frame(0.1f);
        handle.Cancel();
        Assert.False(handle.IsRunning);
        for (int i = 0; i < 5; i++) Frame(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);
        handle.Cancel();
    }

    /// <summary>
    /// Hiding the node lets the first wait finish as usual; destroying it drops the sequence, so
    /// the scheduler's count returns to zero.
    /// </summary>
    [Fact]
    public void Sequences_end_with_their_owner_but_not_when_it_is_hidden()
    {
        var log = new List<string>();
        owner.StartSequence(Steps(log, 0.1f, 0.1f, 0.1f));
        owner.Node.SetActive(false);
        Frame(0.1f);
        Assert.Equal(2, log.Count);
        owner.Node.Destroy();
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(2, log.Count);
        Assert.Equal(0, scene.Scheduler.Count);
    }

    [Fact]
    public void A_sequence_started_inside_another_runs_to_its_first_wait_at_once()
    {
        var log = new List<string>();
        IEnumerator<Wait> Outer()
        {
            yield return Wait.Seconds(0.1f);
            owner.StartSequence(Steps(log, 0.1f));
            log.Add("outer done");
        }
        owner.StartSequence(Outer());
        Frame(0.1f);
        Assert.Equal(new[] { "start", "outer done" }, log);
        Frame(0.1f);
        Assert.Equal("after 0", log[^1]);
    }

    /// <summary>
    /// The 1 s frame and the zero-length frames each count as one, so Frames(3) resumes on the
    /// third tick whatever time has passed.
    /// </summary>
    [Fact]
    public void Frame_waits_count_frames()
    {
        var log = new List<string>();
        IEnumerator<Wait> Frames()
        {
            yield return Wait.Frames(3);
            log.Add("three");
            yield return Wait.NextFrame;
            log.Add("four");
        }
        owner.StartSequence(Frames());
        Frame(1f);
        Frame(0f);
        Assert.Empty(log);
        Frame(0f);
        Assert.Equal(new[] { "three" }, log);
        Frame(0f);
        Assert.Equal(new[] { "three", "four" }, log);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_clock_takes_the_frame_time_it_is_given(float dt)
    {
        clock.Advance(dt);
        clock.Advance(dt);
        Assert.Equal(dt, clock.DeltaTime);
        Assert.Equal(2.0 * dt, clock.Time, 6);
        Assert.Equal(1, clock.FrameCount);
    }

    /// <summary>
    /// The frame count stands at -1 before the first accepted advance, so a refused time must leave
    /// it there.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_no_time_is_refused(float dt)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(dt));
        Assert.Equal(-1, clock.FrameCount);
    }
}
