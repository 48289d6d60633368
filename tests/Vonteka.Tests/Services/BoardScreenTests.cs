/*
 * Drives the board screen and its name editor through a GameHarness and reads the outcome from
 * scene nodes, modals and LocalGameServices. AtBoards records four games and opens the screen from
 * the main menu; AtNameEditor goes on from there into the editor. Tests spell their input as a
 * list of words, which Apply turns one by one into input events and frames, so a row of data reads
 * as a short session. Stroke takes the longer way through DesktopInput with a scripted Device.
 * Tests about stored data keep the MemoryDocumentFolder they pass in, to read it or make its
 * writes fail.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;
using Color = Vonteka.Platform.Color;

namespace Vonteka.Tests.Services;

/// <summary>The board screen "Rank" opens: a modal overlay in the console's screen, boards switched with left / right.</summary>
[Collection("StaticData")]
public class BoardScreenTests
{
    static readonly BoardKind Endless4 = new(4, false);

    /// <summary>The main menu of a player with three Endless 4 games (120, 300, then 200, the newest) and one Endless 3 game, "Rank" chosen.</summary>
    static GameHarness AtBoards(MemoryDocumentFolder? documents = null)
    {
        var h = new GameHarness(settings: GameHarness.BoardSettings, documents: documents);
        var services = h.Game.localServices!;
        int run = 100;
        // With a day between games, 120 falls on day 1, 300 on day 2 and 200 on day 3, so the
        // newest Endless 4 entry is second by score and first in neither list end.
        foreach (var (kind, score) in new[] { (new BoardKind(3, false), 80L), (Endless4, 120L), (Endless4, 300L), (Endless4, 200L) })
        {
            // Every game gets its own run number, because results that share one replace each
            // other's entry.
            services.RecordGame(new FinishedGame(kind.Size, kind.Stage, score, 2, run++));
            h.WallClock.UtcNow = h.WallClock.UtcNow.AddDays(1);
        }
        // The order matters: Start leads to the main menu, Down puts the cursor on index 1 and A
        // opens the entry there.
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.NotNull(h.Game.boardView);
        return h;
    }

    static string Title(GameHarness h) => h.Game.boardView!.FindChild("Board")!.Label!.Text;

    static string? Focused(Modal? modal) => modal is { IsOpen: true } ? modal.Focused?.Name : null;

    /// <summary>
    /// The first word picks the kind of input. Anything not listed is taken as a PadButton name, so
    /// "up" becomes a tap of PadButton.Up and a misspelt word throws in Enum.Parse.
    /// </summary>
    static void Apply(GameHarness h, string input)
    {
        // At most two parts, so that a node name keeps its space: "click Back Button" gives
        // "click" and "Back Button".
        switch (input.Split(' ', 2))
        {
            case ["click", var name]:
                h.Queue(new InputEvent(InputKind.Click, Name: name));
                h.Step();
                break;
            case ["escape"]:
                h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Escape));
                h.Step();
                break;
            case ["enter"]:
                h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Enter));
                h.Step();
                break;
            case ["back"]:
                h.Queue(new InputEvent(InputKind.Back));
                h.Step();
                break;
            case ["gamepad", var button]:
                // A gamepad button acts when it goes down.
                var b = Enum.Parse<PadButton>(button, ignoreCase: true);
                h.Queue(new InputEvent(InputKind.PadPress, b, ActsOnPress: true));
                h.Step();
                h.Queue(new InputEvent(InputKind.PadRelease, b, ActsOnPress: true));
                h.Step();
                break;
            default:
                h.Tap(Enum.Parse<PadButton>(input, ignoreCase: true));
                break;
        }
    }

    /// <summary>
    /// The boards form a ring of six: from Endless 4, two steps left pass Endless 3 and wrap to
    /// Stage 5, and five steps right end on Endless 3. The focus does not wrap: in "up,down,down"
    /// the first down returns to BACK and the second stays there. Switching boards leaves the focus
    /// where it was, as "gamepad up,right" shows.
    /// </summary>
    [Theory]
    [InlineData("", "ENDLESS 4 BLOCKS", "Back Button")]
    [InlineData("right", "ENDLESS 5 BLOCKS", "Back Button")]
    [InlineData("left,left", "STAGE 5 BLOCKS", "Back Button")]
    [InlineData("right,right,right,right,right", "ENDLESS 3 BLOCKS", "Back Button")]
    [InlineData("click BoardNext", "ENDLESS 5 BLOCKS", "Back Button")]
    [InlineData("click BoardPrev", "ENDLESS 3 BLOCKS", "Back Button")]
    [InlineData("gamepad right", "ENDLESS 5 BLOCKS", "Back Button")]
    [InlineData("up", "ENDLESS 4 BLOCKS", "Name Button")]
    [InlineData("up,down,down", "ENDLESS 4 BLOCKS", "Back Button")]
    [InlineData("gamepad up,right", "ENDLESS 5 BLOCKS", "Name Button")]
    public void Left_and_right_switch_the_boards_and_up_and_down_move_the_focus(string inputs, string board, string focus)
    {
        var h = AtBoards();
        foreach (var input in inputs.Split(',', StringSplitOptions.RemoveEmptyEntries)) Apply(h, input);
        Assert.Equal(board, Title(h));
        Assert.Equal(focus, Focused(h.Game.boardModal));
    }

    /// <summary>
    /// The row "a" closes the screen because BACK has the focus when it opens.
    /// </summary>
    [Theory]
    [InlineData("b")]
    [InlineData("a")]
    [InlineData("escape")]
    [InlineData("back")]
    [InlineData("start")]
    [InlineData("click Back Button")]
    [InlineData("gamepad b")]
    public void Back_escape_or_B_close_the_screen_onto_the_main_menu_as_it_was(string input)
    {
        var h = AtBoards();
        Apply(h, input);
        Assert.Null(h.Game.boardView);
        Assert.False(h.Engine.Scene.Modals.IsOpen);
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
        // Still 1, where the Down tap of AtBoards left it, so the closing input did not move the
        // menu's cursor.
        Assert.Equal(1, h.Game.cursorIndex);
        Assert.Empty(GameHarness.NodesNamed(h.Engine.Scene.Root, "BoardView"));
        // A ConfirmView here would mean that one press both closed the board and acted on the menu
        // under it.
        Assert.Empty(GameHarness.NodesNamed(h.Engine.Scene.Root, "ConfirmView"));
    }

    /// <summary>
    /// The rows put the frame around BACK, focused on opening, and around NAME, one step up. Inputs
    /// are parted by spaces here, so each has to be a single word.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("up")]
    public void The_highlight_frame_around_NAME_or_BACK_covers_no_text_of_the_screen(string inputs)
    {
        var h = AtBoards();
        foreach (var input in inputs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Apply(h, input);
        // The first row sends no input, so this gives the highlight a frame of its own before it
        // is measured.
        h.Step();
        var view = h.Game.boardView!;
        var frame = view.FindChild("Focus")!.Children.Select(WorldRect.Of).Aggregate((a, b) => a.Union(b));
        // A flat frame would overlap nothing, and the check below would pass without testing
        // anything.
        Assert.True(frame.Width > 0, "no highlight frame");
        var focused = h.Game.boardModal!.Focused!;
        // Every line of text outside the highlighted button (one line each, as tall as its font, in the
        // middle of its box) keeps clear of the frame around it.
        var covered = Labels(view).Where(n => !IsUnder(n, focused) && n.Label!.Text.Length > 0)
            .Where(n => WorldRect.Of(n) is var r && (r.Bottom + r.Top) / 2 is var mid
                && r.Left < frame.Right && r.Right > frame.Left && mid - n.Label!.FontSize / 2f < frame.Top && mid + n.Label!.FontSize / 2f > frame.Bottom)
            .Select(n => n.Label!.Text).ToArray();
        // Y grows upward here: a font of 40 centred at y 100 takes 80 to 120, so a frame from 110
        // to 150 would count as covering it.
        Assert.Empty(covered);
    }

    /// <summary>
    /// Walks depth first, a node before its children. An inactive node ends its branch, so labels
    /// hidden by a parent are left out even if they are active themselves.
    /// </summary>
    static IEnumerable<Node> Labels(Node node)
    {
        if (!node.ActiveSelf) yield break;
        if (node.Label != null) yield return node;
        foreach (var child in node.Children)
            foreach (var n in Labels(child)) yield return n;
    }

    /// <summary>
    /// Climbs the Parent links; a node counts as under itself.
    /// </summary>
    static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    [Fact]
    public void A_board_lists_rank_name_score_and_date_with_the_newest_entry_lit_and_an_empty_one_says_so()
    {
        var h = AtBoards();
        var rows = h.Game.boardView!.Children.Where(c => c.Name == "Row").ToList();
        // A row without an entry has blank labels, and trimming the joined spaces turns it into
        // "", as expected of the last seven rows.
        string Line(Node row) => string.Join(" ", row.Children.Select(c => c.Label!.Text)).Trim();
        // The screen shows local dates, so the expected days are shifted too: at five hours behind
        // UTC, midnight on 3 January is still 2 January.
        var offset = h.WallClock.Now - h.WallClock.UtcNow;
        string Day(int days) => (new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(days) + offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        Assert.Equal(new[] { $"1 tester 300 {Day(2)}", $"2 tester 200 {Day(3)}", $"3 tester 120 {Day(1)}", "", "", "", "", "", "", "" }, rows.Select(Line));
        Assert.Equal(new[] { Color.Black, Color.White, Color.Black }, rows.Take(3).Select(r => r.FindChild("Score")!.Label!.Color));
        var lit = h.Game.boardView!.FindChild("Newest")!;
        Assert.True(lit.ActiveSelf);
        Assert.Equal(rows[1].LocalPosition.Y, lit.LocalPosition.Y);
        Assert.False(h.Game.boardView!.FindChild("Empty")!.ActiveSelf);
        Assert.Equal("PLAYER: tester", h.Game.boardView!.FindChild("Player")!.Label!.Text);

        // One step right is Endless 5, which has no games. The rows and the lit bar were fetched
        // before the switch, so the checks below need the screen to refill the same nodes.
        Apply(h, "right");
        Assert.True(h.Game.boardView!.FindChild("Empty")!.ActiveSelf);
        Assert.False(lit.ActiveSelf);
        Assert.All(rows, r => Assert.Equal("", Line(r)));
    }

    /// <summary>The board screen of <see cref="AtBoards"/> with the name editor open on "tester" (the focus on CANCEL).</summary>
    static GameHarness AtNameEditor(MemoryDocumentFolder? documents = null)
    {
        var h = AtBoards(documents);
        // Up moves the focus from BACK to NAME, and A then presses it.
        Apply(h, "up");
        Apply(h, "a");
        Assert.NotNull(h.Game.nameView);
        return h;
    }

    /// <summary>"cell N" (from 1) for a letter cell, else the focused button's name.</summary>
    static string? NameFocus(GameHarness h) =>
        h.Game.nameModal is { IsOpen: true, FocusIndex: < LocalGameServices.NAME_LENGTH } m ? $"cell {m.FocusIndex + 1}" : Focused(h.Game.nameModal);

    /// <summary>
    /// The focus opens on CANCEL, with OK above it and the cells above OK. Left from CANCEL reaches
    /// OK and then cell 10, and right from cell 10 returns to OK, while left at cell 1 stays put.
    /// On a cell, up and down step through a ring of characters: t becomes u or s, and a blank
    /// becomes A going up, or _ and then - going down.
    /// </summary>
    [Theory]
    [InlineData("", "Cancel Button", "tester")]
    [InlineData("down", "Cancel Button", "tester")]
    [InlineData("up", "Ok Button", "tester")]
    [InlineData("up,up", "cell 1", "tester")]
    [InlineData("up,up,up", "cell 1", "uester")]
    [InlineData("up,up,down", "cell 1", "sester")]
    [InlineData("up,up,right", "cell 2", "tester")]
    [InlineData("up,up,right,up", "cell 2", "tfster")]
    [InlineData("up,up,right,left,down", "cell 1", "sester")]
    [InlineData("up,up,left", "cell 1", "tester")]
    [InlineData("left", "Ok Button", "tester")]
    [InlineData("left,left,up", "cell 10", "tester   A")]
    [InlineData("left,left,down", "cell 10", "tester   _")]
    [InlineData("left,left,right", "Ok Button", "tester")]
    [InlineData("up,up,right,right,right,right,right,right,down,down", "cell 7", "tester-")]
    [InlineData("gamepad up,gamepad up,gamepad right,gamepad up", "cell 2", "tfster")]
    [InlineData("click Letter", "cell 10", "tester   A")]
    public void In_the_name_editor_left_and_right_move_along_the_cells_and_up_and_down_change_the_letter(string inputs, string focus, string name)
    {
        var h = AtNameEditor();
        foreach (var input in inputs.Split(',', StringSplitOptions.RemoveEmptyEntries)) Apply(h, input);
        Assert.Equal(focus, NameFocus(h));
        // Blanks at the end are dropped and inner ones kept: six letters, three blanks and the A
        // of cell 10 make "tester   A".
        Assert.Equal(name, h.Game.EditedName());
        // Left and right are the editor's: the board under it stays.
        Assert.Equal("ENDLESS 4 BLOCKS", Title(h));
        // The focus frame sits on the cell being edited.
        var modal = h.Game.nameModal!;
        var frame = h.Game.nameView!.FindChild("Focus")!;
        Assert.True(frame.ActiveSelf);
        Assert.Equal(modal.Focused!.LocalPosition.X, frame.LocalPosition.X, 0.01f);
        Assert.Equal(modal.Focused!.LocalPosition.Y, frame.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// These start on cell 3, so eight steps right pass cells 4 to 10 and land on OK. The longer
    /// row goes down to CANCEL and back up before Enter. A plain "a" confirms from the cell itself.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("gamepad a")]
    [InlineData("enter")]
    [InlineData("right,right,right,right,right,right,right,right,a")]
    [InlineData("right,right,right,right,right,right,right,right,down,up,enter")]
    [InlineData("click Ok Button")]
    public void A_or_Enter_keeps_the_name_and_later_games_carry_it(string confirm)
    {
        var documents = new MemoryDocumentFolder();
        var h = AtNameEditor(documents);
        // Two ups reach cell 1 by way of OK, two more turn t into u and then v, two rights reach
        // cell 3 and the last up turns s into t.
        foreach (var input in "up,up,up,up,right,right,up".Split(',')) Apply(h, input);
        Assert.Equal("vetter", h.Game.EditedName());
        foreach (var input in confirm.Split(',')) Apply(h, input);

        Assert.Null(h.Game.nameView);
        Assert.Equal("Name Button", Focused(h.Game.boardModal));
        Assert.Equal("PLAYER: vetter", h.Game.boardView!.FindChild("Player")!.Label!.Text);
        Assert.Contains("\"vetter\"", documents.File(LocalGameServices.PROFILE_FILE).Text);
        // Run 7 is not among the runs 100 to 103 of AtBoards, so this adds an entry, and 999 beats
        // 300 and puts it at index 0.
        h.Game.localServices!.RecordGame(new FinishedGame(4, false, 999, 1, 7));
        Assert.Equal("vetter", h.Game.localServices.Board(Endless4)[0].Name);
        // The board screen has its keys back.
        Apply(h, "right");
        Assert.Equal("ENDLESS 5 BLOCKS", Title(h));
    }

    [Theory]
    [InlineData("b")]
    [InlineData("escape")]
    [InlineData("back")]
    [InlineData("gamepad b")]
    public void B_or_Escape_drop_the_edited_name(string cancel)
    {
        var h = AtNameEditor();
        foreach (var input in "up,up,up,right,down".Split(',')) Apply(h, input);
        Assert.Equal("udster", h.Game.EditedName());
        // One cancel closes one layer: the editor goes, and the board screen stays with the focus
        // on the button that opened it.
        Apply(h, cancel);
        Assert.Null(h.Game.nameView);
        Assert.NotNull(h.Game.boardView);
        Assert.Equal("Name Button", Focused(h.Game.boardModal));
        Assert.Equal("PLAYER: tester", h.Game.boardView!.FindChild("Player")!.Label!.Text);
        Assert.Equal("tester", h.Game.localServices!.PlayerName);
    }

    [Fact]
    public void A_name_that_cannot_be_saved_gives_the_old_name_back_on_the_board_screen()
    {
        var lines = LogCapture.Start();
        var documents = new MemoryDocumentFolder();
        var h = AtNameEditor(documents);
        // Switched on after the editor is open, because the sign-in before it has to write the new
        // profile.
        documents.File(LocalGameServices.PROFILE_FILE).WritesFail = true;
        Apply(h, "up");
        Apply(h, "up");
        Apply(h, "up");
        Apply(h, "a");
        Assert.Null(h.Game.nameView);
        Assert.NotNull(h.Game.boardView);
        Assert.Equal("tester", h.Game.localServices!.PlayerName);
        Assert.Equal("PLAYER: tester", h.Game.boardView!.FindChild("Player")!.Label!.Text);
        Assert.Contains(lines, l => l.Contains("could not be saved"));
    }

    /// <summary>A keyboard and gamepad whose held keys and buttons the test sets between frames.</summary>
    sealed class Device : IInputDevice
    {
        /// <summary>
        /// Held keys, kept apart from the fresh presses below because raylib reports the two
        /// through different calls.
        /// </summary>
        public readonly HashSet<KeyboardKey> keys = new();
        public readonly Queue<KeyboardKey> pressed = new();
        public readonly HashSet<GamepadButton> buttons = new();
        public bool IsKeyDown(KeyboardKey key) => keys.Contains(key);
        /// <summary>
        /// Hands out each press once; KeyboardKey.Null is raylib's sign that no more are waiting.
        /// </summary>
        public KeyboardKey GetKeyPressed() => pressed.Count > 0 ? pressed.Dequeue() : KeyboardKey.Null;
        public bool IsGamepadButtonDown(GamepadButton button) => buttons.Contains(button);
        public bool IsMouseDown => false;
        public Vector2 MousePosition => Vector2.Zero;
        public bool IsFocused => true;
        public bool IsMinimised => false;
    }

    /// <summary>Holds a key or gamepad button for two frames of the real desktop input layer, then lets go for two.</summary>
    static void Stroke(GameHarness h, DesktopInput input, Device device, object control)
    {
        var events = new List<InputEvent>();
        void Frames()
        {
            for (int i = 0; i < 2; i++)
            {
                // The list is reused from poll to poll, and emptying it keeps an event from being
                // queued twice.
                events.Clear();
                input.Poll(Letterbox.Fit(1080, 2400, 1080, 2400), ScreenSpace.Of(1080, 2400, 1236), events);
                foreach (var e in events) h.Queue(e);
                h.Step();
            }
        }
        if (control is KeyboardKey key)
        {
            device.keys.Add(key);
            // A key has to show both as held and as newly pressed; a gamepad button has just its
            // held state.
            device.pressed.Enqueue(key);
        }
        else device.buttons.Add((GamepadButton)control);
        // Held for two frames on purpose: a press that acted again on the second would move two
        // boards and fail the title check.
        Frames();
        if (control is KeyboardKey k) device.keys.Remove(k);
        else device.buttons.Remove((GamepadButton)control);
        Frames();
    }

    [Fact]
    public void The_keyboard_and_a_gamepad_switch_boards_and_close_the_screen_without_choosing_the_menu_entry_under_it()
    {
        foreach (var (right, close) in new (object, object)[]
        {
            (KeyboardKey.Right, KeyboardKey.Z), (GamepadButton.LeftFaceRight, GamepadButton.RightFaceDown), (KeyboardKey.D, KeyboardKey.Escape),
        })
        {
            var h = AtBoards();
            var device = new Device();
            var input = new DesktopInput(device);
            Stroke(h, input, device, right);
            Assert.Equal("ENDLESS 5 BLOCKS", Title(h));
            Stroke(h, input, device, close);
            Assert.Null(h.Game.boardView);
            Assert.False(h.Engine.Scene.Modals.IsOpen);
            // The closing key or button may still be down after the screen has gone and is let go
            // over the menu; neither may choose an entry there.
            Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
        }
    }
}
