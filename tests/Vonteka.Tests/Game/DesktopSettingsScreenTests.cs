/*
 * Runs the F2 settings screen through the real controller, with a settings file in a temporary
 * folder and a fake window. The constructor hands both to the engine while the harness is being
 * built. A test then opens the screen with F2, walks to a row with FocusOn, and taps to change it.
 * It checks the result in two places: Row gives the text on screen, and Saved reads desktop.json
 * afresh. The closing tests read hand-written json and watch the board after a hard drop with
 * motion reduced and full.
 */
using Vonteka.Platform;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;
using static Vonteka.Game.GameController;

namespace Vonteka.Tests.Game;

/// <summary>The F2 screen through the controller, with desktop.json in a folder of its own and a window that records what it is asked.</summary>
[Collection("StaticData")]
public sealed class DesktopSettingsScreenTests : IDisposable
{
    /// <summary>
    /// Keeps real state instead of merely noting calls, because the rows show what the window
    /// reports after a toggle. Toggles counts the requests, so one key press that asks twice is
    /// noticed even though the state would end up unchanged.
    /// </summary>
    sealed class FakeWindow : IDesktopWindow
    {
        public bool Fullscreen { get; private set; }
        public int Toggles { get; private set; }
        public void ToggleFullscreen() { Fullscreen = !Fullscreen; Toggles++; }
        public bool IntegerScale { get; set; }
        public bool InScreenView { get; private set; }
        public void ToggleView() => InScreenView = !InScreenView;
    }

    readonly TempFolder folder = new();
    readonly FakeWindow window = new();
    readonly GameHarness h;

    public DesktopSettingsScreenTests()
    {
        h = new GameHarness(withEngine: e =>
        {
            e.DesktopSettings = new DesktopSettingsFile(folder.Path);
            e.Window = window;
        });
        h.Step(2);
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// folder, removed here.
    /// </summary>
    public void Dispose() => folder.Dispose();

    void Key(DesktopKey key)
    {
        h.Queue(new InputEvent(InputKind.Key, Key: key));
        h.Step();
    }

    /// <summary>
    /// Opens the file anew on each read, so a value that was changed in memory but not written
    /// cannot pass.
    /// </summary>
    DesktopSettings Saved => new DesktopSettingsFile(folder.Path).Current;

    /// <summary>
    /// Row nodes are named after the enum member: DesktopRow.Music is found as "Music Row".
    /// </summary>
    string Row(DesktopRow row) => h.Engine.Scene.Root.Find(row + " Row")!.Find("Text")!.Label!.Text;

    /// <summary>
    /// Needs a freshly opened screen and an enum in the order of the rows on screen, with Close
    /// last. HoldPeriod lies one tap above Close and HoldDelay two. The closing assertion catches a
    /// row that was added or moved in one of the two places alone.
    /// </summary>
    void FocusOn(DesktopRow row)
    {
        // The focus starts on CLOSE, the last row; up moves it one row.
        for (int i = (int)DesktopRow.Close; i > (int)row; i--) h.Tap(PadButton.Up);
        Assert.Equal(row + " Row", h.Game.desktopModal!.Focused!.Name);
    }

    [Fact]
    public void F2_opens_the_screen_on_close_and_volumes_step_within_0_to_10_and_are_written_at_once()
    {
        Key(DesktopKey.F2);
        Assert.True(h.Game.DesktopScreenOpen);
        Assert.Equal("Close Row", h.Game.desktopModal!.Focused!.Name);
        Assert.Equal("MUSIC      : 10", Row(DesktopRow.Music));

        FocusOn(DesktopRow.Music);
        h.Tap(PadButton.Right);
        // Right at the upper limit leaves 10 as it is, so the two taps of left that follow give 8.
        // Had the value run past the limit unseen, they would give 9.
        Assert.Equal(10, Saved.MusicVolume);
        h.Tap(PadButton.Left);
        h.Tap(PadButton.Left);
        Assert.Equal(8, Saved.MusicVolume);
        Assert.Equal("MUSIC      :  8", Row(DesktopRow.Music));

        // A steps on and wraps from 10 to 0.
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.Equal(0, Saved.EffectsVolume);
        h.Tap(PadButton.A);
        Assert.Equal(1, Saved.EffectsVolume);

        Key(DesktopKey.Escape);
        Assert.False(h.Game.DesktopScreenOpen);
        // The view has to be out of the scene tree and not just hidden, since later searches by
        // name start from the root.
        Assert.Null(h.Engine.Scene.Root.Find("DesktopView"));
        // Opened with F2, it closes to the game, not to the controls overlay.
        Assert.Null(h.Engine.Scene.Root.Find("ControlsView"));
        Assert.False(h.Engine.Scene.Modals.IsOpen);
    }

    [Fact]
    public void The_controls_overlay_links_to_the_screen()
    {
        // Past the splash to the main menu, where F1 opens the controls.
        for (int i = 0; i < 600 && h.Game.currentView != (int)TAG.VIEW_MAIN; i++)
        {
            // The loop ends as soon as the main menu shows. Its 600 rounds are a bound, so a
            // launch that never gets there fails below instead of hanging the run.
            h.Tap(PadButton.Start);
            h.Step(10);
        }
        Key(DesktopKey.F1);
        var controls = h.Engine.Scene.Root.Find("ControlsView")!;
        // Three taps from the Close button lead past Quit and Change to Desktop Button, which
        // Enter then works.
        h.Tap(PadButton.Left);
        h.Tap(PadButton.Left);
        h.Tap(PadButton.Left);
        Key(DesktopKey.Enter);
        Assert.True(h.Game.DesktopScreenOpen);
        // The screen opens over the list, drawn above it, and takes the input; F1 leaves the list where it is.
        var desktop = h.Game.desktopView!;
        Assert.Same(desktop, h.Engine.Scene.Modals.Top?.Root);
        Assert.Same(controls.Parent, desktop.Parent);
        Assert.True(desktop.SiblingIndex > controls.SiblingIndex);
        Key(DesktopKey.F1);
        Assert.Same(desktop, h.Engine.Scene.Modals.Top?.Root);
        h.Tap(PadButton.Up);
        // The focus moved on the settings screen, which shows that the tap went there and not to
        // the list underneath.
        Assert.Equal("HoldPeriod Row", h.Game.desktopModal!.Focused!.Name);

        // Leaving it goes back to the list under it, its focus where it was, and the list then closes to the menu.
        Key(DesktopKey.Escape);
        Assert.False(h.Game.DesktopScreenOpen);
        Assert.Same(controls, h.Engine.Scene.Modals.Top?.Root);
        Assert.Equal("Desktop Button", h.Engine.Scene.Modals.Top?.Focused?.Name);
        // F2 over the list opens the same screen on top of it.
        Key(DesktopKey.F2);
        Assert.Same(h.Game.desktopView, h.Engine.Scene.Modals.Top?.Root);
        Assert.True(h.Game.desktopView!.SiblingIndex > controls.SiblingIndex);
        // The first Escape closes the settings screen and the second the list under it; one key
        // must not close both.
        Key(DesktopKey.Escape);
        Key(DesktopKey.Escape);
        Assert.Null(h.Engine.Scene.Root.Find("ControlsView"));
        Assert.False(h.Engine.Scene.Modals.IsOpen);
        Assert.Equal((int)TAG.VIEW_MAIN, h.Game.currentView);
    }

    [Theory]
    [InlineData(DesktopRow.FocusLoss, "FOCUS LOST : PLAY ON")]
    [InlineData(DesktopRow.Unfocused, "UNFOCUSED  : MUTE")]
    [InlineData(DesktopRow.Motion, "MOTION     : REDUCED")]
    public void A_switch_turns_over_is_shown_and_written(DesktopRow row, string shown)
    {
        Key(DesktopKey.F2);
        FocusOn(row);
        h.Tap(PadButton.A);
        Assert.Equal(shown, Row(row));
        var saved = Saved;
        // PauseOnFocusLoss is on by default and is therefore negated, so that true means "turned
        // over" in all three places. For the Motion row both sides read (false, false, true),
        // which also shows that the other two switches were left alone.
        Assert.Equal((row == DesktopRow.FocusLoss, row == DesktopRow.Unfocused, row == DesktopRow.Motion),
            (!saved.PauseOnFocusLoss, saved.MuteWhenUnfocused, saved.ReducedMotion));
    }

    [Fact]
    public void The_window_rows_ask_the_window_and_show_what_it_says()
    {
        Key(DesktopKey.F2);
        FocusOn(DesktopRow.Window);
        h.Tap(PadButton.Right);
        Assert.Equal(1, window.Toggles);
        Assert.Equal("WINDOW     : FULLSCREEN", Row(DesktopRow.Window));
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.True(window.InScreenView);
        Assert.Equal("VIEW       : SCREEN", Row(DesktopRow.View));
        // F3 is the window's as well; the layout under the screen stays.
        Key(DesktopKey.F3);
        // F3 turned the view back without moving the focus, so one tap down from the View row
        // still leads to Scale.
        Assert.False(window.InScreenView);
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.True(window.IntegerScale);
        Assert.Equal("SCALE      : WHOLE PIXELS", Row(DesktopRow.Scale));
        // F11 is the window's under the screen too, and the screen shows the change at once.
        Key(DesktopKey.F11);
        // The second request, after the one made from the Window row, brings the window back from
        // fullscreen.
        Assert.Equal(2, window.Toggles);
        Assert.Equal("WINDOW     : WINDOWED", Row(DesktopRow.Window));
    }

    [Fact]
    public void The_hold_repeat_rows_step_within_their_ranges_set_the_run_and_are_written()
    {
        Key(DesktopKey.F2);
        Assert.Equal("HOLD FIRST : 0.30 S", Row(DesktopRow.HoldDelay));
        Assert.Equal("HOLD EVERY : 0.10 S", Row(DesktopRow.HoldPeriod));
        FocusOn(DesktopRow.HoldDelay);
        h.Tap(PadButton.Left);
        Assert.Equal("HOLD FIRST : 0.25 S", Row(DesktopRow.HoldDelay));
        // The engine counts in seconds and the file in milliseconds: one step down from 0.30 is
        // 0.25 in the engine and 250 in desktop.json.
        Assert.Equal((0.25f, 250), (h.Engine.HoldRepeat.Delay, Saved.HoldDelayMs));
        // Five taps of 50 ms lead from 250 to 500, and the other five must stop at that limit.
        // Unlike A, the arrows do not wrap.
        for (int i = 0; i < 10; i++) h.Tap(PadButton.Right);
        Assert.Equal(500, Saved.HoldDelayMs);
        // A steps on and wraps from the longest to the shortest.
        h.Tap(PadButton.A);
        Assert.Equal((0.1f, 100), (h.Engine.HoldRepeat.Delay, Saved.HoldDelayMs));

        h.Tap(PadButton.Down);
        // More taps than the way down needs, so those that come after the limit was reached must
        // leave 20 ms standing.
        for (int i = 0; i < 20; i++) h.Tap(PadButton.Left);
        Assert.Equal("HOLD EVERY : 0.02 S", Row(DesktopRow.HoldPeriod));
        Assert.Equal((0.02f, 20), (h.Engine.HoldRepeat.Period, Saved.HoldPeriodMs));
        for (int i = 0; i < 30; i++) h.Tap(PadButton.Right);
        Assert.Equal(200, Saved.HoldPeriodMs);
    }

    /// <summary>
    /// Times outside the range are drawn to the nearer limit, 5000 to 500 and 1 to 20. A missing
    /// one takes its default, 300 for the delay and 100 for the period.
    /// </summary>
    [Theory]
    [InlineData("{\"HoldDelayMs\": 5000, \"HoldPeriodMs\": 1}", 500, 20)]
    [InlineData("{\"HoldDelayMs\": 150}", 150, 100)]
    [InlineData("{}", 300, 100)]
    public void Hold_repeat_times_read_from_desktop_json_stay_within_their_ranges(string json, int delay, int period)
    {
        File.WriteAllText(Path.Combine(folder.Path, DesktopSettingsFile.FILE_NAME), json);
        Assert.Equal((delay, period), (Saved.HoldDelayMs, Saved.HoldPeriodMs));
    }

    [Fact]
    public void Reduced_motion_keeps_the_board_still_after_a_hard_drop()
    {
        var settings = h.Engine.DesktopSettings!;
        var still = GameHarness.Playing(4, false);
        // Both harnesses now share one settings object, so the flag set on settings.Current below
        // governs this game as well.
        still.Engine.DesktopSettings = settings;
        settings.Current.ReducedMotion = true;
        var rest = still.Game.gameBoard.LocalPosition;
        still.Tap(PadButton.B);
        // Compared on each frame, because a bounce ends where it began and a single look at the
        // end would miss it.
        for (int i = 0; i < 30; i++)
        {
            still.Step();
            Assert.Equal(rest, still.Game.gameBoard.LocalPosition);
        }
        settings.Current.ReducedMotion = false;
        // The same game with the flag off has to move. Without this half, the test would also pass
        // if a hard drop never bounced the board.
        still.Tap(PadButton.B);
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            still.Step();
            moved |= still.Game.gameBoard.LocalPosition != rest;
        }
        Assert.True(moved, "the board did not bounce with full motion");
    }
}
