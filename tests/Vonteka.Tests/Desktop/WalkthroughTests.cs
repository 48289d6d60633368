using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;
using static Vonteka.Game.GameController;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// A player goes from the title screen through a game, the quit dialog and the rating dialog with the
/// keyboard alone, and again with the gamepad alone, through the desktop input layer and its test device.
/// </summary>
[Collection("StaticData")]
public class WalkthroughTests
{
    /// <summary>What the player does, and which key or gamepad button does it on each device.</summary>
    public enum Move { Start, Select, Up, Down, Left, Right, Rotate, Drop, Pause, Back, Cancel, Confirm }

    static readonly Dictionary<Move, object> Keyboard = new()
    {
        [Move.Start] = KeyboardKey.Tab,
        [Move.Select] = KeyboardKey.Enter,
        [Move.Up] = KeyboardKey.Up,
        [Move.Down] = KeyboardKey.Down,
        [Move.Left] = KeyboardKey.Left,
        [Move.Right] = KeyboardKey.Right,
        [Move.Rotate] = KeyboardKey.X,
        [Move.Drop] = KeyboardKey.Space,
        [Move.Pause] = KeyboardKey.Escape,
        [Move.Back] = KeyboardKey.Backspace,
        [Move.Cancel] = KeyboardKey.Escape,
        [Move.Confirm] = KeyboardKey.Enter,
    };

    static readonly Dictionary<Move, object> Gamepad = new()
    {
        [Move.Start] = GamepadButton.MiddleRight,
        [Move.Select] = GamepadButton.RightFaceRight,
        [Move.Up] = GamepadButton.LeftFaceUp,
        [Move.Down] = GamepadButton.LeftFaceDown,
        [Move.Left] = GamepadButton.LeftFaceLeft,
        [Move.Right] = GamepadButton.LeftFaceRight,
        [Move.Rotate] = GamepadButton.RightFaceRight,
        [Move.Drop] = GamepadButton.RightFaceDown,
        [Move.Pause] = GamepadButton.RightFaceUp,
        [Move.Back] = GamepadButton.MiddleLeft,
        [Move.Cancel] = GamepadButton.RightFaceDown,
        [Move.Confirm] = GamepadButton.RightFaceRight,
    };

    sealed class Player
    {
        readonly GameHarness h;
        readonly TestInputDevice device = new();
        readonly DesktopInput input;
        readonly Dictionary<Move, object> inputs;
        readonly List<InputEvent> events = new();
        readonly Letterbox box = Letterbox.Fit(1080, 2400, 1080, 2400);
        readonly ScreenSpace space = ScreenSpace.Of(1080, 2400, 1200);
        /// <summary>The host's settings button, in the window's top-right corner.</summary>
        static readonly PixelRect SettingsButton = new(1000, 10, 70, 70);

        public Player(Dictionary<Move, object> inputs)
        {
            this.inputs = inputs;
            h = new GameHarness();
            h.Engine.DesktopSettings = new DesktopSettingsFile(new MemoryDocumentFolder().Open(DesktopSettingsFile.FILE_NAME));
            input = new DesktopInput(device, h.Engine.Controls);
        }

        public TestInputDevice Device => device;

        public GameController Game => h.Game;
        public Engine Engine => h.Engine;

        public void Frame()
        {
            events.Clear();
            input.Poll(ViewFrame.Console(box, space) with { Settings = SettingsButton }, events);
            foreach (var e in events) h.Queue(e);
            h.Step();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>One stroke of the move's key or gamepad button: down for a frame, then up.</summary>
        public void Do(Move move, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                switch (inputs[move])
                {
                    case KeyboardKey k: device.Keys.Add(k); Frame(); device.Keys.Remove(k); break;
                    case GamepadButton b: device.Buttons.Add(b); Frame(); device.Buttons.Remove(b); break;
                }
                Frame();
            }
        }

        /// <summary>A key tapped on its own (F1, F2, F4, Q ...), whatever the device of the walk.</summary>
        public void Key(KeyboardKey key)
        {
            device.Keys.Add(key);
            Frame();
            device.Keys.Remove(key);
            Frame();
        }

        /// <summary>A gamepad button pressed for a frame, then let go.</summary>
        public void Button(GamepadButton button)
        {
            device.Buttons.Add(button);
            Frame();
            device.Buttons.Remove(button);
            Frame();
        }

        /// <summary>Characters typed into the window, each with its key.</summary>
        public void Type(string text)
        {
            foreach (char c in text) device.Type(Enum.Parse<KeyboardKey>(char.ToUpperInvariant(c).ToString()), c);
            Frame();
        }

        /// <summary>The mouse moves over the active node of that name (in the top overlay when one is open) and clicks it.</summary>
        public void Click(string name) => ClickAt(WorldToWindow.Of(box, space).ToWindow(Find(name).WorldPosition));

        public void ClickSettings() => ClickAt(new System.Numerics.Vector2(SettingsButton.X + 30, SettingsButton.Y + 30));

        public void ClickAt(System.Numerics.Vector2 window)
        {
            device.MousePosition = window;
            Frame();
            device.IsMouseDown = true;
            Frame();
            device.IsMouseDown = false;
            Frame();
        }

        public Node Find(string name) => GameHarness.ActiveNamed(Engine.Scene.Modals.Top?.Root ?? Engine.Scene.Root, name) ?? throw new InvalidOperationException($"no active {name}");

        public void Until(Func<bool> done, int frames = 1200)
        {
            for (int i = 0; i < frames && !done(); i++) Frame();
            Assert.True(done(), "the game never got there");
        }

        public string? Dialog => Game.coverPanel.Children.FirstOrDefault(c => c.Name == "ConfirmView")?.FindPath("Popup/Title")?.Label?.Text;
        public string? Focused => Engine.Scene.Modals.Top?.Focused?.Name;
        public string? Top => Engine.Scene.Modals.Top?.Root.Name;

        /// <summary>Up or Left, as the device does, until the top overlay's focus is on <paramref name="name"/>.</summary>
        public void FocusOn(Move move, string name)
        {
            for (int i = 0; i < 12 && Focused != name; i++) Do(move);
            Assert.Equal(name, Focused);
        }

        public string[] InputsOf(PadButton button) => Engine.Controls.InputsOf(button).Select(Engine.Controls.NameOf).ToArray();
    }

    public static TheoryData<string> Devices => new() { "keyboard", "gamepad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void From_the_title_through_a_game_the_quit_dialog_and_the_rating_dialog_with_one_device(string device)
    {
        var p = new Player(device == "keyboard" ? Keyboard : Gamepad);
        p.Do(Move.Start, 3);
        Assert.True(p.Game.isCompleteLoading);

        // "Play Game", "4 Blocks", "Endless Mode".
        p.Do(Move.Select);
        p.Do(Move.Down);
        p.Do(Move.Select);
        p.Do(Move.Select);
        Assert.Equal((int)TAG.VIEW_GAME, p.Game.currentView);
        Assert.Equal(4, StaticData.BLOCK_COUNT);
        p.Until(() => p.Game.isPlaying);

        int column = p.Game.currentBlock.Min(c => c.X);
        p.Do(Move.Left);
        Assert.Equal(column - 1, p.Game.currentBlock.Min(c => c.X));
        p.Do(Move.Rotate);
        p.Do(Move.Drop);
        Assert.True(p.Game.mScore > 0);

        // Pause, then the quit dialog over the paused game: its focus starts on "NOT NOW".
        p.Do(Move.Pause);
        Assert.True(p.Game.isPause);
        p.Do(Move.Back);
        Assert.Equal("Vonteka", p.Dialog);
        Assert.Equal("Cancel Button", p.Focused);
        p.Do(Move.Right);
        Assert.Equal("Ok Button", p.Focused);
        p.Do(Move.Left);
        p.Do(Move.Confirm);
        Assert.Null(p.Dialog);
        Assert.False(p.Engine.QuitRequested);
        Assert.True(p.Game.isPause);
        p.Do(Move.Pause);
        p.Until(() => p.Game.isPlaying);

        // Drop every piece until the game is over, then "Exit" from the result view.
        p.Until(() =>
        {
            if (p.Game.currentView == (int)TAG.VIEW_GAME && p.Game.isPlaying) p.Do(Move.Drop);
            return p.Game.currentView == (int)TAG.VIEW_RESULT;
        });
        // A drop still meant for the last piece chooses nothing; once the view has settled the cursor moves.
        p.Do(Move.Drop);
        Assert.Equal((int)TAG.VIEW_RESULT, p.Game.currentView);
        p.Until(() => !p.Game.ResultViewSettling);
        p.Do(Move.Down);
        p.Do(Move.Select);
        p.Until(() => p.Game.currentView == (int)TAG.VIEW_MAIN && p.Engine.Scene.Modals.Top == null || p.Dialog != null);

        // The rating dialog (it comes now and then): "LATER" first, then "RATE NOW".
        if (p.Dialog == null) p.Game.ShowRate();
        Assert.Equal("Enjoying Vonteka?", p.Dialog);
        p.Do(Move.Cancel);
        Assert.Null(p.Dialog);
        Assert.False(StaticData.isRate);
        p.Game.ShowRate();
        p.Do(Move.Right);
        p.Do(Move.Confirm);
        Assert.True(StaticData.isRate);

        // And out, through the quit dialog of the main menu.
        p.Do(device == "keyboard" ? Move.Pause : Move.Back);
        Assert.Equal("Vonteka", p.Dialog);
        p.Do(Move.Right);
        p.Do(Move.Confirm);
        Assert.True(p.Engine.QuitRequested);
    }

    public static TheoryData<string> AllDevices => new() { "keyboard", "gamepad", "mouse" };

    /// <summary>
    /// The way from the F1 list to F2, a rebinding, a name and the way back to the menu from a paused
    /// game, each as the device does it. The gamepad opens the F1 list with its guide button; F4 is a
    /// key and the pad's START does nothing in a game, so the gamepad alone finds START still doing
    /// nothing in a paused game.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllDevices))]
    public void The_F1_list_F2_a_rebinding_a_name_and_the_menu_from_a_paused_game_with_one_device(string device)
    {
        bool keyboard = device == "keyboard", mouse = device == "mouse";
        var p = new Player(device == "gamepad" ? Gamepad : Keyboard);
        if (mouse)
        {
            p.Frame();
            for (int i = 0; i < 3; i++) p.Click("Screen");
        }
        else p.Do(Move.Start, 3);
        Assert.True(p.Game.isCompleteLoading);
        Assert.Equal((int)TAG.VIEW_MAIN, p.Game.currentView);
        float period = p.Engine.HoldRepeat.Period;

        // F1, F2 over it; F2 takes the cursor (HOLD EVERY one step up) and closes back to the list.
        if (keyboard)
        {
            p.Key(KeyboardKey.F1);
            p.Key(KeyboardKey.F2);
            Assert.Equal("DesktopView", p.Top);
            p.FocusOn(Move.Up, "HoldPeriod Row");
            p.Do(Move.Right);
            p.Do(Move.Cancel);
        }
        else if (mouse)
        {
            p.ClickSettings();
            Assert.Equal("ControlsView", p.Top);
            p.Click("Desktop Button");
            Assert.Equal("DesktopView", p.Top);
            p.Click("HoldPeriod Row");
            p.Click("Close Row");
        }
        else
        {
            // The pad's guide button is F1; the cross and A go on to DESKTOP, Back returns.
            p.Button(GamepadButton.Middle);
            Assert.Equal("ControlsView", p.Top);
            p.FocusOn(Move.Left, "Desktop Button");
            p.Do(Move.Select);
            Assert.Equal("DesktopView", p.Top);
            p.FocusOn(Move.Up, "HoldPeriod Row");
            p.Do(Move.Right);
            p.Do(Move.Back);
        }
        Assert.Equal(period + 0.01f, p.Engine.HoldRepeat.Period, 3);
        Assert.Equal("ControlsView", p.Top);

        // The controls screen: the keyboard adds Q to FALL, the gamepad its right trigger; the mouse
        // chooses the row and can only leave it waiting (a key or a button is what it waits for).
        if (mouse) p.Click("Change Button");
        else
        {
            // The gamepad came back from F2 onto DESKTOP, left of CHANGE.
            p.FocusOn(keyboard ? Move.Left : Move.Right, "Change Button");
            p.Do(Move.Select);
        }
        Assert.Equal("BindingsView", p.Top);
        int fallInputs = p.InputsOf(PadButton.B).Length;
        if (mouse)
        {
            p.Click("Bind B");
            Assert.StartsWith("PRESS A KEY OR BUTTON TO ADD IT TO FALL", p.Find("Prompt").Label!.Text);
            p.Click("Back Button");
            Assert.Equal(fallInputs, p.InputsOf(PadButton.B).Length);
        }
        else
        {
            p.Do(Move.Up);
            Assert.StartsWith("Bind ", p.Focused);
            p.FocusOn(Move.Up, "Bind B");
            p.Do(Move.Select);
            if (keyboard) p.Key(KeyboardKey.Q);
            else p.Button(GamepadButton.RightTrigger1);
            Assert.Equal(fallInputs + 1, p.InputsOf(PadButton.B).Length);
            Assert.Contains(keyboard ? "Q" : p.Engine.Controls.NameOf(InputName.Of(GamepadButtonName.RightTrigger1)), p.InputsOf(PadButton.B));
            p.Do(keyboard ? Move.Cancel : Move.Back);
        }
        if (keyboard) p.Do(Move.Cancel);
        else if (mouse) p.Click("Close Button");
        else p.Do(Move.Back);
        Assert.Null(p.Top);

        // "Rank", "NAME": the keyboard types "Zed" (Z is a FALL key, D a RIGHT key), the gamepad steps
        // the first letter on, the mouse clicks it on; each keeps the name.
        string before = p.Game.localServices!.PlayerName!;
        if (mouse) p.Click("Rank");
        else
        {
            p.Do(Move.Down);
            p.Do(Move.Select);
        }
        Assert.Equal("BoardView", p.Top);
        if (mouse) p.Click("Name Button");
        else
        {
            p.Do(Move.Up);
            p.Do(Move.Select);
        }
        Assert.Equal("NameView", p.Top);
        if (keyboard)
        {
            p.Type("Zed");
            p.Do(Move.Confirm);
        }
        else if (mouse)
        {
            p.Click("Letter");
            p.Click("Ok Button");
        }
        else
        {
            // The editor opens on CANCEL: left along OK and the cells to the first one.
            for (int i = 0; i < 12 && p.Game.nameModal!.FocusIndex != 0; i++) p.Do(Move.Left);
            p.Do(Move.Up);
            p.Do(Move.Right);
            p.FocusOn(Move.Right, "Ok Button");
            p.Do(Move.Select);
        }
        string stepped = (char)(before[0] + 1) + before[1..];
        Assert.Equal(keyboard ? "Zed" : stepped, p.Game.localServices!.PlayerName);
        Assert.Equal("BoardView", p.Top);
        if (mouse) p.Click("Back Button");
        else p.Do(keyboard ? Move.Cancel : Move.Start);
        Assert.Null(p.Top);

        // A game, paused, and back to the main menu (F4, or the pause screen's button for the mouse):
        // the game counts for nothing. The gamepad's START does nothing there.
        if (mouse)
        {
            p.Click("Play Game");
            p.Click("4 Blocks");
            p.Click("Endless Mode");
        }
        else
        {
            p.Do(Move.Up);
            p.Do(Move.Select);
            p.Do(Move.Down);
            p.Do(Move.Select);
            p.Do(Move.Select);
        }
        Assert.Equal((int)TAG.VIEW_GAME, p.Game.currentView);
        p.Until(() => p.Game.isPlaying);
        // The new binding plays: Q drops the piece, and so does the gamepad's right trigger.
        if (keyboard) p.Key(KeyboardKey.Q);
        else if (!mouse) p.Button(GamepadButton.RightTrigger1);
        if (!mouse) Assert.True(p.Game.mScore > 0, "the rebound input did not drop");
        if (mouse) p.Click("PadPauseBtn");
        else p.Do(Move.Pause);
        Assert.True(p.Game.isPause);
        if (keyboard) p.Key(KeyboardKey.F4);
        else if (mouse) p.Click("Menu Button");
        else
        {
            p.Do(Move.Start);
            Assert.True(p.Game.isPause);
            return;
        }
        Assert.Equal((int)TAG.VIEW_MAIN, p.Game.currentView);
        Assert.False(p.Game.isPause);
        Assert.Equal(0, StaticData.bestScore4);
    }
}
