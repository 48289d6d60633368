/*
 * Exercises modal dialogs through the real GameLoop: tests queue input events into frames and then
 * read the focus, the pressed list and the recorders. The constructor builds the scene but opens
 * nothing, so a test first calls Open, or Modals.Open with its own nodes, and then Frame or Tap.
 * Button clicks append the button's name to the shared pressed list, while PadRecorder, Stepper
 * and Counter show what got past the dialog. xUnit constructs the class anew for each test case,
 * so no focus, press or step count carries over from one row to the next.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

/// <summary>The modal overlay mechanism on a bare scene: a pad button, a stepping component and a dialog of three buttons.</summary>
public class ModalTests
{
    /// <summary>
    /// Records what the loop hands to the game controller, so a test can tell a held update or a
    /// swallowed key from one that got through.
    /// </summary>
    sealed class Counter : ISceneController
    {
        public int updates;
        public readonly List<DesktopKey> keys = new();
        public void OnCreate(Engine e) { }
        public void OnStart() { }
        public void OnUpdate(float dt) => updates++;
        public void OnApplicationPause(bool paused) { }
        public void OnKey(DesktopKey key) => keys.Add(key);
    }

    /// <summary>
    /// Sits on the on-screen Left button and logs both its pointer events and its steps; an empty
    /// log means the dialog took the input.
    /// </summary>
    sealed class PadRecorder : Component, IPointerHandler
    {
        public readonly List<string> events = new();
        public int steps;
        public override void Update(float dt) => steps++;
        public void OnPointerDown() => events.Add("down");
        public void OnPointerUp() => events.Add("up");
        public void OnPointerExit() => events.Add("exit");
    }

    /// <summary>
    /// Used both inside and outside the dialog to compare which side keeps stepping while the
    /// dialog is open.
    /// </summary>
    sealed class Stepper : Component
    {
        public int steps;
        public override void Update(float dt) => steps++;
    }

    readonly Engine engine;
    readonly GameLoop loop;
    readonly Counter controller = new();
    readonly PadRecorder pad;
    readonly Node dialog;
    readonly Node no, maybe, yes;
    readonly List<string> pressed = new();

    public ModalTests()
    {
        engine = new Engine(new FramedClock(), new SystemWallClock(), new Support.FixtureResources(), new SilentAudio(), new GameRandom(1),
            ScreenMetrics.Full(660, 1236, 160), DeploymentSettings.Empty);
        loop = new GameLoop(engine, controller);
        var padNode = Touchable("PadLeftBtn", -200, -400, 100, 100);
        padNode.SetParent(engine.Scene.Root);
        pad = padNode.AddComponent<PadRecorder>();
        // Only Left is bound to a node, so a tap of another pad button never shows in pad.events.
        engine.Scene.Pointer.BindPad(PadButton.Left, padNode);
        dialog = new Node("ConfirmView") { Size = new Vector2(600, 400) };
        dialog.SetParent(engine.Scene.Root);
        // Added out of layout order: the focus follows the places, not the list.
        yes = Button("Yes", 200, 0);
        no = Button("No", -200, 0);
        maybe = Button("Maybe", 0, 0);
    }

    /// <summary>
    /// The image must be a raycast target for the pointer to hit the node. Positions are centres
    /// with y pointing up.
    /// </summary>
    static Node Touchable(string name, float x, float y, float w, float h) =>
        new(name) { Size = new Vector2(w, h), LocalPosition = new Vector3(x, y, 0), Image = new Image { RaycastTarget = true } };

    /// <summary>
    /// Attaches to the dialog at once, so a test that wants another layout must first detach the
    /// constructor's three buttons.
    /// </summary>
    Node Button(string name, float x, float y)
    {
        var b = Touchable(name, x, y, 120, 60);
        b.Button = new Button { OnClick = () => pressed.Add(name) };
        b.SetParent(dialog);
        return b;
    }

    /// <summary>
    /// Passes the buttons in reverse of their left-to-right order, so a modal that merely kept the
    /// given order would fail the layout test.
    /// </summary>
    Modal Open(ModalFocusKeys keys = ModalFocusKeys.Cross, Action<PadButton>? other = null) =>
        engine.Scene.Modals.Open(dialog, new[] { yes, maybe, no }, cancel: no, keys, other);

    /// <summary>
    /// Runs one loop frame of 1/60 second with the given events; with no events it just lets time
    /// pass.
    /// </summary>
    void Frame(params InputEvent[] events) => loop.Frame(1f / 60f, events);

    /// <summary>
    /// With onPress false the action is due on the release, with true on the press itself. The
    /// release must carry the same flag as its press.
    /// </summary>
    static InputEvent Press(PadButton b, bool onPress = false) => new(InputKind.PadPress, b, ActsOnPress: onPress);
    static InputEvent Release(PadButton b, bool onPress = false) => new(InputKind.PadRelease, b, ActsOnPress: onPress);

    /// <summary>
    /// Press and release go in separate frames, as a held button would arrive; with the default
    /// flag the action falls in the second frame.
    /// </summary>
    void Tap(PadButton b)
    {
        Frame(Press(b));
        Frame(Release(b));
    }

    [Fact]
    public void Buttons_are_in_layout_order_and_the_focus_starts_on_cancel()
    {
        var modal = Open();
        Assert.Equal(new[] { no, maybe, yes }, modal.Buttons);
        Assert.Same(no, modal.Focused);
    }

    // Each row: the pad taps on a fresh dialog, then where the focus is and which button was pressed.
    [Theory]
    [InlineData("", "No", "")]
    [InlineData("Right", "Maybe", "")]
    [InlineData("Down Down", "Yes", "")]
    [InlineData("Right Right Right", "Yes", "")]
    [InlineData("Left", "No", "")]
    [InlineData("Right Up", "No", "")]
    [InlineData("A", "No", "No")]
    [InlineData("Right A", "Maybe", "Maybe")]
    [InlineData("Right Right B", "Yes", "No")]
    [InlineData("Start Pause", "No", "")]
    public void The_cross_moves_the_focus_A_presses_it_and_B_cancels(string taps, string focus, string press)
    {
        var modal = Open();
        // Dropping empty entries turns the "" row into no taps at all, where Enum.Parse would
        // throw on an empty word. In a single row of buttons Down steps like Right and Up like
        // Left, and the ends do not wrap. In "Right Right B" the focus stays on Yes although No is
        // pressed, since B goes straight to the cancel button.
        foreach (var word in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Tap(Enum.Parse<PadButton>(word));
        Assert.Equal(focus, modal.Focused!.Name);
        Assert.Equal(press, string.Join(" ", pressed));
        Assert.Empty(pad.events);
    }

    // The cross-promotion banner's layout: the close X at the top right, DOWNLOAD below it to the left.
    // Each row: the arrows from the X, then where the focus is.
    [Theory]
    [InlineData("Left", "Download")]
    [InlineData("Down", "Download")]
    [InlineData("Right", "Close")]
    [InlineData("Up", "Close")]
    [InlineData("Left Right", "Close")]
    [InlineData("Left Up", "Close")]
    [InlineData("Left Left", "Download")]
    [InlineData("Left Down", "Download")]
    public void In_a_two_dimensional_layout_each_arrow_moves_to_the_nearest_button_that_way(string taps, string focus)
    {
        // Clears the row of three, so that the new buttons are the dialog's only ones.
        foreach (var b in new[] { yes, maybe, no }) b.SetParent(null);
        var close = Button("Close", 250, 170);
        var download = Button("Download", -60, -20);
        // Download lies 310 to the left of Close and 190 below it, so both Left and Down reach it.
        // Right and Up find nothing on that side and leave the focus where it is.
        var modal = engine.Scene.Modals.Open(dialog, new[] { download, close }, cancel: close);
        foreach (var word in taps.Split(' ')) Tap(Enum.Parse<PadButton>(word));
        Assert.Equal(focus, modal.Focused!.Name);
        Assert.Empty(pressed);
    }

    /// <summary>
    /// Nearby at (120, 120) is about 170 from the centre and lies both to the right and above, yet
    /// East and North at 300 win because they sit exactly on the arrow's axis. Nothing lies to the
    /// left, so Left keeps the focus on Centre.
    /// </summary>
    [Theory]
    [InlineData(PadButton.Right, "East")]
    [InlineData(PadButton.Up, "North")]
    [InlineData(PadButton.Left, "Centre")]
    public void An_arrow_prefers_the_button_closest_to_its_axis_over_a_nearer_one_off_it(PadButton arrow, string focus)
    {
        foreach (var b in new[] { yes, maybe, no }) b.SetParent(null);
        var centre = Button("Centre", 0, 0);
        var east = Button("East", 300, 0);
        var north = Button("North", 0, 300);
        var nearby = Button("Nearby", 120, 120);
        var modal = engine.Scene.Modals.Open(dialog, new[] { centre, east, north, nearby }, cancel: centre);
        Tap(arrow);
        Assert.Equal(focus, modal.Focused!.Name);
    }

    [Theory]
    [InlineData(InputKind.Back, DesktopKey.None, "No")]
    [InlineData(InputKind.Key, DesktopKey.Escape, "No")]
    [InlineData(InputKind.Key, DesktopKey.Enter, "Maybe")]
    public void Back_Escape_and_Enter_go_to_the_dialog_and_never_to_the_controller(InputKind kind, DesktopKey key, string press)
    {
        Open();
        // Moving the focus off No first separates the two outcomes: Back and Escape press the
        // cancel button No, Enter presses the focused Maybe.
        Tap(PadButton.Right);
        Frame(new InputEvent(kind, Key: key));
        Assert.Equal(new[] { press }, pressed);
        Assert.False(engine.BackKeyDown);
        Assert.Empty(controller.keys);
    }

    /// <summary>
    /// The dialog takes just the keys it has a use for; F1 stands here for the rest, which the
    /// controller still receives.
    /// </summary>
    [Fact]
    public void Other_keys_pass_to_the_controller_while_a_dialog_is_open()
    {
        Open();
        Frame(new InputEvent(InputKind.Key, Key: DesktopKey.F1));
        Assert.Equal(new[] { DesktopKey.F1 }, controller.keys);
    }

    /// <summary>
    /// Traces both kinds of press: the plain one moves No to Maybe on its release, the acting one
    /// moves Maybe to Yes before any release arrives.
    /// </summary>
    [Fact]
    public void A_pad_press_acts_on_release_unless_it_acts_on_press()
    {
        var modal = Open();
        Frame(Press(PadButton.Right));
        Assert.Same(no, modal.Focused);
        Frame(Release(PadButton.Right));
        Assert.Same(maybe, modal.Focused);
        Frame(Press(PadButton.Right, onPress: true));
        Assert.Same(yes, modal.Focused);
        Frame(Release(PadButton.Right, onPress: true));
        Assert.Same(yes, modal.Focused);
    }

    /// <summary>
    /// Opening a dialog cancels a press already held on the pad: the node gets an exit in place of
    /// an up, and the later release is delivered to neither side.
    /// </summary>
    [Fact]
    public void A_press_under_the_dialog_ends_without_acting_and_its_release_does_not_act_on_the_dialog()
    {
        Frame(Press(PadButton.Left));
        var modal = Open();
        Assert.Equal(new[] { "down", "exit" }, pad.events);
        Frame(Release(PadButton.Left));
        Assert.Same(no, modal.Focused);
        Assert.Empty(pressed);
        Assert.Equal(new[] { "down", "exit" }, pad.events);
    }

    static InputEvent Pointer(InputKind kind, float x, float y) => new(kind, Position: new Vector2(x, y));

    [Fact]
    public void The_mouse_clicks_dialog_buttons_an_outside_click_does_nothing_and_the_on_screen_pad_drives_the_dialog()
    {
        var modal = Open();
        // The dialog is 400 high around the origin, so it ends at y 200 and a click at y 300 lands
        // outside it.
        Frame(Pointer(InputKind.PointerDown, 0, 300), Pointer(InputKind.PointerUp, 0, 300));
        Assert.Empty(pressed);
        // This is the centre of the on-screen Left button. Its node hears nothing because the
        // press is turned into a pad press for the dialog, where Left on the first button changes
        // nothing.
        Frame(Pointer(InputKind.PointerDown, -200, -400));
        Frame(Pointer(InputKind.PointerUp, -200, -400));
        Assert.Empty(pad.events);
        Assert.Same(no, modal.Focused);
        Frame(Pointer(InputKind.PointerDown, 200, 0), Pointer(InputKind.PointerUp, 200, 0));
        Assert.Equal(new[] { "Yes" }, pressed);
    }

    /// <summary>
    /// Script clicks name their target instead of giving a position, so they need a check of their
    /// own. Outside has a working button, which makes a count of 0 mean that the click was held
    /// back.
    /// </summary>
    [Fact]
    public void A_script_click_reaches_only_the_dialog_and_the_pad()
    {
        var outside = Touchable("Outside", 0, 500, 50, 50);
        int outsideClicks = 0;
        outside.Button = new Button { OnClick = () => outsideClicks++ };
        outside.SetParent(engine.Scene.Root);
        Open();
        Frame(new InputEvent(InputKind.Click, Name: "Outside"));
        Frame(new InputEvent(InputKind.Click, Name: "Maybe"));
        Assert.Equal(0, outsideClicks);
        Assert.Equal(new[] { "Maybe" }, pressed);
    }

    /// <summary>
    /// With UpDown focus keys, Left and Right no longer move the focus but go to the handler given
    /// to Open, as does Start, in the order tapped. Down still steps from No to Maybe.
    /// </summary>
    [Fact]
    public void An_up_down_overlay_hands_left_and_right_to_its_own_handler()
    {
        var others = new List<PadButton>();
        var modal = Open(ModalFocusKeys.UpDown, others.Add);
        Tap(PadButton.Right);
        Tap(PadButton.Left);
        Tap(PadButton.Start);
        Assert.Same(no, modal.Focused);
        Tap(PadButton.Down);
        Assert.Same(maybe, modal.Focused);
        Assert.Equal(new[] { PadButton.Right, PadButton.Left, PadButton.Start }, others);
    }

    [Fact]
    public void Everything_outside_the_dialog_is_held_until_it_closes()
    {
        var outside = new Node("Countdown");
        outside.SetParent(engine.Scene.Root);
        var stepper = outside.AddComponent<Stepper>();
        var inside = dialog.AddComponent<Stepper>();
        int fired = 0;
        // The delay needs more than one frame: one frame of about 0.017 seconds passes before the
        // dialog opens. The 30 frames under it would be ample if time ran on, yet fired stays 0.
        stepper.Delay(0.05f, () => fired++);
        Frame();
        Open();
        for (int i = 0; i < 30; i++) Frame();
        // One step each from the frame before opening and none since; the pad's count of 1 is
        // reduced by one to fit the tuple. The component inside the dialog has 1 + 30 = 31.
        Assert.Equal((1, 1, 0, 0), (controller.updates, stepper.steps, fired, pad.steps - 1));
        Assert.Equal(31, inside.steps);
        // Destroying the view is enough to end the modal, without a call to Close. The three
        // frames after it bring the counts to 4 and the delay to about 0.067 seconds, past its
        // 0.05, so it fires once.
        dialog.Destroy();
        Frame();
        Frame();
        Frame();
        Assert.Equal((4, 4, 1), (controller.updates, stepper.steps, fired));
        Assert.False(engine.Scene.Modals.IsOpen);
    }

    [Fact]
    public void The_focus_frame_surrounds_the_focused_button_on_top_of_the_dialog()
    {
        var modal = Open();
        // The frame is the dialog's last child, and later siblings are drawn over earlier ones, so
        // it must stay last to lie over the buttons.
        var frame = dialog.Children[^1];
        Assert.Equal("Focus", frame.Name);
        Assert.Equal(new Vector3(-200, 0, 0), frame.LocalPosition);
        Tap(PadButton.Right);
        Assert.Equal(new Vector3(0, 0, 0), frame.LocalPosition);
        // The 120 is the button's width, so the edge is 138 wide and reaches past the button on
        // both sides.
        Assert.Equal(6 + 120 + 12, frame.FindChild("FocusTop")!.Size.X);
        modal.Close();
        Assert.Null(dialog.FindChild("Focus"));
        // With the modal closed the frame node is gone and Left reaches the pad's node again, with
        // a full down and up.
        Tap(PadButton.Left);
        Assert.Equal(new[] { "down", "up" }, pad.events);
    }

    [Fact]
    public void Only_the_top_dialog_takes_input_and_a_hidden_one_none()
    {
        var lower = Open();
        var top = new Node("Top") { Size = new Vector2(100, 100) };
        top.SetParent(engine.Scene.Root);
        var close = Touchable("Close", 0, 0, 40, 40);
        // The click destroys its own dialog while the event is being handled, so the modal stack
        // must cope with losing its top entry in mid-frame.
        close.Button = new Button { OnClick = () => { pressed.Add("Close"); top.Destroy(); } };
        close.SetParent(top);
        engine.Scene.Modals.Open(top, new[] { close }, close);
        Tap(PadButton.Right);
        Assert.Same(no, lower.Focused);
        // Back presses the top dialog's cancel button, which closes it; the next Right then moves
        // the lower dialog from No to Maybe, the focus it kept meanwhile.
        Frame(new InputEvent(InputKind.Back));
        Tap(PadButton.Right);
        Assert.Equal(new[] { "Close" }, pressed);
        Assert.Same(maybe, lower.Focused);
        // A hidden dialog stays in the tree but no longer counts as open, so input goes back to
        // the pad.
        dialog.SetActive(false);
        Assert.False(engine.Scene.Modals.IsOpen);
        Tap(PadButton.Left);
        Assert.Equal(new[] { "down", "up" }, pad.events);
    }

    /// <summary>
    /// The button goes down while the lower dialog is on top and comes up over the new one. The
    /// release belongs to the earlier press, so it must not press Close, whichever button it is and
    /// whether or not the press has already acted.
    /// </summary>
    [Theory]
    [InlineData(PadButton.A, false)]
    [InlineData(PadButton.B, false)]
    [InlineData(PadButton.A, true)]
    public void A_dialog_opened_over_a_press_does_not_act_on_its_release(PadButton button, bool onPress)
    {
        Open();
        Frame(Press(button, onPress));
        var top = new Node("Top") { Size = new Vector2(100, 100) };
        top.SetParent(engine.Scene.Root);
        var close = Touchable("Close", 0, 0, 40, 40);
        close.Button = new Button { OnClick = () => pressed.Add("Close") };
        close.SetParent(top);
        engine.Scene.Modals.Open(top, new[] { close }, close);

        Frame(Release(button, onPress));

        Assert.DoesNotContain("Close", pressed);
        // A fresh press and release does work. Single counts the entries equal to "Close", so a No
        // pressed on the lower dialog does not disturb it.
        Tap(button);
        Assert.Single(pressed, "Close");
    }
}
