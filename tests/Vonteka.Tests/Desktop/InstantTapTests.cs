using System.Text.Json;
using Xunit.Abstractions;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// Key taps sent into the window by xdotool on a virtual X server: each tap's press and release
/// reach the window together, between two frames, and must act exactly once.
/// </summary>
public class InstantTapTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-taps-" + Guid.NewGuid().ToString("N"));

    public InstantTapTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// Starts the game in a window, waits for it, then types the <paramref name="taps"/> (xdotool key
    /// names, "sleep" for a pause of a fifth of a second) and waits for the game to end; a last "term"
    /// ends it with a termination signal instead, so that the dumps show the screen as it was.
    /// </summary>
    (int exit, string log, JsonElement scene, JsonElement state) Play(params string[] taps)
    {
        string program = WindowedProgram.CopyTo(folder);
        string scene = Path.Combine(folder, "scene.json"), state = Path.Combine(folder, "state.json");
        // "click X Y": an instant click at that share of the window's width and height.
        string keys = string.Join("\n", taps.Select(t => t == "sleep" ? "sleep 0.2"
            : t == "term" ? "kill -TERM $game"
            : t.StartsWith("click ", StringComparison.Ordinal)
                ? $"xdotool mousemove $((X + WIDTH * {t.Split(' ')[1]} / 1000)) $((Y + HEIGHT * {t.Split(' ')[2]} / 1000)); sleep 0.3; xdotool click 1; sleep 0.2"
                : t.StartsWith("type ", StringComparison.Ordinal) ? $"xdotool type --delay 30 {t[5..]}; sleep 0.1"
                : $"xdotool key --delay 0 {t}; sleep 0.1"));
        string driver = $$"""
            dotnet "{{program}}/vonteka.dll" --seed 1 --dt 0.016666 --data-dir "{{folder}}/data" --dump-scene "{{scene}}" --dump-state "{{state}}" --log "{{folder}}/log.txt" --record "{{folder}}/replay.txt" &
            game=$!
            window=$(timeout 60 xdotool search --sync --name '^Vonteka$' | head -n 1)
            [ -n "$window" ] || { echo "no window"; kill $game; exit 3; }
            xdotool windowfocus --sync "$window" 2>/dev/null || true
            sleep 0.5
            eval "$(xdotool getwindowgeometry --shell "$window")"
            {{keys}}
            # The last taps quit the game (or the signal ends it); a game still running after that has missed some.
            for i in $(seq 100); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
            if kill -0 $game 2>/dev/null; then kill $game; wait $game; echo "the game did not quit"; exit 4; fi
            wait $game
            """;
        var (exit, log) = WindowedSmokeTests.Run("xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", driver);
        WindowedProgram.RequireXServerStarted(exit, log);
        if (File.Exists(Path.Combine(folder, "log.txt"))) log += "\n" + File.ReadAllText(Path.Combine(folder, "log.txt"));
        output.WriteLine(log);
        Assert.True(exit == 0, $"the run ended with {exit}:\n{log}");
        using var doc = JsonDocument.Parse(File.ReadAllText(scene));
        using var stateDoc = JsonDocument.Parse(File.ReadAllText(state));
        return (exit, log, doc.RootElement.Clone(), stateDoc.RootElement.Clone());
    }

    static JsonElement? Find(JsonElement node, string name)
    {
        if (node.GetProperty("name").GetString() == name) return node;
        foreach (var child in node.GetProperty("children").EnumerateArray())
            if (Find(child, name) is { } found) return found;
        return null;
    }

    static bool IsWhite(JsonElement label) => label.GetProperty("color").EnumerateArray().Take(3).All(c => c.GetSingle() == 1f);

    [SkippableFact]
    public void Instant_key_taps_each_act_once()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // START three times ends the splash; two Downs from "Play Game" highlight "More Games" (one
        // lost tap leaves "Rank", one doubled goes to "Config"); Escape asks to quit, Right moves the
        // dialog's focus to "QUIT NOW" and Enter presses it: the game ends only if every tap acted.
        var (_, _, scene, _) = Play("Tab", "Tab", "Tab", "sleep", "Down", "Down", "sleep", "Escape", "sleep", "Right", "Return");
        var highlighted = new[] { "Play Game", "Rank", "More Games", "Config" }.Where(n => IsWhite(Find(scene, n)!.Value)).ToArray();
        Assert.Equal(new[] { "More Games" }, highlighted);
    }

    [SkippableFact]
    public void An_instant_click_on_not_now_closes_the_quit_dialog()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // Escape asks to quit; a click shorter than a frame on "NOT NOW" (left of the popup's middle,
        // 0.37 of the window's width, 0.55 of its height) closes it; Escape asks again and Right and
        // Enter quit. Had the click been lost, the second Escape would answer the first dialog and
        // the game would not end.
        Play("Tab", "Tab", "Tab", "sleep", "Escape", "sleep", "click 370 550", "sleep", "Escape", "sleep", "Right", "Return");
    }

    [SkippableFact]
    public void A_keyboard_player_plays_pauses_answers_the_quit_dialog_and_quits_in_the_window()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // "Play Game", "4 Blocks", "Endless Mode"; after the countdown a move, a turn and a drop;
        // Escape pauses, Backspace asks to quit, Escape answers "NOT NOW", Escape resumes; then
        // Backspace pauses, Backspace asks again, and Right and Enter answer "QUIT NOW".
        var countdown = Enumerable.Repeat("sleep", 20);
        var (_, _, _, state) = Play(new[] { "Tab", "Tab", "Tab", "sleep", "Return", "Down", "Return", "Return" }
            .Concat(countdown)
            .Concat(new[] { "Left", "x", "space", "sleep", "Escape", "sleep", "BackSpace", "sleep", "Escape", "sleep", "Escape" })
            .Concat(countdown)
            .Concat(new[] { "BackSpace", "sleep", "BackSpace", "sleep", "Right", "Return" }).ToArray());
        Assert.Equal(1003, state.GetProperty("currentView").GetInt32());
        Assert.True(state.GetProperty("mScore").GetInt64() > 0, "the drop did not score");
        Assert.True(state.GetProperty("isPause").GetBoolean());
    }

    [SkippableFact]
    public void F2_over_the_F1_list_takes_the_keys_in_the_window_and_both_close_in_turn()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // F1 over the main menu, F2 over the list; Up three times and Enter turn MOTION to REDUCED; Escape closes
        // F2, Escape the list (drawn order is checked in process), and Escape, Right and Enter then answer
        // the main menu's quit dialog: had either overlay been left open, the game would not quit.
        Play("Tab", "Tab", "Tab", "sleep", "F1", "sleep", "F2", "sleep", "Up", "Up", "Up", "Return", "sleep", "Escape", "sleep", "Escape", "sleep",
            "Escape", "sleep", "Right", "Return");
        using var desktop = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "data", "desktop.json")));
        Assert.True(desktop.RootElement.GetProperty("ReducedMotion").GetBoolean());
    }

    /// <summary>The text of the label at that path of node names under the scene's root, or null.</summary>
    static string? Text(JsonElement scene, string path)
    {
        var node = scene;
        foreach (var name in path.Split('/'))
        {
            if (node.GetProperty("children").EnumerateArray().Where(c => c.GetProperty("name").GetString() == name).ToArray() is not [var child]) return null;
            node = child;
        }
        return node.TryGetProperty("text", out var text) ? text.GetString() : null;
    }

    [SkippableFact]
    public void F2_on_top_of_the_F1_list_shows_F11_and_its_own_steps_at_once()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // F1, then F2 over it; Up twice and Right step HOLD FIRST to 0.35 s; F11 turns the window
        // fullscreen. The signal ends the run with both overlays open, so the dump shows them as drawn.
        var (_, _, scene, _) = Play("Tab", "Tab", "Tab", "sleep", "F1", "sleep", "F2", "sleep", "Up", "Up", "Right", "sleep", "F11", "sleep", "sleep", "term");
        var cover = scene.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "CoverPanel");
        var overlays = cover.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToList();
        Assert.True(overlays.IndexOf("ControlsView") >= 0 && overlays.IndexOf("ControlsView") < overlays.IndexOf("DesktopView"), string.Join(", ", overlays));
        Assert.Equal("WINDOW     : FULLSCREEN", Text(scene, "CoverPanel/DesktopView/Popup/Window Row/Text"));
        Assert.Equal("HOLD FIRST : 0.35 S", Text(scene, "CoverPanel/DesktopView/Popup/HoldDelay Row/Text"));
        using var desktop = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "data", "desktop.json")));
        Assert.Equal(350, desktop.RootElement.GetProperty("HoldDelayMs").GetInt32());
    }

    [SkippableFact]
    public void Closing_F2_and_F1_over_a_running_game_with_Escape_resumes_it_through_the_countdown()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // A game past its countdown; F1 and F2 over it, then Escape twice: the signal comes a fifth of a
        // second later, inside the new countdown, so the pieces must not be falling yet.
        var countdown = Enumerable.Repeat("sleep", 20);
        var (_, _, scene, state) = Play(new[] { "Tab", "Tab", "Tab", "sleep", "Return", "Down", "Return", "Return" }
            .Concat(countdown)
            .Concat(new[] { "F1", "sleep", "F2", "sleep", "Escape", "Escape", "sleep", "term" }).ToArray());
        Assert.Equal(1003, state.GetProperty("currentView").GetInt32());
        Assert.False(state.GetProperty("isPause").GetBoolean(), "the game stayed paused");
        Assert.False(state.GetProperty("isPlaying").GetBoolean(), "the pieces fell at once");
        Assert.True(Find(scene, "ReadyGoView")?.GetProperty("active").GetBoolean(), "no countdown");
        Assert.Null(Find(scene, "DesktopView"));
        Assert.Null(Find(scene, "ControlsView"));
    }

    [SkippableFact]
    public void A_name_typed_into_the_window_is_kept_and_recorded_as_text()
    {
        WindowedProgram.RequireTools("xvfb-run", "xdotool");
        // "Rank", up to "NAME", Enter opens the editor; "Zed" is typed (Z is FALL's key, D RIGHT's),
        // Enter keeps it; Escape closes the board screen and Escape, Right and Enter quit from the menu.
        Play("Tab", "Tab", "Tab", "sleep", "Down", "Return", "sleep", "Up", "Return", "sleep", "type Zed", "sleep", "Return", "sleep",
            "Escape", "sleep", "Escape", "sleep", "Right", "Return");
        using var profile = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "data", "data", "profile.json")));
        Assert.Equal("Zed", profile.RootElement.GetProperty("name").GetString());
        // The replay holds the typing as text lines, however the frames cut it.
        var texts = File.ReadAllLines(Path.Combine(folder, "replay.txt")).Where(l => l.Contains(" text ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf('"') + 1)..^1]);
        Assert.Equal("Zed", string.Concat(texts));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
