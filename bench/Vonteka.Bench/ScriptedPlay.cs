using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>
/// A game of 4-cell pieces in Endless Mode played by a fixed pattern: each second one piece is
/// moved sideways by a few taps, sometimes turned, and dropped, so pieces keep falling and locking.
/// When the stack reaches the top, B picks "Retry" in the result view and play goes on. The events
/// of a frame come from preallocated storage: the bench adds no garbage.
/// </summary>
sealed class ScriptedPlay : IDisposable
{
    const int FramesPerPiece = 60;
    static readonly int[] Offsets = { -4, 4, -2, 2, 0, -3, 3, -1, 1, -4, 0, 4 };

    readonly List<InputEvent> events = new();
    readonly List<string> screenshots = new();
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "vonteka-bench-" + Environment.ProcessId);

    public ScriptedPlay(ScreenMetrics? screen = null, bool quiet = true)
    {
        if (quiet) Log.SetSink(_ => { });
        var options = LaunchOptions.Parse(new[] { "--headless", "--start", "4", "endless", "--seed", "7", "--data-dir", dataDir });
        Session = new RunSession(options, screen ?? HeadlessHost.ScreenOf(options), new SilentAudio(),
            new FixedWallClock(HeadlessHost.FixedStart, CultureInfo.InvariantCulture), (o, p) => new GameController(o, p));
        Session.Start();
    }

    public RunSession Session { get; }
    public GameController Game => (GameController)Session.Controller;
    public long Frame { get; private set; }

    /// <summary>Runs one frame of play at a fixed 1/60 s.</summary>
    public void Step()
    {
        Session.RunFrame(Frame, HeadlessHost.DefaultDt, EventsOf(Frame), screenshots);
        screenshots.Clear();
        Frame++;
    }

    List<InputEvent> EventsOf(long frame)
    {
        events.Clear();
        int t = (int)(frame % FramesPerPiece);
        long piece = frame / FramesPerPiece;
        int offset = Offsets[piece % Offsets.Length];
        var side = offset < 0 ? PadButton.Left : PadButton.Right;
        bool inGame = Game.currentView == (int)GameController.TAG.VIEW_GAME;
        if (inGame && t < 2 * Math.Abs(offset)) Tap(side, t);
        else if (inGame && piece % 2 == 0 && t is 30 or 31) Tap(PadButton.A, t);
        else if (t is 50 or 51) Tap(PadButton.B, t);
        return events;
    }

    /// <summary>Press on even frames, release on odd ones: pad actions happen on the release.</summary>
    void Tap(PadButton button, int t) =>
        events.Add(new InputEvent(t % 2 == 0 ? InputKind.PadPress : InputKind.PadRelease, button));

    public void Dispose()
    {
        Session.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
