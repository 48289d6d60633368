using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>What a bench plays.</summary>
enum Workload
{
    /// <summary>4-cell Endless Mode by a fixed tap pattern: moves, turns and a drop each second.</summary>
    BenchScript,
    /// <summary>5-cell Stage Mode on its first map level, played by <see cref="PlacingPlayer"/>.</summary>
    StageGame,
}

/// <summary>
/// A headless game session driven frame by frame, the way the headless host drives one, with the
/// input of each frame made by the workload's player from preallocated storage (no garbage).
/// <list type="bullet">
/// <item><see cref="Workload.BenchScript"/>: each second one piece is moved sideways by a few taps,
/// sometimes turned, and dropped; in the result view B picks "Retry" and play goes on.</item>
/// <item><see cref="Workload.StageGame"/>: level 2, whose board starts with a stage map, played
/// with hard drops, row clears and hold; a cleared level is played again.</item>
/// </list>
/// </summary>
sealed class ScriptedPlay : IDisposable
{
    /// <summary>The first Stage Mode level that starts with a stage map.</summary>
    public const int MapLevel = 2;

    const int FramesPerPiece = 60;
    static readonly int[] Offsets = { -4, 4, -2, 2, 0, -3, 3, -1, 1, -4, 0, 4 };

    readonly Workload workload;
    readonly List<InputEvent> events = new();
    readonly List<Shot> screenshots = new();
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "vonteka-bench-" + Environment.ProcessId);
    readonly PlacingPlayer? player;

    public ScriptedPlay(Workload workload, ScreenMetrics? screen = null, int topOutEvery = 0, bool stayOnLevel = true)
    {
        this.workload = workload;
        Log.SetSink(_ => { });
        string[] start = workload == Workload.StageGame
            ? new[] { "--start", "5", "stage", "--level", MapLevel.ToString(CultureInfo.InvariantCulture) }
            : new[] { "--start", "4", "endless" };
        var options = LaunchOptions.Parse(new[] { "--headless", "--seed", "7", "--data-dir", dataDir }.Concat(start).ToArray());
        Session = new RunSession(options, screen ?? HeadlessHost.ScreenOf(options), new SilentAudio(), setup => new GameController(setup.Store, setup.Start, setup.Ads));
        Session.Start();
        if (workload == Workload.StageGame)
            player = new PlacingPlayer(Game) { StayOnLevel = stayOnLevel ? MapLevel : 0, TopOutEvery = topOutEvery };
    }

    public RunSession Session { get; }
    public GameController Game => (GameController)Session.Controller;
    public long Frame { get; private set; }

    /// <summary>The input of the next frame; call before <see cref="Run"/>.</summary>
    public void Prepare()
    {
        events.Clear();
        if (player != null) player.Act(events);
        else PatternOf(Frame);
    }

    /// <summary>Runs the prepared frame at the headless host's fixed 1/60 s.</summary>
    public void Run()
    {
        Session.RunFrame(Frame, HeadlessHost.DefaultDt, events, screenshots);
        screenshots.Clear();
        Frame++;
    }

    /// <summary>
    /// Plays <paramref name="frames"/> frames and writes their input as an input script, so that the
    /// program replays the same game (headless with dumps, or in a window to watch it). Only a
    /// session made without staying on the level replays exactly: that step is not input.
    /// </summary>
    public void WriteScript(TextWriter script, long frames)
    {
        script.WriteLine($"# {this}: --start {(workload == Workload.StageGame ? $"5 stage --level {MapLevel}" : "4 endless")} --seed 7");
        for (long f = 0; f < frames; f++)
        {
            Prepare();
            foreach (var e in events)
                script.WriteLine(FormattableString.Invariant($"{Frame} {(e.Kind == InputKind.PadPress ? "press" : "release")} {e.Button.ToString().ToLowerInvariant()}"));
            Run();
        }
    }

    /// <summary>Whether the prepared input releases the button (the moment a pad action happens).</summary>
    public bool Releases(PadButton button)
    {
        foreach (var e in events)
            if (e.Kind == InputKind.PadRelease && e.Button == button) return true;
        return false;
    }

    public void Step()
    {
        Prepare();
        Run();
    }

    void PatternOf(long frame)
    {
        int t = (int)(frame % FramesPerPiece);
        long piece = frame / FramesPerPiece;
        int offset = Offsets[piece % Offsets.Length];
        var side = offset < 0 ? PadButton.Left : PadButton.Right;
        bool inGame = Game.currentView == (int)GameController.TAG.VIEW_GAME;
        if (inGame && t < 2 * Math.Abs(offset)) Tap(side, t);
        else if (inGame && piece % 2 == 0 && t is 30 or 31) Tap(PadButton.A, t);
        else if (t is 50 or 51) Tap(PadButton.B, t);
    }

    /// <summary>Press on even frames, release on odd ones: pad actions happen on the release.</summary>
    void Tap(PadButton button, int t) =>
        events.Add(new InputEvent(t % 2 == 0 ? InputKind.PadPress : InputKind.PadRelease, button));

    public override string ToString() => workload == Workload.StageGame
        ? $"5-cell Stage Mode, level {MapLevel} with its map, placing player"
        : "4-cell Endless Mode, bench script";

    public void Dispose()
    {
        Session.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
