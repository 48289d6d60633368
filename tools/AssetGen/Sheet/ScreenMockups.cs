/*
 * Draws fixed sample states of the game's screens and dialogs, for ContactSheet to place on the
 * sheet. Each view method gets a Scene whose origin is the centre of its area and adds images and
 * labels at hard-coded offsets with y upwards; later calls paint over earlier ones, so backgrounds
 * come first. Console joins the parts: body, screen shade, the view passed in as a delegate, and
 * the pad. No game logic runs here, so a selected entry is just a white label with the arrow
 * placed at the same height.
 */
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Sheet;

/// <summary>
/// The game's screens rebuilt from the layout tables with the generated sprites, so the sheet shows
/// every sprite where and how large the game draws it: the pad on the console body and one view
/// on each console's screen, and the dialogs.
/// </summary>
public static class ScreenMockups
{
    static readonly Rgba Black = Rgba.Black;
    static readonly Rgba White = Rgba.White;

    /// <summary>A console drawn at the given frame height with its pad and the given view on its screen.</summary>
    public static void Console(Canvas canvas, ResourceSet resources, int left, int top, int style, int frameHeight,
        Action<Scene> view)
    {
        var frame = new Scene(canvas, resources, left + 320, top + frameHeight / 2.0);
        frame.Image($"Images/gameboy/gameboy_bg{style}", 0, 0, 640, frameHeight);
        // The screen's centre lies 360 below the body's top edge and 1 left of its middle at any
        // frame height. That puts its corner at left + 109 and top + 90, where the clipped view is
        // drawn below, so these numbers must change together.
        var screen = frame.Child(-1, frameHeight / 2.0 - 360);
        screen.Rect(0, 0, 420, 540, Black.WithAlpha(10));
        // The screen clips its views: draw the view on a screen-sized canvas first.
        var screenPixels = new Canvas(420, 540);
        view(new Scene(screenPixels, resources, 210, 270));
        canvas.Draw(screenPixels, left + 109, top + 90);
        // The pad gets what the frame has below 740, which is 407 at a height of 1147. Its centre
        // then works out at 370 below the frame's centre for any height.
        var padHeight = frameHeight - 740;
        Pad(frame.Child(0, frameHeight / 2.0 - 740 - padHeight / 2.0), padHeight, style == 1 ? "bt_normal_1" : "bt_normal");
    }

    /// <summary>The pad layer: six round buttons with their captions, START and PAUSE anchored 70 above the bottom edge.</summary>
    static void Pad(Scene pad, double padHeight, string button)
    {
        // The first four form a cross around (-141, 0); the last two are the buttons on the right.
        // Captions sit 85 above a button's centre or about 70 below it, so moving a button means
        // moving its captions too.
        var buttons = new (double X, double Y)[] { (-241, 0), (-42, 0), (-141, 90), (-141, -90), (231, 53), (125, -27) };
        foreach (var (x, y) in buttons)
            pad.Image($"Images/gameboy/{button}", x, y, 134.4, 146.4);
        var captions = new (string Text, double X, double Y, double Width)[]
        {
            ("LEFT", -241, 85, 112), ("RIGHT", -42, 85, 112), ("UP/HOLD", -141, 175, 200), ("DOWN/QUICK", -141, -160, 200),
            ("ROTATE", 231, 138, 112), ("SELECT", 231, -17, 112), ("FALL", 125, 58, 112), ("SELECT", 125, -98, 112),
        };
        foreach (var (text, x, y, width) in captions)
            pad.Label(text, x, y, width, 25, 12, Black);
        // Follows the bottom edge, unlike the round buttons, which keep their distance from the
        // pad's centre. A pad of 407 gives -203.5 + 70 = -133.5.
        var smallY = -padHeight / 2 + 70;
        foreach (var (text, x) in new[] { ("START", -35.0), ("PAUSE", 35.0) })
        {
            pad.Image("Images/gameboy/btn_2", x, smallY, 60, 20, Black);
            pad.Label(text, x, smallY - 18, 112, 25, 9, Black);
        }
    }

    public static void MainMenu(Scene screen)
    {
        screen.Image("Images/gameboy/deco_1", 0, 230);
        screen.Image("Images/gameboy/deco_2", 0, -164);
        screen.Label("VONTEKA", 0, 85, 420, 150, 50, Black);
        var entries = new[] { "Play Game", "Rank", "More Games", "Config" };
        for (var i = 0; i < entries.Length; i++)
            screen.Label(entries[i], 0, -25 - 35 * i, 220, 25, 20, i == 0 ? White : Black);
        // Level with entry 0, the white one. To show another entry as selected, move the arrow by
        // 35 per entry and change the colour test.
        screen.Image("Images/common/bt_arrow", -140, -25, 24, 24);
    }

    public static void TitleSplash(Scene screen)
    {
        screen.Image("Images/gameboy/deco_1", 0, 230);
        screen.Image("Images/gameboy/deco_2", 0, -164);
        screen.Label("VONTEKA", 0, 85, 420, 150, 50, Black);
        // The line break splits the text, and the label centres both lines around y = -50 with a
        // pitch of 15 * 1.5 = 22.5.
        screen.Label("Press any button\nto start.", 0, -50, 300, 60, 15, White, lineSpacing: 1.5);
        screen.Label("(C) VONTEKA TEAM\nALL RIGHTS RESERVED", 0, -100, 660, 30, 9, Black);
    }

    public static void Select(Scene screen)
    {
        screen.Image("Images/gameboy/title_bg", 0, 200);
        screen.Label("Select Block", 0, 200, 660, 40, 25, Black);
        var blocks = screen.Child(0, 85);
        var sizes = new[] { "3 Blocks", "4 Blocks", "5 Blocks" };
        for (var i = 0; i < sizes.Length; i++)
            blocks.Label(sizes[i], 0, 55 - 45 * i, 180, 25, 20, i == 1 ? White : Black);
        blocks.Label("BACK", 0, -80, 660, 25, 18, Black);
        screen.Image("Images/gameboy/title_bg", 0, -50);
        screen.Label("Select Mode", 0, -50, 660, 40, 25, Black);
        var modes = screen.Child(0, -175);
        modes.Label("Endless Mode", 0, 55, 660, 25, 20, White);
        modes.Label("Stage Mode", 0, 10, 660, 25, 20, Black);
        modes.Label("CANCEL", 0, -35, 660, 25, 18, Black);
        // Level with Endless Mode, at the mode group's -175 plus 55. The chosen block size is
        // marked by its white text alone.
        screen.Image("Images/common/bt_arrow", -145, -120, 24, 24);
    }

    public static void Options(Scene screen)
    {
        screen.Image("Images/gameboy/deco_1", 0, 230);
        screen.Image("Images/gameboy/deco_2", 0, -164);
        screen.Label("CONFIG", 0, 130, 660, 60, 35, Black);
        // Left-aligned text starts at X - Width / 2, so both kinds of line begin at -127.5: 0 -
        // 127.5 and 29 - 156.5. The COLOR line needs the wider box because its 15 characters take
        // 270 at size 18 and would wrap at 255.
        var lines = new (string Text, double X, double Y, double Width)[]
        {
            ("BGM      : ON", 0, 45, 255), ("EFFECT   : ON", 0, 10, 255), ("FORECAST : ON", 0, -25, 255),
            ("COLOR    : BLUE", 29, -60, 313),
        };
        for (var i = 0; i < lines.Length; i++)
            screen.Label(lines[i].Text, lines[i].X, lines[i].Y, lines[i].Width, 25, 18, i == 3 ? White : Black, alignLeft: true);
        screen.Label("BACK", 0, -95, 255, 25, 18, Black);
        screen.Image("Images/common/bt_arrow", -150, -60, 24, 24);
    }

    public static void Result(Scene screen)
    {
        // The negative scale mirrors the decoration left to right for the top edge; the bottom one
        // is drawn as it is.
        screen.Image("Images/gameboy/deco_4", 0, 245, scaleX: -1);
        screen.Image("Images/gameboy/deco_4", 0, -241);
        screen.Label("LEVEL CLEAR", 0, 145, 660, 50, 35, Black);
        screen.Label("Score : 12480", 0, 60, 660, 35, 23, Black);
        screen.Label("NEW BEST!!", 0, 10, 660, 35, 23, White);
        screen.Label("Unlocked RED color.", 0, -35, 660, 60, 13, Black);
        var entries = new[] { "Next", "Retry", "Exit" };
        for (var i = 0; i < entries.Length; i++)
            screen.Label(entries[i], 0, -80 - 40 * i, 100, 25, 20, i == 0 ? White : Black);
        screen.Image("Images/common/bt_arrow", -85, -80, 50, 50);
    }

    /// <summary>A game in play: rows of locked cells, the falling T piece, its ghost, and the side panels.</summary>
    static readonly string[] BoardRows =
    [
        "..........", "....PPP...", ".....P....", "..........", "..........", "..........", "..........",
        "..........", "..........", "..........", "..........", "..........", "..........", "....GGG...",
        "X....G..XX", "XX.XX.XXXX", "XXXXXX.XXX", "XXXXXXXX.X", "XXXXXXXX.X",
    ];

    public static void Game(Scene screen)
    {
        var board = screen.Child(-58, 0);
        board.Image("Images/gameboy/game_bg", 0, 0);
        // The faint empty grid goes under all 190 cells first, so the marked cells of the second
        // pass lie on top of it.
        for (var r = 0; r < 19; r++)
            for (var c = 0; c < 10; c++)
                Cell(board, c, r, White.WithAlpha(16));
        for (var r = 0; r < 19; r++)
            for (var c = 0; c < 10; c++)
            {
                // Row 0 is the bottom of the board but the table is written top row first, hence
                // 18 - r. G is drawn in the ghost tint, a dot leaves the empty cell, and any other
                // mark becomes a plain block.
                var mark = BoardRows[18 - r][c];
                if (mark == 'G')
                    Cell(board, c, r, Black.WithAlpha(92));
                else if (mark != '.')
                    Cell(board, c, r, White);
            }

        screen.Image("Images/gameboy/bg_score", 145, -160);
        var info = screen.Child(145, -160);
        foreach (var (text, y) in new[] { ("7", 40.0), ("12480", -15.0), ("3", -77.0) })
            info.Label(text, 0, y, 94, 25, 12, Black);
        screen.Image("Images/gameboy/bg_hold", 145, -6);
        // The inner child scales the whole piece, so the cell pitch of 26 becomes 13 here and 19.5
        // and 15.6 for the two next pieces.
        Piece(screen.Child(145, -6).Child(0, -10, 0.5), ["##", "##"]);
        screen.Image("Images/gameboy/bg_next", 145, 154);
        Piece(screen.Child(145, 154).Child(0, 28, 0.75), ["###", "#.."]);
        Piece(screen.Child(145, 154).Child(0, -59, 0.6), [".##", "##."]);
    }

    /// <summary>
    /// Column and row become the cell's centre: columns 0 to 9 run from -116.5 to 117.5, rows 0 to
    /// 18 from -234 to 234.
    /// </summary>
    static void Cell(Scene board, int column, int row, Rgba tint) =>
        board.Image("Images/gameboy/block_1", 26 * column - 116.5, 26 * row - 234, tint: tint);

    /// <summary>
    /// Centres the piece's bounding box on the layer's origin, with the first string on top: "###"
    /// over "#.." gives x of -26, 0 and 26 and y of 13 and -13. Each string is centred by its own
    /// length, so short rows need their dots to stay in line.
    /// </summary>
    static void Piece(Scene layer, string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#')
                    layer.Image("Images/gameboy/block_1", 26 * (c - (rows[r].Length - 1) / 2.0), 26 * ((rows.Length - 1) / 2.0 - r));
    }

    static readonly Rgba PopupTint = new(128, 128, 128);
    static readonly Rgba TitleBlue = new(128, 230, 255);

    public static void RatingDialog(Scene popup)
    {
        popup.Image("Images/gameboy/popup_bg", 0, 0, 550, 440, PopupTint);
        // 17 characters at size 30 take 510, more than the box of 500, so the title breaks into
        // two lines. The sentence below takes exactly 500 and stays on one.
        popup.Label("Enjoying Vonteka?", 0, 150, 500, 100, 30, TitleBlue, lineSpacing: 1.5);
        popup.Label("Please rate Vonteka.", 0, 40, 500, 200, 25, White, lineSpacing: 1.5);
        for (var i = 0; i < 5; i++)
            popup.Image("Images/gameboy/star", -120 + 60 * i, -35, 50, 50);
        DialogButton(popup, 110, -140, 260, "RATE NOW", 25);
        DialogButton(popup, -135, -140, 200, "LATER", 25);
    }

    public static void ExitDialog(Scene popup)
    {
        popup.Image("Images/gameboy/popup_bg", 0, 0, 550, 400, PopupTint);
        popup.Label("Vonteka", 0, 130, 500, 100, 30, TitleBlue, lineSpacing: 1.5);
        // At 700 wide this wraps before the last word, as the first 19 characters take 475 of the
        // 500.
        popup.Label("Do you want to quit Vonteka?", 0, 0, 500, 200, 25, White, lineSpacing: 1.5);
        DialogButton(popup, 125, -120, 240, "QUIT NOW", 25);
        DialogButton(popup, -125, -120, 240, "NOT NOW", 25);
    }

    /// <summary>The cross-promotion banner over a stand-in picture of 480 × 360.</summary>
    public static void Banner(Scene banner)
    {
        const int w = 480, h = 360;
        banner.Rect(0, 0, w, h, new Rgba(44, 52, 70));
        banner.Label("MORE GAMES", 0, 60, w, 60, 36, new Rgba(250, 202, 56));
        banner.Label("(server picture)", 0, 10, w, 30, 14, White);
        banner.Image("Images/common/bt_close_b", w / 2 - 7, h / 2 - 7);
        // The button's centre is 80 above the banner's bottom edge: 80 - 180 = -100.
        DialogButton(banner, 0, 80 - h / 2.0, 320, "DOWNLOAD", 30);
    }

    static void DialogButton(Scene parent, double x, double y, double width, string text, int size)
    {
        // The text box stays 240 wide whatever the button's width, so a caption with a space wraps
        // once its length times the size passes 240. "RATE NOW" at 25 takes 200.
        parent.Image("Images/common/bt_none_s", x, y, width, 80);
        parent.Label(text, x, y, 240, 100, size, Black);
    }
}
