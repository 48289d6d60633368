using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// The decorations of the title, options and result screens and the select-screen heading plate,
/// built from small cells in the LCD shades so they echo the board.
/// </summary>
public static class Ornaments
{
    const int Cell = 16;

    /// <summary>The seven four-cell pieces, as rows of '#'.</summary>
    static readonly Dictionary<char, string[]> Pieces = new()
    {
        ['I'] = ["####"],
        ['O'] = ["##", "##"],
        ['T'] = ["###", ".#."],
        ['S'] = [".##", "##."],
        ['Z'] = ["##.", ".##"],
        ['L'] = ["###", "#.."],
        ['J'] = ["###", "..#"],
    };

    static void PaintPiece(Canvas canvas, char piece, int x, int y, Rgba face)
    {
        var rows = Pieces[piece];
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#')
                    ScreenArt.PaintMiniBlock(canvas, x + c * Cell, y + r * Cell, Cell, face);
    }

    /// <summary>Title-screen crown: the seven pieces falling in a staggered row, each with a dotted trail above it.</summary>
    public static Canvas PaintTitleCrown()
    {
        var canvas = new Canvas(400, 72);
        var row = new (char Piece, int Top)[] { ('J', 38), ('S', 22), ('T', 34), ('I', 10), ('O', 26), ('Z', 22), ('L', 38) };
        var width = row.Sum(p => Pieces[p.Piece][0].Length * Cell);
        var gap = (canvas.Width - width) / (row.Length - 1);
        var x = (canvas.Width - width - gap * (row.Length - 1)) / 2;
        for (var i = 0; i < row.Length; i++)
        {
            var (piece, top) = row[i];
            var pieceWidth = Pieces[piece][0].Length * Cell;
            for (var dot = top - 6; dot >= Math.Max(0, top - 24); dot -= 6)
                canvas.FillRect(x + pieceWidth / 2 - 1, dot, 2, 3, Palette.LcdMid);
            PaintPiece(canvas, piece, x, top, i % 2 == 0 ? Palette.LcdDark : Palette.LcdMid);
            x += pieceWidth + gap;
        }
        return canvas;
    }

    /// <summary>Title-screen base: two rows of cells, the bottom one full but for a single gap.</summary>
    public static Canvas PaintTitleBase()
    {
        const int columns = 22;
        var canvas = new Canvas(columns * Cell, 2 * Cell);
        var top = new[] { 0, 1, 2, 5, 6, 10, 11, 16, 17, 19, 20, 21 };
        for (var c = 0; c < columns; c++)
        {
            var face = c / 3 % 2 == 0 ? Palette.LcdDark : Palette.LcdMid;
            if (c != 8)
                ScreenArt.PaintMiniBlock(canvas, c * Cell, Cell, Cell, face);
            if (top.Contains(c))
                ScreenArt.PaintMiniBlock(canvas, c * Cell, 0, Cell, face);
        }
        return canvas;
    }

    /// <summary>Result-screen border: a heap that slopes down to the right and ends in a piece still falling.</summary>
    public static Canvas PaintResultBorder()
    {
        var heights = new[] { 3, 3, 2, 3, 2, 2, 2, 1, 2, 1, 1, 1, 0, 1, 0, 1 };
        var canvas = new Canvas(400, 3 * Cell);
        for (var c = 0; c < heights.Length; c++)
            for (var r = 0; r < heights[c]; r++)
                ScreenArt.PaintMiniBlock(canvas, c * Cell, canvas.Height - (r + 1) * Cell, Cell,
                    (c + r) % 3 == 0 ? Palette.LcdMid : Palette.LcdDark);
        PaintPiece(canvas, 'L', canvas.Width - 4 * Cell, 0, Palette.LcdMid);
        return canvas;
    }

    public const int PlateWidth = 376;
    public const int PlateHeight = 56;

    /// <summary>Heading plate of the select screen: a light plate with a dark rim and a cell ornament at each end.</summary>
    public static Canvas PaintHeadingPlate()
    {
        var canvas = new Canvas(PlateWidth, PlateHeight);
        var plate = Shapes.RoundedRect(0, 0, PlateWidth, PlateHeight, 6);
        canvas.Fill(plate, Palette.LcdInk);
        var face = plate.Inset(3);
        canvas.Fill(face, Palette.LcdLight);
        canvas.Fill(face.LitEdge(2), Palette.LcdLight.Lighter(40));
        canvas.Fill(face.ShadedEdge(2), Palette.LcdMid);
        canvas.Fill(face.Inset(4).Edge(1), Palette.LcdMid);
        foreach (var x in new[] { 10, PlateWidth - 10 - 2 * 7 })
            for (var i = 0; i < 4; i++)
                ScreenArt.PaintMiniBlock(canvas, x + i % 2 * 7, PlateHeight / 2 - 7 + i / 2 * 7, 7,
                    i is 0 or 3 ? Palette.LcdDark : Palette.LcdMid);
        return canvas;
    }

    /// <summary>The menu cursor, pointing right; 4-pixel design pixels so it stays crisp at half size.</summary>
    static readonly string[] ArrowDesign =
    [
        "............",
        "...KK.......",
        "...KMK......",
        "...KDMK.....",
        "...KDDMK....",
        "...KDDDMK...",
        "...KDDDDK...",
        "...KDDDK....",
        "...KDDK.....",
        "...KDK......",
        "...KK.......",
        "............",
    ];

    public static Canvas PaintArrow() => ScreenArt.PaintDesign(ArrowDesign, 4);
}
