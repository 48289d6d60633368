using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// The app's icons: "icon_0", the small monochrome mark a notification carries beside its text
/// (white on clear, so a desktop may tint it), and "icon_1", the full-colour picture of the yellow
/// console that notifications show large and the window uses as its icon.
/// </summary>
public static class AppIcons
{
    public const int SmallSize = 64;
    public const int LargeSize = 128;

    /// <summary>A T piece falling towards a stack with one gap: 4 × 4 cells of 3 design pixels and a 1-pixel gutter.</summary>
    static readonly (int Column, int Row)[] MarkCells =
    [
        (1, 0), (0, 1), (1, 1), (2, 1),
        (3, 2),
        (0, 3), (2, 3), (3, 3),
    ];

    public static Canvas PaintSmall()
    {
        const int unit = SmallSize / 16;
        var canvas = new Canvas(SmallSize, SmallSize);
        foreach (var (column, row) in MarkCells)
        {
            var cell = Shapes.Rect((column * 4 + 1) * unit, (row * 4 + 1) * unit, 3 * unit, 3 * unit);
            canvas.Fill(cell, Rgba.White);
            // A notch in each cell's corner keeps the cells readable as blocks at 16 pixels.
            canvas.Fill(Shapes.Rect(cell.Bounds.Right - unit, cell.Bounds.Bottom - unit, unit, unit), new Rgba(255, 255, 255, 0));
        }
        return canvas;
    }

    /// <summary>The stack on the icon's screen, in cells of 8 pixels from the screen's top-left: a column gap waits for the piece.</summary>
    static readonly (int Column, int Row)[] StackCells =
    [
        (0, 4), (1, 4), (2, 4), (4, 4), (5, 4),
        (0, 3), (1, 3), (4, 3), (5, 3),
        (5, 2),
    ];

    static readonly (int Column, int Row)[] FallingCells = [(2, 0), (3, 0), (3, 1), (3, 2)];

    public static Canvas PaintLarge() => PaintLarge(LargeSize);

    /// <summary>The console picture at any multiple of 64 pixels: the design is 32 units of at least 2 pixels.</summary>
    public static Canvas PaintLarge(int size)
    {
        if (size % 64 != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "the console picture is drawn at multiples of 64 pixels");
        int u = size / 32;
        var canvas = new Canvas(size, size);
        var body = Palette.Bodies[0];

        var shell = Shapes.RoundedRect(5 * u, 1 * u, 22 * u, 30 * u, 2 * u, 2 * u, 6 * u, 2 * u);
        canvas.Fill(shell, body);
        var inner = shell.Inset(u);
        canvas.Fill(inner.ShadedEdge(2 * u), body.Darker(20));
        canvas.Fill(inner.LitEdge(u), body.Lighter(35));
        canvas.Fill(shell.Edge(u), body.Darker(58));

        var bezel = Shapes.RoundedRect(7 * u, 3 * u, 18 * u, 15 * u, u, u, 3 * u, u);
        canvas.Fill(bezel, Palette.Bezel);
        canvas.Fill(bezel.Edge(u / 2), Palette.BezelEdge);
        canvas.Fill(Shapes.Rect(8 * u, 9 * u, u, u), Palette.Led);

        int screenX = 10 * u, screenY = 5 * u, cell = 2 * u;
        canvas.Fill(Shapes.Rect(screenX, screenY, 12 * u, 10 * u), Palette.LcdFace);
        foreach (var (column, row) in StackCells)
            ScreenArt.PaintMiniBlock(canvas, screenX + column * cell, screenY + row * cell, cell, Palette.LcdDark);
        foreach (var (column, row) in FallingCells)
            ScreenArt.PaintMiniBlock(canvas, screenX + column * cell, screenY + row * cell, cell, Palette.LcdMid);

        var cross = Shapes.Rect(8 * u, 22 * u, 6 * u, 2 * u).Or(Shapes.Rect(10 * u, 20 * u, 2 * u, 6 * u));
        canvas.Fill(cross.Offset(0, u / 2).Except(cross), body.Darker(40));
        canvas.Fill(cross, Palette.Ink);

        foreach (var (x, y) in new[] { (20.0, 24.5), (23.75, 22.0) })
        {
            var button = Shapes.Circle(x * u, y * u, 1.75 * u);
            canvas.Fill(button.Offset(0, u / 2).Except(button), body.Darker(40));
            canvas.Fill(button, Palette.ButtonStyle1);
            canvas.Fill(button.Inset(u / 4).LitEdge(u / 2), Palette.ButtonStyle1.Lighter(30));
        }

        foreach (var x in new[] { 13, 17 })
            canvas.Fill(Shapes.RoundedRect(x * u, 28 * u, 3 * u, u, u / 2), Palette.Bezel);
        return canvas;
    }
}
