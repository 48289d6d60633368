using System.Text.Json;
using Xunit.Abstractions;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// A mouse player, in a real window on a virtual X server (xdotool moves and clicks the pointer,
/// no key is ever pressed and the on-screen pad is never touched): from the title through the
/// options, a game, the F1 overlay opened by the host's settings button and the F2 screen, to the
/// quit dialog, whose "QUIT NOW" ends the program. Every click must act: a lost one leaves the
/// program running or a setting unchanged.
/// </summary>
public class MouseWalkTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-mouse-" + Guid.NewGuid().ToString("N"));

    public MouseWalkTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>Where each thing the walk clicks lies in a fullscreen 1280 × 800 window on a 384 × 720 logical screen, in window pixels.</summary>
    sealed record Places(
        (int x, int y) Splash, (int x, int y) Config, (int x, int y) Forecast, (int x, int y) OptionsBack, (int x, int y) PlayGame,
        (int x, int y) FourBlocks, (int x, int y) Endless, (int x, int y) Settings, (int x, int y) Desktop, (int x, int y) Motion,
        (int x, int y) DesktopClose, (int x, int y) Quit, (int x, int y) QuitNow);

    /// <summary>
    /// The console view draws the whole handheld (its screen about 0.65 pixels a layout unit), the
    /// settings button beside it; the screen view draws the screen alone at about 1.3, the overlays
    /// centred on the window at their own scale, the settings button beside the screen.
    /// </summary>
    static readonly Dictionary<string, Places> Views = new()
    {
        ["console"] = new((640, 130), (638, 322), (600, 254), (638, 299), (638, 254), (638, 176), (638, 316), (880, 25), (503, 573), (640, 433),
            (640, 511), (685, 573), (720, 456)),
        ["screen"] = new((640, 150), (638, 537), (560, 397), (638, 489), (638, 398), (638, 239), (638, 524), (953, 25), (428, 702), (640, 484),
            (640, 605), (710, 702), (805, 557)),
    };

    [SkippableTheory]
    [InlineData("console")]
    [InlineData("screen")]
    public void A_mouse_player_walks_from_the_title_through_a_game_and_the_settings_to_the_quit_dialog(string view)
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        var at = Views[view];
        string program = WindowedProgram.CopyTo(folder);
        string state = Path.Combine(folder, "state.json"), replay = Path.Combine(folder, "replay.txt");
        // The pointer rests on each target before the click, so the hover has moved the cursor there first.
        static string Click((int x, int y) p, double after = 0.4) => $"xdotool mousemove {p.x} {p.y}; sleep 0.3; xdotool click 1; sleep {after}";
        var steps = new[]
        {
            // Three clicks on the screen move the title splash on to the main menu.
            Click(at.Splash), Click(at.Splash), Click(at.Splash, 1),
            // The options: FORECAST turns off, BACK saves it.
            Click(at.Config), Click(at.Forecast), Click(at.OptionsBack),
            // A 4-cell Endless game, past its countdown.
            Click(at.PlayGame), Click(at.FourBlocks), Click(at.Endless, 3.5),
            // The host's settings button: the F1 overlay pauses the game; DESKTOP opens F2, where
            // MOTION turns reduced and CLOSE goes back to F1; its QUIT asks, and QUIT NOW ends the program.
            Click(at.Settings), Click(at.Desktop), Click(at.Motion), Click(at.DesktopClose), Click(at.Quit), Click(at.QuitNow),
        };
        string driver = $$"""
            dotnet "{{program}}/vonteka.dll" --view {{view}} --fullscreen --seed 1 --dt 0.016666 --screen 384x720 --dpi 96 --data-dir "{{folder}}/data" --dump-state "{{state}}" --log "{{folder}}/log.txt" --record "{{replay}}" &
            game=$!
            window=$(timeout 60 xdotool search --sync --name '^Vonteka$' | head -n 1)
            [ -n "$window" ] || { echo "no window"; kill $game; exit 3; }
            sleep 1
            {{string.Join("\n", steps)}}
            for i in $(seq 50); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
            if kill -0 $game 2>/dev/null; then kill $game; wait $game; echo "the game did not quit"; exit 4; fi
            wait $game
            """;
        var (exit, log) = WindowedSmokeTests.Run("xvfb-run", "-a", "-s", "-screen 0 1280x800x24", "bash", "-c", driver);
        WindowedProgram.RequireXServerStarted(exit, log);
        if (File.Exists(Path.Combine(folder, "log.txt"))) log += "\n" + File.ReadAllText(Path.Combine(folder, "log.txt"));
        output.WriteLine(log);
        Assert.True(exit == 0, $"the {view} view's walk ended with {exit}:\n{log}");

        using var stateDoc = JsonDocument.Parse(File.ReadAllText(state));
        var s = stateDoc.RootElement;
        // Quit from a paused 4-cell Endless game, with the forecast turned off in the options.
        Assert.Equal((1003, true, 4, false), (s.GetProperty("currentView").GetInt32(), s.GetProperty("isPause").GetBoolean(),
            s.GetProperty("blockCount").GetInt32(), s.GetProperty("isClassicMode").GetBoolean()));
        Assert.NotEqual(1, s.GetProperty("static").GetProperty("forecastStyle").GetInt32());
        using var desktop = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "data", "desktop.json")));
        Assert.True(desktop.RootElement.GetProperty("ReducedMotion").GetBoolean(), "F2's MOTION line was not clicked");
        // Only the mouse played: the replay holds pointer events (the hover among them), the settings
        // button's click as the F1 it stands for, and no other key or pad button.
        var events = File.ReadAllLines(replay).Where(l => !l.StartsWith('#') && l.Trim().Length > 0).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        Assert.Contains(events, e => e.StartsWith("pointer-move ", StringComparison.Ordinal));
        Assert.Contains(events, e => e.StartsWith("pointer-down ", StringComparison.Ordinal));
        var keyboard = new[] { "press", "release", "tap", "keydown", "keyup", "key", "back", "text" };
        Assert.Equal(new[] { "key f1" }, events.Where(e => keyboard.Contains(e.Split(' ')[0])));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
