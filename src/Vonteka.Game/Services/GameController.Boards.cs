using System.Globalization;
using System.Numerics;
using System.Text;
using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>
/// The board screen that "Rank" opens in the console's screen: one of the six local boards at a time
/// (left / right switch them), its ten best games with rank, name, score and date, the player's
/// newest entry lit; "NAME" edits the player's display name, "BACK" (B, Escape, back) closes it.
/// With world boards each board has a second page, WORLD, after its LOCAL one: the world's ten best
/// games with rank, name, score and level, the player's own rank, and a word for a server not reached
/// or games not yet checked.
/// It is a modal overlay whose focus moves with up / down, since left / right are the boards'.
/// </summary>
public partial class GameController
{
    const int RowFont = 12;
    const float RowTop = 100, RowStep = 21;
    static readonly Color LcdFace = new(164 / 255f, 180 / 255f, 130 / 255f, 1);
    static readonly Color LcdInk = new(34 / 255f, 46 / 255f, 32 / 255f, 1);

    public Node? boardView;
    public Modal? boardModal;
    /// <summary>The board shown, an index into <see cref="BoardKind.All"/>.</summary>
    public int boardIndex;
    /// <summary>The board's WORLD page is shown rather than its LOCAL one.</summary>
    public bool boardWorld;
    Label boardTitle = null!, boardPage = null!, boardPlayer = null!;
    Node boardEmpty = null!, boardHighlight = null!;
    /// <summary>The header of the last column: DATE on a LOCAL page, LEVEL on a WORLD one.</summary>
    Label boardLastColumn = null!;
    readonly List<(Label rank, Label name, Label score, Label date)> boardRows = new();

    /// <summary>What the local services show for "Rank": the board screen, or the same screen refreshed when it is open.</summary>
    void ShowBoardScreen()
    {
        if (localServices == null) return;
        if (boardView is { IsDestroyed: false })
        {
            RefreshBoardScreen();
            return;
        }
        boardIndex = BoardOfNewestGame(localServices);
        boardWorld = false;
        BuildBoardScreen();
        RefreshBoardScreen();
    }

    /// <summary>The screen opens on the board of the player's most recent game; Endless 3 before the first.</summary>
    static int BoardOfNewestGame(LocalGameServices services)
    {
        int board = 0;
        DateTime latest = DateTime.MinValue;
        for (int i = 0; i < BoardKind.All.Length; i++)
            if (services.Newest(BoardKind.All[i]) is { } e && e.Time > latest)
            {
                latest = e.Time;
                board = i;
            }
        return board;
    }

    void BuildBoardScreen()
    {
        var view = CreateImage("BoardView", "", screenSize, LcdFace, ImageType.Sliced);
        view.SetParent(screenPanel);
        view.LocalPosition = Vector3.Zero;
        boardView = view;

        var up = Place(CreateImage("UpDeco", "Images/gameboy/deco_4", Vector2.Zero, ImageType.Sliced), view, 0, 245);
        up.LocalScale = new Vector3(-1, 1, 1);
        Place(TextLabel("Heading", "RANK", 25, new Vector2(W_WSIZE, 30), Color.Black), view, 0, 198);
        boardTitle = Place(TextLabel("Board", "", 16, new Vector2(320, 24), Color.Black), view, 0, 166).Label!;
        boardPage = Place(TextLabel("Page", "", 9, new Vector2(200, 14), Color.Black), view, 0, 148).Label!;
        var previous = Place(CreateButton("BoardPrev", "Images/common/bt_arrow", new Vector2(30, 30), () => SwitchBoard(-1), ImageType.Sliced), view, -180, 166);
        previous.LocalScale = new Vector3(-1, 1, 1);
        Place(CreateButton("BoardNext", "Images/common/bt_arrow", new Vector2(30, 30), () => SwitchBoard(1), ImageType.Sliced), view, 180, 166);

        var header = BoardRow(view, "Header", 124, RowFont - 2);
        (header.rank.Text, header.name.Text, header.score.Text, header.date.Text) = ("NO", "NAME", "SCORE", "DATE");
        boardLastColumn = header.date;
        boardHighlight = Place(CreateImage("Newest", "", new Vector2(400, RowStep), LcdInk, ImageType.Sliced), view, 0, RowTop);
        boardRows.Clear();
        for (int i = 0; i < LocalGameServices.BOARD_LENGTH; i++) boardRows.Add(BoardRow(view, "Row", RowTop - RowStep * i, RowFont));
        boardEmpty = Place(TextLabel("Empty", "No games yet.", 15, new Vector2(W_WSIZE, 30), Color.Black), view, 0, 10);
        boardPlayer = Place(TextLabel("Player", "", RowFont, new Vector2(392, 20), Color.Black), view, 0, -110).Label!;
        // The hint clears the highlight frame drawn around NAME, which starts on it after a name is kept.
        Place(TextLabel("NameHint", "NAME: TYPE A NEW ONE OR PICK LETTERS", 10, new Vector2(392, 14), Color.Black), view, 0, -130);

        var name = BoardButton(view, "Name Button", "NAME", -168, OpenNameEditor);
        var back = BoardButton(view, "Back Button", "BACK", -214, CloseBoardScreen);
        boardModal = engine.Scene.Modals.Open(view, new[] { name, back }, back, ModalFocusKeys.UpDown, OnBoardPad);
    }

    /// <summary>A line of the board: rank and score right-aligned, name and date left-aligned, in four columns.</summary>
    static (Label rank, Label name, Label score, Label date) BoardRow(Node parent, string name, float y, int font)
    {
        var row = Place(new Node(name) { Size = new Vector2(400, RowStep) }, parent, 0, y);
        return (
            Place(TextLabel("Rank", "", font, new Vector2(24, RowStep), Color.Black, TextAnchor.MiddleRight), row, -184, 0).Label!,
            Place(TextLabel("Name", "", font, new Vector2(120, RowStep), Color.Black, TextAnchor.MiddleLeft), row, -104, 0).Label!,
            Place(TextLabel("Score", "", font, new Vector2(96, RowStep), Color.Black, TextAnchor.MiddleRight), row, 12, 0).Label!,
            Place(TextLabel("Date", "", font, new Vector2(120, RowStep), Color.Black, TextAnchor.MiddleLeft), row, 132, 0).Label!);
    }

    static Node BoardButton(Node parent, string name, string text, float y, Action tap)
    {
        var button = Place(CreateButton(name, "Images/common/bt_none_s", new Vector2(170, 40), tap, Color.White, ImageType.Sliced), parent, 0, y);
        Place(TextLabel("Text", text, 15, new Vector2(160, 40), Color.Black), button, 0, 0);
        return button;
    }

    /// <summary>Left and right switch boards; START closes, as it leaves the other sub-screens.</summary>
    void OnBoardPad(PadButton button)
    {
        switch (button)
        {
            case PadButton.Left: SwitchBoard(-1); break;
            case PadButton.Right: SwitchBoard(1); break;
            case PadButton.Start: CloseBoardScreen(); break;
        }
    }

    public void SwitchBoard(int step)
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        int pages = worldBoards == null ? 1 : 2, count = BoardKind.All.Length * pages;
        int page = ((boardIndex * pages + (boardWorld ? 1 : 0) + step) % count + count) % count;
        boardIndex = page / pages;
        boardWorld = page % pages == 1;
        RefreshBoardScreen();
    }

    void CloseBoardScreen()
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        boardView?.Destroy();
        boardView = null;
        boardModal = null;
    }

    void RefreshBoardScreen()
    {
        var services = localServices!;
        var kind = BoardKind.All[boardIndex];
        boardTitle.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1} BLOCKS", kind.Stage ? "STAGE" : "ENDLESS", kind.Size);
        boardPage.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", boardIndex + 1, BoardKind.All.Length);
        if (worldBoards != null) boardPage.Text = (boardWorld ? "WORLD " : "LOCAL ") + boardPage.Text;
        if (boardWorld && worldBoards != null)
        {
            RefreshWorldPage(worldBoards, kind);
            return;
        }
        boardPlayer.Text = services.PlayerName is { } player ? "PLAYER: " + player : "NOT SIGNED IN";
        var entries = services.Board(kind);
        var newest = services.Newest(kind);
        // Dates in the player's own time: the offset the wall clock gives now.
        var offset = engine.WallClock.Now - engine.WallClock.UtcNow;
        boardHighlight.SetActive(false);
        for (int i = 0; i < boardRows.Count; i++)
        {
            var (rank, name, score, date) = boardRows[i];
            bool shown = i < entries.Count;
            var e = shown ? entries[i] : null;
            bool isNewest = e != null && ReferenceEquals(e, newest);
            var colour = isNewest ? Color.White : Color.Black;
            rank.Text = shown ? (i + 1).ToString(CultureInfo.InvariantCulture) : "";
            name.Text = e?.Name ?? "";
            score.Text = e != null ? DecimalText(e.Score) : "";
            date.Text = e != null ? (e.Time + offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
            rank.Color = name.Color = score.Color = date.Color = colour;
            if (isNewest)
            {
                boardHighlight.LocalPosition = new Vector3(0, RowTop - RowStep * i, 0);
                boardHighlight.SetActive(true);
            }
        }
        boardLastColumn.Text = "DATE";
        boardEmpty.Label!.Text = "No games yet.";
        boardEmpty.SetActive(entries.Count == 0);
    }

    /// <summary>The WORLD page: the board as its server last showed it, asked again when it is old.</summary>
    void RefreshWorldPage(WorldBoards world, BoardKind kind)
    {
        world.Want(kind);
        var board = world.Board(kind);
        int waiting = world.Unchecked(kind);
        boardHighlight.SetActive(false);
        for (int i = 0; i < boardRows.Count; i++)
        {
            var (rank, name, score, level) = boardRows[i];
            var e = i < board.Top.Count ? board.Top[i] : null;
            rank.Text = e != null ? e.Rank.ToString(CultureInfo.InvariantCulture) : "";
            name.Text = e?.Name ?? "";
            score.Text = e != null ? DecimalText(e.Score) : "";
            level.Text = e != null ? "LV " + e.Level.ToString(CultureInfo.InvariantCulture) : "";
            rank.Color = name.Color = score.Color = level.Color = Color.Black;
        }
        boardLastColumn.Text = "LEVEL";
        boardEmpty.Label!.Text = board.Status switch
        {
            WorldStatus.Unreachable => "Server not reached.",
            WorldStatus.NotChecked => "Not yet checked.",
            _ => "No games yet.",
        };
        boardEmpty.SetActive(board.Top.Count == 0 || board.Status == WorldStatus.Unreachable);
        string rankText = board.OwnRank is long own ? "YOUR RANK: " + own.ToString(CultureInfo.InvariantCulture) : "YOUR RANK: -";
        boardPlayer.Text = waiting > 0 ? rankText + string.Format(CultureInfo.InvariantCulture, "  ({0} NOT YET CHECKED)", waiting) : rankText;
    }

    /// <summary>The world boards answered: an open WORLD page shows it.</summary>
    void OnWorldBoardsChanged()
    {
        if (boardView is { IsDestroyed: false } && boardWorld) RefreshBoardScreen();
    }

    // --- The name editor: ten letter cells in a row, the arcade way: left / right move along them,
    // up / down change the focused cell's letter, A or Enter keeps the name, B or Escape drops it ---

    /// <summary>The letters a name cell runs through (up goes forward); the space leaves a cell blank.</summary>
    const string NameLetters = " ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.-_";

    public Node? nameView;
    public Modal? nameModal;
    readonly List<Label> nameSlots = new();
    Node nameOk = null!;

    void OpenNameEditor()
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        if (localServices?.PlayerName is not { } player || nameView is { IsDestroyed: false }) return;
        // Over the lower part of the board screen, its buttons included; the board's title stays in sight.
        var view = CreateImage("NameView", "Images/gameboy/popup_bg", new Vector2(400, 370), new Color(0.5f, 0.5f, 0.5f, 1), ImageType.Sliced);
        view.SetParent(screenPanel);
        view.LocalPosition = new Vector3(0, -45, 0);
        nameView = view;
        Place(TextLabel("Title", "NAME", 25, new Vector2(360, 40), TitleBlue), view, 0, 130);
        Place(TextLabel("Hint", "TYPE IT, OR UP / DOWN ON A LETTER", 10, new Vector2(380, 14), Color.White), view, 0, 98);
        nameSlots.Clear();
        var focusable = new List<Node>();
        string padded = player.PadRight(LocalGameServices.NAME_LENGTH);
        for (int i = 0; i < LocalGameServices.NAME_LENGTH; i++)
        {
            int slot = i;
            Node button = null!;
            // A click edits the clicked cell: the focus goes there and its letter steps on.
            button = Place(CreateButton("Letter", "", new Vector2(30, 38), () =>
            {
                nameModal?.Focus(button);
                ChangeLetter(slot, 1);
            }, LcdFace, ImageType.Sliced), view, -162 + 36 * i, 65);
            nameSlots.Add(Place(TextLabel("Text", padded[i].ToString(), 20, new Vector2(30, 38), Color.Black), button, 0, 0).Label!);
            focusable.Add(button);
        }
        nameOk = BoardButton(view, "Ok Button", "OK", -60, ConfirmName);
        var cancel = BoardButton(view, "Cancel Button", "CANCEL", -115, CloseNameEditor);
        focusable.Add(nameOk);
        nameModal = engine.Scene.Modals.Open(view, focusable, cancel);
        nameModal.PadIntercept = OnNamePad;
        nameModal.Intercept = key => key switch
        {
            DesktopKey.Enter => ConfirmFromCell(),
            DesktopKey.Backspace => DeleteTyped(),
            _ => false,
        };
        nameModal.OnText = TypeName;
        // Keys type letters now: none of them presses its pad button until the editor closes.
        engine.Controls.Typing = true;
    }

    /// <summary>
    /// Typed characters go into the cells from the focused one on, each moving the focus to the next
    /// cell; typing with the focus off the cells (on OK or CANCEL, where the editor opens) starts a
    /// new name from the first cell. Only the name's letters (<see cref="NameLetters"/>) are taken.
    /// </summary>
    void TypeName(string text)
    {
        bool typedAny = false;
        foreach (char c in text)
        {
            if (NameLetters.IndexOf(c, StringComparison.Ordinal) < 0) continue;
            int cell = FocusedCell();
            if (cell < 0)
            {
                foreach (var slot in nameSlots) slot.Text = " ";
                cell = 0;
            }
            nameSlots[cell].Text = c.ToString();
            nameModal!.Focus(nameModal.Buttons[Math.Min(cell + 1, nameSlots.Count - 1)]);
            typedAny = true;
        }
        if (typedAny) PlayEffect((int)TAG.SOUND_CLICK);
    }

    /// <summary>
    /// Backspace deletes the letter before the focused cell (or the focused cell's own at the end of a
    /// full name), and the letters after it move up; with the focus off the cells, the name's last letter.
    /// </summary>
    bool DeleteTyped()
    {
        int cell = FocusedCell();
        if (cell < 0) cell = LastLetter() + 1;
        bool endOfFullName = cell == nameSlots.Count || (cell == nameSlots.Count - 1 && nameSlots[cell].Text != " ");
        int delete = endOfFullName ? Math.Min(cell, nameSlots.Count - 1) : Math.Max(cell - 1, 0);
        for (int i = delete; i < nameSlots.Count - 1; i++) nameSlots[i].Text = nameSlots[i + 1].Text;
        nameSlots[^1].Text = " ";
        nameModal!.Focus(nameModal.Buttons[delete]);
        PlayEffect((int)TAG.SOUND_CLICK);
        return true;
    }

    int LastLetter()
    {
        for (int i = nameSlots.Count - 1; i >= 0; i--)
            if (nameSlots[i].Text != " ") return i;
        return -1;
    }

    /// <summary>The letter cell the focus is on, or -1 on OK and CANCEL.</summary>
    int FocusedCell()
    {
        int at = nameModal?.FocusIndex ?? -1;
        return at < nameSlots.Count ? at : -1;
    }

    /// <summary>
    /// Left / right go along the reading order (the cells, OK, CANCEL), so the last cell leads on to OK;
    /// on a cell up / down change its letter and A keeps the name; up from OK goes back to the first cell.
    /// </summary>
    bool OnNamePad(PadButton button)
    {
        int cell = FocusedCell();
        switch (button)
        {
            case PadButton.Left or PadButton.Right:
                nameModal!.MoveFocus(button == PadButton.Left ? -1 : 1);
                return true;
            case PadButton.Up when cell >= 0: ChangeLetter(cell, 1); return true;
            case PadButton.Down when cell >= 0: ChangeLetter(cell, -1); return true;
            case PadButton.A: return ConfirmFromCell();
            case PadButton.Up when nameModal?.Focused == nameOk:
                nameModal.Focus(nameModal.Buttons[0]);
                return true;
            default: return false;
        }
    }

    /// <summary>A or Enter on a cell keeps the name, as OK does; on OK and CANCEL they press the button.</summary>
    bool ConfirmFromCell()
    {
        if (FocusedCell() < 0) return false;
        ConfirmName();
        return true;
    }

    /// <summary>Steps a cell's letter along <see cref="NameLetters"/>, round from the last to the first.</summary>
    public void ChangeLetter(int slot, int step)
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        var label = nameSlots[slot];
        int at = Math.Max(NameLetters.IndexOf(label.Text.Length > 0 ? label.Text[0] : ' '), 0);
        at = ((at + step) % NameLetters.Length + NameLetters.Length) % NameLetters.Length;
        label.Text = NameLetters[at].ToString();
    }

    /// <summary>The name as the slots spell it (blanks at either end dropped).</summary>
    public string EditedName()
    {
        var name = new StringBuilder(nameSlots.Count);
        foreach (var slot in nameSlots) name.Append(slot.Text.Length > 0 ? slot.Text[0] : ' ');
        return name.ToString().Trim();
    }

    void ConfirmName()
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        // A name that cannot be saved comes back as the old one, on the board screen if it is still open.
        if (localServices == null || !localServices.Rename(EditedName(), saved =>
            {
                if (!saved && boardView is { IsDestroyed: false }) RefreshBoardScreen();
            })) return;
        CloseNameEditor();
        RefreshBoardScreen();
    }

    void CloseNameEditor()
    {
        engine.Controls.Typing = false;
        nameView?.Destroy();
        nameView = null;
        nameModal = null;
    }
}
