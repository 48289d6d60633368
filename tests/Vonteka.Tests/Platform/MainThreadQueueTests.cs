/*
 * Checks the queue that carries work from other threads to the main thread. Post stores a step,
 * and Drain first settles the registered barriers, then runs the waiting steps on the calling
 * thread and returns how many ran. Most tests call Drain directly; the last goes through GameLoop
 * to see where in the frame it happens.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class MainThreadQueueTests
{
    readonly MainThreadQueue queue = new();

    /// <summary>Records where in the frame each of its callbacks ran.</summary>
    sealed class OrderController : ISceneController
    {
        public readonly List<string> order = new();
        public void OnCreate(Engine e) { }
        public void OnStart() { }
        public void OnUpdate(float dt) => order.Add("controller");
        public void OnApplicationPause(bool paused) => order.Add(paused ? "background" : "foreground");
    }

    [Fact]
    public void Steps_posted_from_another_thread_run_on_the_main_thread_in_posting_order_at_the_next_drain()
    {
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int step, int thread)>();
        var poster = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // A for loop has one variable for all its rounds, so without this copy every step
                // would record 5, the value after the loop.
                int step = i;
                queue.Post(() => ran.Add((step, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        // Waiting for the thread ensures all five steps are queued before the first check.
        poster.Join();

        Assert.Empty(ran);
        Assert.Equal(5, queue.Drain());
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ran.Select(r => r.step));
        Assert.All(ran, r => Assert.Equal(main, r.thread));
        Assert.Equal(0, queue.Drain());
    }

    [Fact]
    public void A_step_posted_while_draining_waits_for_the_next_frame()
    {
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            queue.Post(() => ran.Add("posted by first"));
        });
        queue.Post(() => ran.Add("second"));

        Assert.Equal(2, queue.Drain());
        Assert.Equal(new[] { "first", "second" }, ran);
        // The step posted from within is queued but not run, so a step that keeps posting itself
        // cannot hold up a frame.
        Assert.Equal(1, queue.Pending);
        queue.Drain();
        Assert.Equal(new[] { "first", "second", "posted by first" }, ran);
    }

    sealed class Worker : IFrameBarrier
    {
        public readonly List<Action> handed = new();
        public int settles;

        public void Settle()
        {
            settles++;
            // The array, closure and thread are made only when there is work, so settling an idle
            // worker allocates nothing; the allocation test depends on that.
            if (handed.Count > 0) RunHandedWork();
        }

        void RunHandedWork()
        {
            var work = handed.ToArray();
            handed.Clear();
            var t = new Thread(() => { foreach (var w in work) w(); });
            t.Start();
            // Settle must not return before the work has posted its answers, or they would miss
            // the drain that follows.
            t.Join();
        }
    }

    [Fact]
    public void Work_handed_to_a_barrier_before_the_drain_posts_into_that_same_drain()
    {
        var worker = new Worker();
        queue.AddBarrier(worker);
        var ran = new List<string>();
        worker.handed.Add(() => queue.Post(() => ran.Add("answer")));

        Assert.Equal(1, queue.Drain());
        Assert.Equal(new[] { "answer" }, ran);
        Assert.Equal(1, worker.settles);
    }

    [Fact]
    public void Draining_an_empty_queue_with_a_settled_barrier_allocates_nothing()
    {
        queue.AddBarrier(new Worker());
        // Gives the first round one real step to run, so the measured round drains a queue that
        // has been used and emptied.
        queue.Post(() => { });
        long allocated = 0;
        // The first round pays for compiling the loop; the second is the steady state.
        for (int round = 0; round < 2; round++)
        {
            // The counter covers the current thread only, so allocations by tests on other threads
            // do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) queue.Drain();
            // Assigned, not added, so only the second round's figure reaches the assertion.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_frame_drains_the_queue_after_the_clock_and_before_input_and_the_controller_step()
    {
        var clock = new FramedClock();
        var engine = new Engine(clock, new SystemWallClock(), new Support.FixtureResources(), new SilentAudio(), new GameRandom(1),
            ScreenMetrics.Full(660, 1236, 160), DeploymentSettings.Empty);
        var controller = new OrderController();
        var loop = new GameLoop(engine, controller);
        loop.Start();
        // The frame number is read when the step runs, not when it is posted; the first frame
        // counts as 0.
        engine.MainThread.Post(() => controller.order.Add($"posted step at frame {clock.FrameCount}"));

        // The Background event stands for the input phase: it reaches the controller as a pause
        // and logs "background" between the posted step and the update.
        loop.Frame(1f / 60f, new[] { new InputEvent(InputKind.Background) });

        Assert.Equal(new[] { "posted step at frame 0", "background", "controller" }, controller.order);
    }
}
