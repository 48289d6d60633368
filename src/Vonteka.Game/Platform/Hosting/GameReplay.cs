using System.Diagnostics;
using System.Globalization;

namespace Vonteka.Platform.Automation;

/// <summary>What a replayed game's result showed.</summary>
public readonly record struct ReplayOutcome(long Score, int Level, int Lines)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"score {Score} level {Level} lines {Lines}");
}

/// <summary>A controller that records its games.</summary>
public interface IRecordingGame : ISceneController
{
    /// <summary>Called with every result's game record.</summary>
    Action<GameRecord>? GameRecorded { get; set; }
}

/// <summary>The controller of a replayed game, as the replay reads and moves it.</summary>
public interface IReplayedGame : IRecordingGame
{
    /// <summary>The banner strip reached this height (layout units): the pad moves as it did in the game.</summary>
    void ApplyBannerHeight(float height);
}

/// <summary>
/// Plays a game record again headless, on the frame times and input it holds, with no ads, no network
/// and no files, and reads its result. The record proves itself only when the replay shows a result in
/// its last frame, having used every step between levels it names. The game keeps process-wide data,
/// so one replay runs in a process at a time.
/// </summary>
public static class GameReplay
{
    /// <summary>Plays <paramref name="record"/>; throws <see cref="InvalidDataException"/> when it does not end in its game's result and <see cref="TimeoutException"/> past <paramref name="budget"/>.</summary>
    public static ReplayOutcome Play(GameRecord record, IResources resources, Func<StartRequest, IReplayedGame> controllerFactory, TimeSpan? budget = null)
    {
        // What the game logs while it is played again is not the replayer's to show.
        Log.SetFlowSink(static _ => { });
        try { return PlayQuietly(record, resources, controllerFactory, budget); }
        finally { Log.SetFlowSink(null); }
    }

    static ReplayOutcome PlayQuietly(GameRecord record, IResources resources, Func<StartRequest, IReplayedGame> controllerFactory, TimeSpan? budget)
    {
        var actions = record.Actions();
        var engine = new Engine(new FramedClock(), MachineFacts.Fixed().WallClock, resources,
            new SilentAudio(), new GameRandom(0), record.Screen.Metrics, DeploymentSettings.Empty);
        engine.HoldRepeat.Set(record.HoldDelay, record.HoldPeriod);
        var steps = new RecordedAdSteps(record.AdSteps, engine);
        engine.AdStepReplay = steps;
        GameRecord? shown = null;
        var game = controllerFactory(new StartRequest(record.Size, record.Stage, record.Level, record.Seed, record.BannerHeight, record.Cheat));
        game.GameRecorded = r => shown = r;
        var loop = new GameLoop(engine, game);
        loop.Start();
        var clock = Stopwatch.StartNew();
        var events = new List<InputEvent>();
        int next = 0, banner = 0;
        for (long frame = 0; frame < record.Frames; frame++)
        {
            float dt = record.Dt;
            events.Clear();
            for (; next < actions.Length && actions[next].Frame == frame; next++)
            {
                if (actions[next].Kind == ScriptActionKind.FrameTime) dt = actions[next].Seconds;
                else events.Add(actions[next].Input);
            }
            steps.FrameStarting(frame);
            for (; banner < record.Banners.Count && record.Banners[banner].Frame == frame; banner++)
            {
                float height = record.Banners[banner].Height;
                engine.MainThread.Post(() => game.ApplyBannerHeight(height));
            }
            loop.Frame(dt, events);
            if (steps.Fault is { } fault) throw new InvalidDataException(fault);
            if ((frame & 1023) == 0 && budget is { } limit && clock.Elapsed > limit)
                throw new TimeoutException($"the replay took longer than {limit.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        if (shown == null || shown.Frames != record.Frames)
            throw new InvalidDataException("the record does not end in its game's result");
        if (steps.Left > 0) throw new InvalidDataException($"the record names {steps.Left} step(s) between levels that its game never reached");
        return new ReplayOutcome(shown.Score, shown.ReachedLevel, shown.Lines);
    }

    /// <summary>The steps between Stage levels as the record tells them: each ends in the frame it names.</summary>
    sealed class RecordedAdSteps : IAdStepReplay
    {
        readonly List<RecordAdStep> steps;
        readonly Engine engine;
        int next;
        (long frame, string outcome, Action<string> completion)? pending;

        public RecordedAdSteps(List<RecordAdStep> steps, Engine engine)
        {
            this.steps = steps;
            this.engine = engine;
        }

        public string? Fault { get; private set; }

        public int Left => steps.Count - next;

        /// <summary>The frame being played.</summary>
        public long Now { get; private set; }

        public void Run(Action<string> completion)
        {
            if (next >= steps.Count)
            {
                Fault = "the game reached a step between levels that the record does not name";
                return;
            }
            var step = steps[next++];
            long now = Now;
            if (step.Outcome == "none" && step.Frame == now) completion(step.Outcome);
            else if (step.Outcome != "none" && step.Frame > now) pending = (step.Frame, step.Outcome, completion);
            else Fault = $"the record ends a step between levels at frame {step.Frame}, where its game was at frame {now}";
        }

        /// <summary>A shown ad ended at the start of its frame: its completion runs in that frame's drain.</summary>
        public void FrameStarting(long frame)
        {
            Now = frame;
            if (pending is not { } p || p.frame != frame) return;
            pending = null;
            engine.MainThread.Post(() => p.completion(p.outcome));
        }
    }
}
