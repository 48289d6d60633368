/*
 * Runs the built program in a window under a virtual X server with a scripted input file,
 * recording its input and frame times, then plays that recording back headless inside the test
 * process. Both runs dump their final state as JSON, and the two texts must match exactly. All
 * files sit in one temporary folder per test, removed in Dispose.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.EndToEnd;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// A windowed game on measured frame times, recorded and replayed headless to the same state, in
/// either view and with the view changed halfway (F3): the view moves pictures, not the game.
/// </summary>
[Collection("StaticData")]
public sealed class WindowedReplayTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-wreplay-" + Guid.NewGuid().ToString("N"));

    public WindowedReplayTests()
    {
        Directory.CreateDirectory(folder);
    }

    [SkippableTheory]
    [InlineData("console")]
    [InlineData("screen")]
    public void A_recorded_windowed_game_replays_headless_frame_for_frame(string view)
    {
        WindowedProgram.RequireTools("xvfb-run");
        string program = WindowedProgram.CopyTo(folder);
        string play = Path.Combine(folder, "play.txt"), replay = Path.Combine(folder, "replay.txt");
        // F3 falls between the two groups of moves, so input is exercised in the starting view and
        // in the other one. The right key stays down for 30 frames, which makes the result depend
        // on the measured frame times.
        File.WriteAllText(play, "100 keydown left\n101 keyup left\n120 tap a\n130 key f3\n140 keydown right\n170 keyup right\n200 tap b\n");
        string windowedState = Path.Combine(folder, "windowed.json");
        var (exit, log) = WindowedSmokeTests.Run("xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(program, "vonteka.dll"),
            "--start", "4", "endless", "--seed", "5", "--frames", "260", "--input", play, "--record", replay, "--view", view,
            "--data-dir", Path.Combine(folder, "windowed"), "--dump-state", windowedState);
        WindowedProgram.RequireXServerStarted(exit, log);
        Assert.True(exit == 0, $"the windowed run ended with {exit}:\n{log}");
        string recorded = File.ReadAllText(replay);
        Assert.Contains(" dt ", recorded);
        Assert.Contains($"# options: --seed 5 ", recorded);
        Assert.Contains($" --view {view}\n", recorded);
        Assert.Contains("130 key f3\n", recorded);

        string replayedState = Path.Combine(folder, "replayed.json");
        // The paths added here give the replay its own data folder, so nothing the windowed run
        // saved can leak into it.
        var options = LaunchOptions.Parse(ReplayTests.ReplayOptions(replay).Concat(new[]
        {
            "--headless", "--input", replay, "--data-dir", Path.Combine(folder, "replayed"), "--dump-state", replayedState,
        }).ToArray());
        // The replay shares this process's statics with other tests; the windowed run had its own
        // process.
        StaticData.Reset();
        Assert.Equal(0, HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads)));
        Assert.Equal(File.ReadAllText(windowedState), File.ReadAllText(replayedState));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
