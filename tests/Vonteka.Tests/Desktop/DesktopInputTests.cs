/*
 * Feeds a fake input device to the desktop input and checks the events that come out of each
 * polled frame. A test changes the device's keys, buttons, stick, mouse or window state, then
 * polls; nothing is reported until that poll, and the result depends on what earlier polls saw.
 * Strokes are compared as short words, pointer events by their world position. Tests of rebinding,
 * capturing, typing and pad names build a second input on the same device, with pad controls they
 * can change and read.
 */
using System.Numerics;
using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Platform;

namespace Vonteka.Tests.Desktop;

public class DesktopInputTests
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so held keys and polled
    /// state do not leak from one test to another.
    /// </summary>
    readonly TestInputDevice device = new();
    readonly DesktopInput input;
    // A 540 x 1200 logical screen shown in a window twice as wide: bars of 270 px at the sides.
    readonly Letterbox box = Letterbox.Fit(1080, 1200, 540, 1200);
    /// <summary>
    /// World units have their origin in the middle of the picture and y upwards. 733.3333 is half
    /// the height, so one of the 1200 pixels is about 1.222 units.
    /// </summary>
    readonly ScreenSpace space = ScreenSpace.Of(540, 1200, 733.3333f);

    public DesktopInputTests()
    {
        // Without pad controls passed in, the default bindings apply, which the Strokes table
        // lists.
        input = new DesktopInput(device);
    }

    /// <summary>
    /// One call is one frame. The list is new each time, so it holds just what this poll reported.
    /// </summary>
    List<InputEvent> Frame()
    {
        var events = new List<InputEvent>();
        input.Poll(box, space, events);
        return events;
    }

    /// <summary>The events of <paramref name="frames"/> frames, as "kind button" words.</summary>
    List<string> Frames(int frames)
    {
        // The frames are joined into one list, so a single expected word over many frames also
        // proves that nothing repeated.
        var all = new List<string>();
        for (int i = 0; i < frames; i++) all.AddRange(Frame().Select(Describe));
        return all;
    }

    /// <summary>
    /// Positions are left out of the words, so the pointer tests look at the events themselves.
    /// </summary>
    static string Describe(InputEvent e) => e.Kind switch
    {
        InputKind.PadPress or InputKind.PadRelease => $"{e.Kind} {e.Button}",
        InputKind.Key => $"Key {e.Key}",
        InputKind.Captured => $"Captured {e.Input}",
        _ => e.Kind.ToString(),
    };

    /// <summary>
    /// The first column is typed as object so that keyboard keys and gamepad buttons can share one
    /// theory; Hold tells them apart by their runtime type.
    /// </summary>
    public static TheoryData<object, PadButton> Strokes => new()
    {
        { KeyboardKey.Left, PadButton.Left }, { KeyboardKey.A, PadButton.Left },
        { KeyboardKey.Right, PadButton.Right }, { KeyboardKey.D, PadButton.Right },
        { KeyboardKey.Up, PadButton.Up }, { KeyboardKey.W, PadButton.Up },
        { KeyboardKey.Down, PadButton.Down }, { KeyboardKey.S, PadButton.Down },
        { KeyboardKey.X, PadButton.A }, { KeyboardKey.K, PadButton.A },
        { KeyboardKey.Z, PadButton.B }, { KeyboardKey.Space, PadButton.B }, { KeyboardKey.J, PadButton.B },
        { KeyboardKey.Tab, PadButton.Start },
        { KeyboardKey.P, PadButton.Pause },
        { GamepadButton.LeftFaceLeft, PadButton.Left },
        { GamepadButton.LeftFaceRight, PadButton.Right },
        { GamepadButton.LeftFaceUp, PadButton.Up },
        { GamepadButton.LeftFaceDown, PadButton.Down },
        { GamepadButton.RightFaceRight, PadButton.A },
        { GamepadButton.RightFaceDown, PadButton.B },
        { GamepadButton.RightFaceLeft, PadButton.B },
        { GamepadButton.RightFaceUp, PadButton.Pause },
        { GamepadButton.MiddleRight, PadButton.Start },
    };

    void Hold(object input, bool down)
    {
        // The guarded case has to stand before the plain one of the same type: the plain case
        // would match presses as well and must see just the releases.
        switch (input)
        {
            case KeyboardKey key when down: device.Keys.Add(key); break;
            case KeyboardKey key: device.Keys.Remove(key); break;
            case GamepadButton button when down: device.Buttons.Add(button); break;
            case GamepadButton button: device.Buttons.Remove(button); break;
        }
    }

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_held_key_or_gamepad_button_presses_its_pad_button_once_and_releases_it_once(object input, PadButton button)
    {
        Hold(input, down: true);
        Assert.Equal(new[] { $"PadPress {button}" }, Frames(1));
        // A held key is reported once by this layer; thirty more frames bring no repeat.
        Assert.Empty(Frames(30));
        Hold(input, down: false);
        Assert.Equal(new[] { $"PadRelease {button}" }, Frames(1));
        Assert.Empty(Frames(5));
    }

    [Fact]
    public void Two_keys_of_one_button_overlapping_make_one_stroke()
    {
        // The left button passes from Left to A and then to the gamepad, with at least one of them
        // down at each poll. The press therefore comes with the first key and the release with the
        // last one let go.
        device.Keys.Add(KeyboardKey.Left);
        var events = Frames(3);
        device.Keys.Add(KeyboardKey.A);
        events.AddRange(Frames(3));
        device.Keys.Remove(KeyboardKey.Left);
        events.AddRange(Frames(3));
        // Both changes fall between the same two polls, so no frame sees the button without a
        // source.
        device.Buttons.Add(GamepadButton.LeftFaceLeft);
        device.Keys.Remove(KeyboardKey.A);
        events.AddRange(Frames(3));
        device.Buttons.Clear();
        events.AddRange(Frames(3));
        Assert.Equal(new[] { "PadPress Left", "PadRelease Left" }, events);
    }

    [Fact]
    public void Different_buttons_held_together_press_and_release_each()
    {
        device.Keys.Add(KeyboardKey.Down);
        device.Keys.Add(KeyboardKey.X);
        // Two frames are gathered at each step, so a second report of a button still held would
        // show up as an extra word.
        Assert.Equal(new[] { "PadPress Down", "PadPress A" }, Frames(2));
        device.Keys.Remove(KeyboardKey.X);
        Assert.Equal(new[] { "PadRelease A" }, Frames(2));
        device.Keys.Remove(KeyboardKey.Down);
        Assert.Equal(new[] { "PadRelease Down" }, Frames(2));
    }

    [Theory]
    [InlineData(KeyboardKey.Backspace, "Back")]
    [InlineData(KeyboardKey.Escape, "Key Escape")]
    [InlineData(KeyboardKey.Enter, "Key Enter")]
    [InlineData(KeyboardKey.KpEnter, "Key Enter")]
    [InlineData(KeyboardKey.F1, "Key F1")]
    [InlineData(KeyboardKey.F11, "Key F11")]
    public void The_back_key_and_the_desktop_keys_act_once_when_they_go_down(KeyboardKey key, string expected)
    {
        device.Keys.Add(key);
        // These act on going down: twenty held frames give one event, and letting go gives none.
        Assert.Equal(new[] { expected }, Frames(20));
        device.Keys.Remove(key);
        Assert.Empty(Frames(2));
        // The gamepad has a back button of its own, which follows the same rule of one event per
        // press.
        device.Buttons.Add(GamepadButton.MiddleLeft);
        Assert.Equal(new[] { "Back" }, Frames(5));
    }

    [Theory]
    [InlineData(KeyboardKey.LeftAlt)]
    [InlineData(KeyboardKey.RightAlt)]
    public void Alt_and_Enter_is_the_fullscreen_key_and_confirms_nothing(KeyboardKey alt)
    {
        device.Keys.Add(alt);
        device.Keys.Add(KeyboardKey.Enter);
        // The pair gives F11 in place of Enter, not in addition to it.
        Assert.Equal(new[] { "Key F11" }, Frames(3));
        device.Keys.Remove(KeyboardKey.Enter);
        device.Keys.Remove(alt);
        // No frame is polled between letting Enter go and pressing it again. The new press must
        // count although Enter was down at both polls, and with Alt gone it is a plain Enter.
        device.Keys.Add(KeyboardKey.Enter);
        Assert.Equal(new[] { "Key Enter" }, Frames(3));
    }

    [Fact]
    public void The_mouse_presses_moves_and_releases_in_world_units()
    {
        // Window x 540 is the middle of the picture (bar 270 + 270); y 0 its top edge.
        device.MousePosition = new Vector2(540, 600);
        // The place where the pointer is found at the first poll is not reported as a move.
        Assert.Empty(Frame());
        device.IsMouseDown = true;
        var down = Assert.Single(Frame());
        Assert.Equal(InputKind.PointerDown, down.Kind);
        Assert.Equal(Vector2.Zero, down.Position);
        Assert.Empty(Frame());
        // The left edge of the picture is 270 pixels from its middle, and 270 times 1.222 is 330
        // units to the left; the top edge is 733.33 units up.
        device.MousePosition = new Vector2(270, 0);
        var move = Assert.Single(Frame());
        Assert.Equal(InputKind.PointerMove, move.Kind);
        Assert.Equal(-330, move.Position.X, 0.01f);
        Assert.Equal(733.33f, move.Position.Y, 0.01f);
        device.IsMouseDown = false;
        var up = Assert.Single(Frame());
        Assert.Equal(InputKind.PointerUp, up.Kind);
        // The pointer has not moved since the last event, so the release carries the same
        // position.
        Assert.Equal(move.Position, up.Position);
        // Without a press the mouse moving is a move of its own (the menus hover), a still one nothing.
        device.MousePosition = new Vector2(540, 600);
        var hover = Assert.Single(Frame());
        Assert.Equal((InputKind.PointerMove, Vector2.Zero), (hover.Kind, hover.Position));
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_click_on_the_settings_button_is_F1_and_never_reaches_the_scene()
    {
        var view = ViewFrame.Console(box, space);
        // The button's place is worked out from the window size and the picture's rectangle, so it
        // has to be filled in after the view exists.
        view = view with { Settings = SettingsButton.Place(1080, 1200, view.Picture) };
        // Beside the console, in the right-hand bar.
        Assert.True(view.Settings.X >= 810 && view.Settings.X + view.Settings.Width <= 1080);
        // Polls with the whole view instead of the letterbox that Frame passes, because the
        // settings button's rectangle is part of the view.
        List<string> Poll()
        {
            var events = new List<InputEvent>();
            input.Poll(view, events);
            return events.Select(Describe).ToList();
        }
        device.MousePosition = new Vector2(view.Settings.X + 5, view.Settings.Y + 5);
        // Lets the pointer arrive on the button and drops whatever that reports, so the checks
        // below see the click alone.
        Poll();
        device.IsMouseDown = true;
        Assert.Empty(Poll());
        // A small move during the press neither reaches the scene nor breaks off the click; F1
        // comes with the release, not with the press.
        device.MousePosition += new Vector2(3, 3);
        Assert.Empty(Poll());
        device.IsMouseDown = false;
        Assert.Equal(new[] { "Key F1" }, Poll());
        // Pressed there and released off it: nothing.
        device.IsMouseDown = true;
        // This poll is needed for the press to be seen on the button. Without it, press and
        // release would both pass before a frame looked.
        Poll();
        device.MousePosition = new Vector2(540, 600);
        device.IsMouseDown = false;
        // The pointer is over the picture by now, yet the scene gets neither a move nor a release,
        // because the press began on the button.
        Assert.Empty(Poll());
    }

    [Fact]
    public void Losing_the_focus_or_being_minimised_goes_to_the_background_once_per_change()
    {
        // These frames see the window with the focus. Losing it counts only after it was once
        // held, as the test of a window that never had it shows.
        Assert.Empty(Frames(2));
        device.IsFocused = false;
        Assert.Equal(new[] { "Background" }, Frames(3));
        device.IsFocused = true;
        Assert.Equal(new[] { "Foreground" }, Frames(3));
        device.IsMinimised = true;
        Assert.Equal(new[] { "Background" }, Frames(2));
        device.IsFocused = false;
        // The window is already in the background through being minimised, so losing the focus as
        // well changes nothing.
        Assert.Empty(Frames(2));
        device.IsMinimised = false;
        device.IsFocused = true;
        // Both causes end before the next poll, and their end is one change: a single Foreground.
        Assert.Equal(new[] { "Foreground" }, Frames(2));
    }

    [Fact]
    public void With_pause_on_focus_loss_off_only_minimising_goes_to_the_background()
    {
        // Takes the focus out of the decision, so that minimising alone moves the game to the
        // background and back.
        input.PauseOnFocusLoss = false;
        Assert.Empty(Frames(2));
        device.IsFocused = false;
        Assert.Empty(Frames(3));
        device.IsMinimised = true;
        Assert.Equal(new[] { "Background" }, Frames(2));
        device.IsMinimised = false;
        Assert.Equal(new[] { "Foreground" }, Frames(2));
    }

    [Fact]
    public void A_window_that_never_had_the_focus_stays_in_the_foreground()
    {
        // Without a window manager the window may never be given the focus; the game must not pause.
        device.IsFocused = false;
        Assert.Empty(Frames(5));
        device.IsMinimised = true;
        // Being minimised does not depend on an earlier focus, so it still counts here.
        Assert.Equal(new[] { "Background" }, Frames(2));
    }

    [Fact]
    public void Key_taps_between_two_frames_each_press_and_release_once_in_the_next_frame()
    {
        // A tap goes down and up again between two polls, so a check of the keys held at the poll
        // would miss it. Three taps must give three full strokes, in order.
        for (int i = 0; i < 3; i++) device.Keys.Tap(KeyboardKey.Right);
        device.Keys.Tap(KeyboardKey.Enter);
        var events = Frame();
        Assert.Equal(new[]
        {
            "PadPress Right", "PadRelease Right", "PadPress Right", "PadRelease Right", "PadPress Right", "PadRelease Right", "Key Enter",
        }, events.Select(Describe));
        // Both halves of a tapped stroke carry ActsOnPress. Enter is left out, since it is a key
        // event and no stroke of the pad.
        Assert.All(events.Where(e => e.Kind != InputKind.Key), e => Assert.True(e.ActsOnPress));
        Assert.Empty(Frames(3));
    }

    [Fact]
    public void A_held_key_tapped_again_within_a_frame_releases_and_presses_again()
    {
        device.Keys.Add(KeyboardKey.Left);
        Assert.Equal(new[] { "PadPress Left" }, Frames(1));
        device.Keys.Tap(KeyboardKey.Left);
        // The key was down before and is down after, so the tap shows as a release followed by a
        // press. That keeps presses and releases alternating, and the final release is reported
        // once.
        Assert.Equal(new[] { "PadRelease Left", "PadPress Left" }, Frames(1));
        device.Keys.Remove(KeyboardKey.Left);
        Assert.Equal(new[] { "PadRelease Left" }, Frames(1));
    }

    [Fact]
    public void Rebound_keys_press_their_new_button_and_a_removed_key_nothing()
    {
        var controls = new PadControls();
        var rebound = new DesktopInput(device, controls);
        var events = new List<InputEvent>();
        // Q is new to the A button, while X is already its key. Binding X again takes it away, so
        // the two taps below make one stroke instead of two.
        controls.Bind(PadButton.A, InputName.Of(KeyName.Q), out _);
        controls.Bind(PadButton.A, InputName.Of(KeyName.X), out _);
        device.Keys.Tap(KeyboardKey.Q);
        device.Keys.Tap(KeyboardKey.X);
        // The bindings changed after this input was built, so they have to be read from the
        // controls while polling.
        rebound.Poll(box, space, events);
        Assert.Equal(new[] { "PadPress A", "PadRelease A" }, events.Select(Describe));
    }

    [Fact]
    public void A_capture_request_gets_one_answer_the_next_key_or_gamepad_button_which_presses_nothing()
    {
        var controls = new PadControls();
        var capturing = new DesktopInput(device, controls);
        var events = new List<InputEvent>();
        controls.RequestCapture();
        // Two keys in one frame: the first answers, the second acts as ever.
        device.Keys.Tap(KeyboardKey.Left);
        device.Keys.Tap(KeyboardKey.X);
        capturing.Poll(box, space, events);
        // The captured key is swallowed: Left gives neither a press nor a release of its pad
        // button.
        Assert.Equal(new[] { "Captured Key.Left", "PadPress A", "PadRelease A" }, events.Select(Describe));
        // Until the game closes the request, it is not answered again.
        events.Clear();
        device.Keys.Tap(KeyboardKey.Left);
        capturing.Poll(box, space, events);
        Assert.Equal(new[] { "PadPress Left", "PadRelease Left" }, events.Select(Describe));

        events.Clear();
        // An answered request stays open until it is ended, so it is closed here before the next
        // one is made.
        controls.EndCapture();
        controls.RequestCapture();
        device.Buttons.Add(GamepadButton.RightTrigger1);
        capturing.Poll(box, space, events);
        device.Buttons.Clear();
        // The release is polled as well, so the single event below shows that neither half of the
        // captured press leaks out.
        capturing.Poll(box, space, events);
        Assert.Equal("Captured Gamepad.RightTrigger1", Describe(events.Single()));

        // A request closed before any answer gets none; Escape cancels as itself.
        events.Clear();
        controls.RequestCapture();
        controls.EndCapture();
        device.Keys.Tap(KeyboardKey.Left);
        capturing.Poll(box, space, events);
        Assert.Equal(new[] { "PadPress Left", "PadRelease Left" }, events.Select(Describe));
        events.Clear();
        // Escape is not taken as the answer although a capture is open; it arrives as its own key
        // event, on which the game can cancel.
        controls.RequestCapture();
        device.Keys.Tap(KeyboardKey.Escape);
        capturing.Poll(box, space, events);
        Assert.Equal("Key Escape", Describe(events.Single()));
    }

    [Fact]
    public void Every_key_and_gamepad_button_the_engine_names_is_the_window_librarys_of_that_name_and_back()
    {
        // The first two loops go from the engine's names to the library's, the last two back
        // again. Null and Unknown are left out of the way back, as they stand for no key or
        // button.
        foreach (var key in Enum.GetValues<KeyName>()) Assert.Equal(key.ToString(), InputNames.Key(key).ToString());
        foreach (var button in Enum.GetValues<GamepadButtonName>()) Assert.Equal(button.ToString(), InputNames.Gamepad(button).ToString());
        foreach (var key in Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null))
            Assert.Equal("Key." + key, InputNames.Of(key).ToString());
        foreach (var button in Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown))
            Assert.Equal("Gamepad." + button, InputNames.Of(button).ToString());
    }

    [Fact]
    public void While_typing_characters_are_text_backspace_deletes_and_no_typed_key_presses_its_pad_button()
    {
        var controls = new PadControls { Typing = true };
        var typing = new DesktopInput(device, controls);
        var events = new List<InputEvent>();
        // Z is FALL's key and D is RIGHT's: typed, they only spell.
        device.Type(KeyboardKey.Z, 'Z');
        device.Type(KeyboardKey.E, 'e');
        device.Type(KeyboardKey.D, 'd');
        device.Keys.Tap(KeyboardKey.Backspace);
        device.Keys.Tap(KeyboardKey.Enter);
        typing.Poll(box, space, events);
        // The characters of one frame are joined into one text event, "Zed", whose text is in
        // Name. Describe would show just its kind, so text is written out here.
        Assert.Equal(new[] { "Text Zed", "Key Backspace", "Key Enter" }, events.Select(e => e.Kind == InputKind.Text ? "Text " + e.Name : Describe(e)));
        // The arrows are no typed keys: they still move the pad's cross.
        events.Clear();
        device.Keys.Tap(KeyboardKey.Right);
        typing.Poll(box, space, events);
        Assert.Equal(new[] { "PadPress Right", "PadRelease Right" }, events.Select(Describe));

        // Typing over, the same keys press their pad buttons again and Backspace is the back key.
        controls.Typing = false;
        events.Clear();
        // The character still comes with the key, but with typing off it is ignored and the key's
        // binding counts again.
        device.Type(KeyboardKey.Z, 'Z');
        device.Keys.Tap(KeyboardKey.Backspace);
        typing.Poll(box, space, events);
        Assert.Equal(new[] { "PadPress B", "PadRelease B", "Back" }, events.Select(Describe));
    }

    [Fact]
    public void The_left_stick_drives_the_cross_past_a_dead_zone_and_holds_at_its_edge_without_chatter()
    {
        // The steps build on each other, so their order matters. 0.45 does nothing from rest but
        // holds a press already made: pressing needs more than 0.45 and happens by 0.6, while the
        // release comes somewhere between 0.45 and 0.3. The gap between the two lines is what
        // stops the chatter.
        var steps = new (float x, float y, string events)[]
        {
            (0.2f, 0.2f, ""),                            // inside the dead zone
            (0.45f, 0f, ""),                             // not far enough to press
            (0.6f, 0f, "PadPress Right"),
            (0.45f, 0f, ""),                             // resting near the edge: still held
            (0.52f, 0f, ""),
            (0.3f, 0f, "PadRelease Right"),              // back under the release line
            (0.6f, -0.7f, "PadPress Right PadPress Up"), // y down: negative is up
            (-0.6f, -0.7f, "PadRelease Right PadPress Left"),
            (0f, 0f, "PadRelease Left PadRelease Up"),
        };
        foreach (var (x, y, expected) in steps)
        {
            device.LeftStick = new Vector2(x, y);
            // One frame per step; a frame without events joins to the empty string.
            Assert.Equal(expected, string.Join(" ", Frame().Select(Describe)));
        }
    }

    [Fact]
    public void The_stick_and_the_d_pad_together_make_one_stroke()
    {
        // Stick and d-pad are two sources of the same pad button, like two keys: one press for
        // both, and the release waits until the second is let go.
        device.LeftStick = new Vector2(0.8f, 0);
        device.Buttons.Add(GamepadButton.LeftFaceRight);
        Assert.Equal(new[] { "PadPress Right" }, Frame().Select(Describe));
        device.LeftStick = Vector2.Zero;
        Assert.Empty(Frame());
        device.Buttons.Clear();
        Assert.Equal(new[] { "PadRelease Right" }, Frame().Select(Describe));
    }

    [Fact]
    public void An_unplugged_pad_is_a_pad_lost_event_and_the_pads_name_gives_the_button_names()
    {
        var controls = new PadControls();
        var pads = new DesktopInput(device, controls);
        var events = new List<InputEvent>();
        device.GamepadCount = 1;
        device.GamepadName = "Sony Interactive Entertainment DualSense Wireless Controller";
        pads.Poll(box, space, events);
        // A pad that appears sends no event; what the poll learns from its name is written to the
        // controls, where the next lines read it.
        Assert.Empty(events);
        Assert.Equal(PadFamily.PlayStation, controls.Family);
        Assert.Equal("CROSS", controls.NameOf(InputName.Of(GamepadButtonName.RightFaceDown)));
        device.GamepadCount = 0;
        pads.Poll(box, space, events);
        // The event comes from the count falling from 1 to 0, and the button names fall back to
        // the generic family at the same poll.
        Assert.Equal(new[] { "PadLost" }, events.Select(Describe));
        Assert.Equal(PadFamily.Generic, controls.Family);
        // Plugged in again mid-run, it plays at once.
        device.GamepadCount = 1;
        device.GamepadName = "Xbox Wireless Controller";
        // The button is already down at the poll that first sees the pad again, and its press must
        // not be lost.
        device.Buttons.Add(GamepadButton.RightFaceDown);
        events.Clear();
        pads.Poll(box, space, events);
        Assert.Equal(new[] { "PadPress B" }, events.Select(Describe));
        // The names follow the pad: the same button was CROSS before and is A now. The label does
        // not touch the binding, which still presses the game's B.
        Assert.Equal("A", controls.NameOf(InputName.Of(GamepadButtonName.RightFaceDown)));
    }

    [Fact]
    public void A_click_between_two_frames_presses_and_releases_at_the_pointer_once()
    {
        device.MousePosition = new Vector2(540, 600);
        // Two whole clicks happen between the frames while the mouse button reads as up at the
        // poll, so they are known by their count alone.
        device.QuickClicks = 2;
        var events = Frame();
        Assert.Equal(new[] { InputKind.PointerDown, InputKind.PointerUp, InputKind.PointerDown, InputKind.PointerUp }, events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Equal(Vector2.Zero, e.Position));
        // One poll uses up the clicks; the next frame must not report them again.
        Assert.Empty(Frame());
    }
}
