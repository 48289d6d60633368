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

        public Player(Dictionary<Move, object> inputs)
        {
            this.inputs = inputs;
            h = new GameHarness();
            input = new DesktopInput(device, h.Engine.Controls);
        }

        public GameController Game => h.Game;
        public Engine Engine => h.Engine;

        public void Frame()
        {
            events.Clear();
            input.Poll(box, space, events);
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

        public void Until(Func<bool> done, int frames = 1200)
        {
            for (int i = 0; i < frames && !done(); i++) Frame();
            Assert.True(done(), "the game never got there");
        }

        public string? Dialog => Game.coverPanel.Children.FirstOrDefault(c => c.Name == "ConfirmView")?.FindPath("Popup/Title")?.Label?.Text;
        public string? Focused => Engine.Scene.Modals.Top?.Focused?.Name;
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
}
