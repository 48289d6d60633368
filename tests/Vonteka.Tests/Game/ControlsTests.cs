/*
 * Queues input events and steps the harness, then reads the outcome from the top modal's focused
 * node, from label texts and from the engine's Controls. Tests begin in the main menu through
 * InMainMenu or in a running game through GameHarness.Playing. The focus walks from button to
 * button, so a stroke more or less in the middle of a test shifts everything after it. The later
 * tests cover how a lost pad and an opened overlay pause a game, and when the game may go on.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The F1 controls overlay and the controls screen that rebinds the pad, driven by keys as a player would.</summary>
[Collection("StaticData")]
public class ControlsTests
{
    /// <summary>
    /// Three taps of START lead from the launch to the main menu. The settings file lives in a
    /// memory folder, so a test can rebind buttons and read the stored bindings without touching a
    /// disk.
    /// </summary>
    static GameHarness InMainMenu()
    {
        var h = new GameHarness();
        h.Engine.DesktopSettings = new DesktopSettingsFile(new MemoryDocumentFolder().Open(DesktopSettingsFile.FILE_NAME));
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        return h;
    }

    /// <summary>
    /// The step is part of the stroke: a queued event has no effect until a step takes it, and the
    /// assertions follow at once.
    /// </summary>
    static void Key(GameHarness h, DesktopKey key)
    {
        h.Queue(new InputEvent(InputKind.Key, Key: key));
        h.Step();
    }

    /// <summary>A key stroke on a pad button: it acts when pressed.</summary>
    static void Stroke(GameHarness h, PadButton b)
    {
        // Press and release go into separate steps, so two strokes of the same button in a row
        // count as two presses.
        h.Queue(new InputEvent(InputKind.PadPress, b, ActsOnPress: true));
        h.Step();
        h.Queue(new InputEvent(InputKind.PadRelease, b, ActsOnPress: true));
        h.Step();
    }

    /// <summary>
    /// Joining with a line break lets a test look for the start of a row, as "\nA  " does, without
    /// hitting the same letter inside a key list.
    /// </summary>
    static string Rows(Node view) => string.Join("\n", AllLabels(view).Where(l => l.Node!.Name == "Row").Select(l => l.Text));

    static IEnumerable<Label> AllLabels(Node n)
    {
        var all = new List<Node>();
        n.CollectDescendants(all);
        return all.Where(c => c.Label != null).Select(c => c.Label!);
    }

    /// <summary>
    /// Null when no modal is open or when the top one has no focus, so a failed comparison can also
    /// mean that the view never opened.
    /// </summary>
    static string? Focused(GameHarness h) => h.Engine.Scene.Modals.Top?.Focused?.Name;

    [Fact]
    public void F1_lists_each_pad_button_with_its_keys_and_gamepad_buttons_and_closes_again()
    {
        var h = InMainMenu();
        Key(h, DesktopKey.F1);
        var view = h.Game.coverPanel.FindChild("ControlsView")!;
        string rows = Rows(view);
        Assert.Contains("LEFT    LEFT, A          DPAD LEFT", rows);
        // A and B under the labels printed on the console's pad.
        Assert.Contains("ROTATE  ", rows);
        Assert.Contains("FALL    Z, SPACE, J      BTN DOWN, BTN LEFT", rows);
        Assert.DoesNotContain("\nA  ", rows);
        Assert.DoesNotContain("\nB  ", rows);
        Assert.Contains("START   TAB              START", rows);
        Assert.Contains("BACK    BACKSPACE        BACK", rows);
        Assert.Equal("Close Button", Focused(h));
        // F1 closes what F1 opened. The second round closes with Escape, which must not also leave
        // the main menu.
        Key(h, DesktopKey.F1);
        Assert.Null(h.Game.coverPanel.FindChild("ControlsView"));
        Key(h, DesktopKey.F1);
        Key(h, DesktopKey.Escape);
        Assert.Null(h.Game.coverPanel.FindChild("ControlsView"));
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
    }

    [Fact]
    public void The_overlays_QUIT_opens_the_quit_dialog_over_it()
    {
        var h = InMainMenu();
        Key(h, DesktopKey.F1);
        // The overlay opens on Close Button and left walks away from it: one stroke reaches Quit
        // Button, two reach Change Button, three Desktop Button.
        Stroke(h, PadButton.Left);
        Assert.Equal("Quit Button", Focused(h));
        h.Queue(new InputEvent(InputKind.Click, Name: "Quit Button"));
        h.Step();
        Assert.NotNull(h.Game.coverPanel.Find("Ok Button"));
        // The dialog starts on Cancel, so a second Enter out of habit does not end the run.
        Assert.Equal("Cancel Button", Focused(h));
        // NOT NOW leaves the list as it was; QUIT NOW ends the run.
        Key(h, DesktopKey.Escape);
        Assert.Null(h.Game.coverPanel.Find("Ok Button"));
        Assert.Equal("Quit Button", Focused(h));
        Assert.False(h.Engine.QuitRequested);
        // The focus came back to Quit Button, so Enter opens the dialog a second time. Without
        // that there would be no Ok Button to click.
        Key(h, DesktopKey.Enter);
        h.Queue(new InputEvent(InputKind.Click, Name: "Ok Button"));
        h.Step();
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void The_title_screen_names_the_controls_key()
    {
        // No START is tapped here, so the harness still stands where the launch leaves it.
        var h = new GameHarness();
        Assert.Contains(AllLabels(h.Game.mainPanel), l => l.Text == "F1: CONTROLS");
    }

    [Fact]
    public void A_pad_button_is_rebound_from_the_controls_screen_and_a_key_taken_from_another_button_leaves_it()
    {
        var h = InMainMenu();
        Key(h, DesktopKey.F1);
        Stroke(h, PadButton.Left);
        Stroke(h, PadButton.Left);
        Assert.Equal("Change Button", Focused(h));
        Key(h, DesktopKey.Enter);
        Assert.NotNull(h.Game.coverPanel.FindChild("BindingsView"));
        Assert.Equal("Back Button", Focused(h));
        // Left and right go between BACK and RESET; up from either goes into the list, from PAUSE upwards.
        Stroke(h, PadButton.Left);
        Assert.Equal("Reset Button", Focused(h));
        Stroke(h, PadButton.Right);
        Assert.Equal("Back Button", Focused(h));
        Stroke(h, PadButton.Up);
        Assert.Equal("Bind PAUSE", Focused(h));
        // Left has no neighbour inside the list, so the focus must stay on the row and not jump to
        // RESET.
        Stroke(h, PadButton.Left);
        Assert.Equal("Bind PAUSE", Focused(h));
        Stroke(h, PadButton.Up);
        Assert.Equal("Bind START", Focused(h));
        Stroke(h, PadButton.Up);
        Stroke(h, PadButton.Up);
        Assert.Equal("Bind A", Focused(h));
        Assert.StartsWith("ROTATE  ", h.Engine.Scene.Root.Find("Bind A")!.Find("Text")!.Label!.Text);
        Key(h, DesktopKey.Enter);
        // A CaptureRequest other than 0 means that the screen is waiting for an input to bind; 0
        // means that nothing is awaited.
        Assert.NotEqual(0, h.Engine.Controls.CaptureRequest);
        Assert.Contains("ADD IT TO ROTATE", h.Engine.Scene.Root.Find("BindingsView")!.Find("Prompt")!.Label!.Text);
        // The awaited key comes back as a Captured event, which the test queues itself. Sent as an
        // ordinary key event it would not carry the InputName that the binding needs.
        h.Queue(new InputEvent(InputKind.Captured, Input: InputName.Of(KeyName.Z)));
        h.Step();
        Assert.Equal(0, h.Engine.Controls.CaptureRequest);
        // Added to ROTATE's keys, and taken from FALL's.
        Assert.Equal(new[] { "Key.X", "Key.K", "Key.Z", "Gamepad.RightFaceRight" }, h.Engine.Controls.InputsOf(PadButton.A).Select(i => i.ToString()));
        // An input belongs to one pad button at a time. Z was among FALL's keys, so giving it to
        // ROTATE has to take it away there, or one key would do both.
        Assert.DoesNotContain(InputName.Of(KeyName.Z), h.Engine.Controls.InputsOf(PadButton.B));
        // The settings keep the button's whole list under its lower-case name, gamepad input
        // included, and not just the key that was added.
        Assert.Equal(new[] { "Key.X", "Key.K", "Key.Z", "Gamepad.RightFaceRight" }, h.Engine.DesktopSettings!.Current.Bindings!["a"]);
        // The F1 list under the screen shows the new binding at once.
        Assert.Contains("ROTATE  X, K, Z ", Rows(h.Game.coverPanel.FindChild("ControlsView")!));
        // One of ROTATE's own keys is removed.
        Key(h, DesktopKey.Enter);
        // A capture works as a toggle: Z was new to ROTATE and was added, while K is already there
        // and is taken out. X, K, Z becomes X, Z, and the gamepad button stays.
        h.Queue(new InputEvent(InputKind.Captured, Input: InputName.Of(KeyName.K)));
        h.Step();
        Assert.Equal(new[] { "Key.X", "Key.Z", "Gamepad.RightFaceRight" }, h.Engine.Controls.InputsOf(PadButton.A).Select(i => i.ToString()));

        // Escape while a key is awaited only stops the wait; the screen stays.
        Key(h, DesktopKey.Enter);
        Key(h, DesktopKey.Escape);
        Assert.Equal(0, h.Engine.Controls.CaptureRequest);
        Assert.NotNull(h.Game.coverPanel.FindChild("BindingsView"));
        Assert.Equal(new[] { "Key.X", "Key.Z", "Gamepad.RightFaceRight" }, h.Engine.Controls.InputsOf(PadButton.A).Select(i => i.ToString()));

        // Down to RESET brings the defaults back, and they are stored as such.
        for (int i = 0; i < 4; i++) Stroke(h, PadButton.Down);
        // Four strokes down from the A row pass one row, then START and PAUSE, and end on RESET.
        Assert.Equal("Reset Button", Focused(h));
        Stroke(h, PadButton.A);
        Assert.True(h.Engine.Controls.IsDefault());
        // Defaults are stored as null and not as a written-out list, so null and IsDefault must
        // agree after a reset.
        Assert.Null(h.Engine.DesktopSettings.Current.Bindings);
        // BACK returns to the F1 overlay the screen was opened over; closing that leaves the menu bare.
        Key(h, DesktopKey.Escape);
        Assert.Null(h.Game.coverPanel.FindChild("BindingsView"));
        Assert.NotNull(h.Game.coverPanel.FindChild("ControlsView"));
        Assert.Equal("Change Button", Focused(h));
        Key(h, DesktopKey.Escape);
        Assert.Null(h.Game.coverPanel.FindChild("ControlsView"));
        // The panel that carries the overlays is switched off once the last of them has closed; a
        // panel left active would mean that the menu is still covered.
        Assert.False(h.Game.coverPanel.ActiveSelf);
    }

    [Fact]
    public void Taking_a_pad_buttons_only_input_is_refused_on_screen_and_the_screen_waits_for_another()
    {
        var h = InMainMenu();
        h.Engine.Controls.Bind(PadButton.Pause, InputName.Of(KeyName.P), out _);   // PAUSE keeps only its gamepad button
        Key(h, DesktopKey.F1);
        Stroke(h, PadButton.Left);
        Stroke(h, PadButton.Left);
        Key(h, DesktopKey.Enter);
        Stroke(h, PadButton.Up);
        Assert.Equal("Bind PAUSE", Focused(h));
        Stroke(h, PadButton.Up);
        Key(h, DesktopKey.Enter);   // START's row waits
        // RightFaceUp is all that PAUSE has left. Moving it to START would leave PAUSE without any
        // input, so the binding is refused and both buttons stay as they were.
        h.Queue(new InputEvent(InputKind.Captured, Input: InputName.Of(GamepadButtonName.RightFaceUp)));
        h.Step();

        Assert.Equal(new[] { "Gamepad.RightFaceUp" }, h.Engine.Controls.InputsOf(PadButton.Pause).Select(i => i.ToString()));
        Assert.True(h.Engine.Controls.CaptureRequest != 0);
        Assert.StartsWith("BTN UP IS PAUSE'S ONLY INPUT: PRESS ANOTHER", h.Engine.Scene.Root.Find("BindingsView")!.Find("Prompt")!.Label!.Text);
        // The wait is still on after the refusal, so Q is taken without another Enter on the row.
        h.Queue(new InputEvent(InputKind.Captured, Input: InputName.Of(KeyName.Q)));
        h.Step();
        Assert.False(h.Engine.Controls.CaptureRequest != 0);
        Assert.Contains(InputName.Of(KeyName.Q), h.Engine.Controls.InputsOf(PadButton.Start));
    }

    /// <summary>
    /// The key counts in the Key case alone, and None fills the place in the others. The PadPress
    /// case sends a full stroke of B, since a pad press needs a button and a release.
    /// </summary>
    [Theory]
    [InlineData(InputKind.Back, DesktopKey.None)]
    [InlineData(InputKind.Key, DesktopKey.Escape)]
    [InlineData(InputKind.PadPress, DesktopKey.None)]
    public void Each_way_back_from_the_controls_screen_returns_to_the_F1_overlay(InputKind kind, DesktopKey key)
    {
        var h = InMainMenu();
        Key(h, DesktopKey.F1);
        Stroke(h, PadButton.Left);
        Stroke(h, PadButton.Left);
        Key(h, DesktopKey.Enter);
        Assert.NotNull(h.Game.coverPanel.FindChild("BindingsView"));
        if (kind == InputKind.PadPress) Stroke(h, PadButton.B);
        else
        {
            h.Queue(new InputEvent(kind, Key: key));
            h.Step();
        }
        Assert.Null(h.Game.coverPanel.FindChild("BindingsView"));
        Assert.NotNull(h.Game.coverPanel.FindChild("ControlsView"));
        Assert.True(h.Game.coverPanel.ActiveSelf);
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
    }

    [Fact]
    public void A_pad_lost_in_a_game_pauses_it_and_in_a_menu_changes_nothing()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.Queue(new InputEvent(InputKind.PadLost));
        h.Step();
        Assert.True(h.Game.isPause);
        Assert.NotNull(h.Game.pauseLayer);
        // Already paused: it stays so (a second loss does not resume it).
        h.Queue(new InputEvent(InputKind.PadLost));
        h.Step();
        Assert.True(h.Game.isPause);

        // A separate harness, because the one above is in the middle of a paused game.
        var menu = InMainMenu();
        menu.Queue(new InputEvent(InputKind.PadLost));
        menu.Step();
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, menu.Game.currentView);
        Assert.False(menu.Game.isPause);
    }

    [Theory]
    [InlineData(DesktopKey.F1)]
    [InlineData(DesktopKey.F2)]
    public void A_game_under_an_overlay_waits_and_resumes_through_the_countdown_as_PAUSE_does(DesktopKey overlay)
    {
        var h = GameHarness.Playing(4, stage: false);
        h.Engine.DesktopSettings = new DesktopSettingsFile(new MemoryDocumentFolder().Open(DesktopSettingsFile.FILE_NAME));
        // Copied into a list, so the later comparisons are with the cells as they stood when the
        // overlay opened.
        var cells = h.Current.ToList();
        Key(h, overlay);
        Assert.True(h.Engine.Scene.Modals.IsOpen);
        Assert.True(h.Game.isPause);
        // Three seconds would move a piece in play; unchanged cells show that the game really
        // waits and does not just carry the pause flag.
        h.Run(3f);
        Assert.Equal(cells, h.Current.ToList());
        Key(h, DesktopKey.Escape);
        Assert.False(h.Engine.Scene.Modals.IsOpen);
        h.Step();
        // The countdown runs first (an overlay opened on the frame after the first countdown ended
        // must not leave the second one stuck): the piece has not moved when it is half over.
        Assert.False(h.Game.isPause);
        // Neither paused nor playing is the state of the countdown, during which mReadyGoView is
        // set. isPlaying turns true when it has run out.
        Assert.False(h.Game.isPlaying);
        Assert.NotNull(h.Game.mReadyGoView);
        h.Run(0.5f);
        Assert.Equal(cells, h.Current.ToList());
        h.Run(4f);
        Assert.True(h.Game.isPlaying);
        Assert.NotEqual(cells, h.Current.ToList());
    }

    [Fact]
    public void A_game_paused_before_an_overlay_stays_paused_when_it_closes()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.Tap(PadButton.Pause);
        // Closing an overlay may resume just the pause that the overlay made. This game was paused
        // by the player first, so its pause layer must still be there three seconds after Escape.
        Key(h, DesktopKey.F1);
        Key(h, DesktopKey.Escape);
        h.Run(3f);
        Assert.True(h.Game.isPause);
        Assert.NotNull(h.Game.pauseLayer);
    }
}
