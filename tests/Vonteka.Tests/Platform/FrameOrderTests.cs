using System.Globalization;
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

/// <summary>
/// The loop's fixed frame order: probes at every phase write the phase and the clock's frame into one
/// log, so a phase run too early reads the frame before (the clock comes first) or lands out of place.
/// </summary>
public sealed class FrameOrderTests
{
    // One frame, in order: clock, main-thread queue, input, controller, components in attachment order,
    // due sequences and delayed calls (in the order they were started), animations.
    static readonly string[] Phases = { "queue", "input", "controller", "component 1", "component 2", "sequence", "delayed", "animation" };

    const float Dt = 0.25f;
    // Due in the third frame: waited 0.25, 0.5, 0.75.
    const float DelayedCallAfter = 0.75f;
    const int DelayedCallFrame = 2;

    sealed class Probe
    {
        public readonly List<string> Log = new();
        public Engine Engine = null!;

        public void Write(string phase) => Log.Add(Engine.Clock.FrameCount.ToString(CultureInfo.InvariantCulture) + " " + phase);
    }

    sealed class StepProbe(Probe probe, string phase) : Component
    {
        public override void Update(float dt) => probe.Write(phase);
    }

    sealed class TouchProbe(Probe probe) : Component, IPointerHandler
    {
        public void OnPointerDown() => probe.Write("input");
        public void OnPointerUp() { }
        public void OnPointerExit() { }
    }

    sealed class AnimationProbe(Probe probe) : Component
    {
        internal override bool IsAnimation => true;
        public override void Update(float dt) => probe.Write("animation");
    }

    /// <summary>A controller that posts to the main-thread queue from its step, for the next frame's drain.</summary>
    sealed class ProbeController(Probe probe) : ISceneController
    {
        public void OnCreate(Engine engine) => probe.Engine = engine;

        public void OnStart()
        {
            var node = new Node("Probe");
            node.SetParent(probe.Engine.Scene.Root);
            // The animation probe is attached first: the animation phase still runs last.
            node.AddComponent(new AnimationProbe(probe));
            node.AddComponent(new StepProbe(probe, "component 1"));
            var touch = node.AddComponent(new TouchProbe(probe));
            node.AddComponent(new StepProbe(probe, "component 2"));
            touch.StartSequence(EveryFrame());
            touch.Delay(DelayedCallAfter, () => probe.Write("delayed"));
        }

        IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                probe.Write("sequence");
            }
        }

        public void OnUpdate(float dt)
        {
            probe.Write("controller");
            probe.Engine.MainThread.Post(() => probe.Write("queue"));
        }

        public void OnApplicationPause(bool paused) { }
    }

    static List<string> Run(int frames)
    {
        var probe = new Probe();
        var engine = new Engine(new FramedClock(), new FixedWallClock(new DateTime(2026, 1, 1), CultureInfo.InvariantCulture),
            new Support.FixtureResources(), new SilentAudio(), new GameRandom(1), ScreenMetrics.Full(1080, 2400, 420), DeploymentSettings.Empty);
        var loop = new GameLoop(engine, new ProbeController(probe));
        loop.Start();
        var click = new[] { new InputEvent(InputKind.Click, Name: "Probe") };
        for (int i = 0; i < frames; i++) loop.Frame(Dt, click);
        return probe.Log;
    }

    static IEnumerable<string> Expected(int frame) => Phases
        .Where(phase => (phase != "queue" || frame > 0) && (phase != "delayed" || frame == DelayedCallFrame))
        .Select(phase => $"{frame} {phase}");

    [Fact]
    public void Every_frame_runs_its_phases_in_the_loop_order_after_the_clock()
    {
        var log = Run(4);

        Assert.Equal(Enumerable.Range(0, 4).SelectMany(Expected), log);
    }
}
