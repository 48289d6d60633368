using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// The game view in the LCD shades: the cell block, the board well and the side panels, and the
/// small cells and shade-letter designs that the other on-screen art is built from.
/// </summary>
public static class ScreenArt
{
    /// <summary>The cell, 2-pixel design pixels: ink rim, lit top-left bevel, dark face, a bevelled stud in the middle.</summary>
    static readonly string[] BlockDesign =
    [
        ".KKKKKKKKKK.",
        "KMMMMMMMMMMK",
        "KMDDDDDDDDKK",
        "KMDDDDDDDDKK",
        "KMDDMMMMDDKK",
        "KMDDMDDKDDKK",
        "KMDDMDDKDDKK",
        "KMDDMKKKDDKK",
        "KMDDDDDDDDKK",
        "KMDDDDDDDDKK",
        "KKKKKKKKKKKK",
        ".KKKKKKKKKK.",
    ];

    public static Canvas PaintBlock() => PaintDesign(BlockDesign, 2);

    /// <summary>
    /// A design whose letters are LCD shades: K ink, D dark, M mid, F face, L light; '.' is clear.
    /// </summary>
    public static Canvas PaintDesign(string[] design, int scale)
    {
        var canvas = new Canvas(design[0].Length * scale, design.Length * scale);
        foreach (var (letter, colour) in LcdLetters)
            canvas.Fill(Shapes.Pattern(design, 0, 0, scale, letter.ToString()), colour);
        return canvas;
    }

    static readonly (char Letter, Rgba Colour)[] LcdLetters =
    [
        ('K', Palette.LcdInk), ('D', Palette.LcdDark), ('M', Palette.LcdMid), ('F', Palette.LcdFace), ('L', Palette.LcdLight),
    ];

    /// <summary>A small cell for ornaments: ink rim, bevelled face of the given shade.</summary>
    public static void PaintMiniBlock(Canvas canvas, int x, int y, int size, Rgba face)
    {
        var cell = new Canvas(size, size);
        var block = Shapes.Rect(0, 0, size, size);
        cell.Fill(block, face);
        cell.Fill(block.Inset(1).LitEdge(2), face.Lighter(30));
        cell.Fill(block.Inset(1).ShadedEdge(2), face.Darker(35));
        cell.Fill(block.Edge(1), Palette.LcdInk);
        canvas.Draw(cell, x, y);
    }

    public const int BoardWidth = 269;
    public const int BoardHeight = 510;
    static readonly Rgba BoardField = Palette.LcdFace.Lighter(14);

    /// <summary>The board well: a plain light field in a thin dark frame; the empty cells are drawn over it by the game.</summary>
    public static Canvas PaintBoard()
    {
        var canvas = new Canvas(BoardWidth, BoardHeight);
        var well = Shapes.RoundedRect(0, 0, BoardWidth, BoardHeight, 3);
        canvas.Fill(well, Palette.LcdInk);
        canvas.Fill(well.Inset(2), Palette.LcdMid);
        canvas.Fill(well.Inset(3), BoardField);
        return canvas;
    }

    public const int PanelWidth = 124;

    /// <summary>A side panel: dark rim and a light field with a lit top-left edge.</summary>
    static Canvas PaintPanel(int height)
    {
        var canvas = new Canvas(PanelWidth, height);
        var panel = Shapes.RoundedRect(0, 0, PanelWidth, height, 4);
        canvas.Fill(panel, Palette.LcdInk);
        var field = panel.Inset(3);
        canvas.Fill(field, BoardField);
        canvas.Fill(field.LitEdge(2), Palette.LcdLight.Lighter(20));
        return canvas;
    }

    /// <summary>A caption in the game font at double size, centred across the panel.</summary>
    static void PaintCaption(Canvas canvas, string caption, int top, Rgba colour)
    {
        var x = PanelWidth / 2 - PixelFont.InkWidth(caption, 2) / 2;
        canvas.Fill(PixelFont.Text(caption, x, top, 2), colour);
    }

    /// <summary>A caption band: ink strip with the caption in the light shade.</summary>
    static void PaintCaptionBand(Canvas canvas, string caption, int top)
    {
        canvas.FillRect(3, top, PanelWidth - 6, 22, Palette.LcdInk);
        PaintCaption(canvas, caption, top + 4, Palette.LcdLight);
    }

    /// <summary>A recessed slot for a number, centred on a row of the panel.</summary>
    static void PaintSlot(Canvas canvas, int centreY)
    {
        var slot = Shapes.RoundedRect(10, centreY - 12, PanelWidth - 20, 24, 2);
        canvas.Fill(slot, Palette.LcdLight.Lighter(30));
        canvas.Fill(slot.LitEdge(2), Palette.LcdMid);
        canvas.Fill(slot.Edge(1), Palette.LcdDark);
    }

    public const int ScoreHeight = 190;

    /// <summary>The score panel; the game writes the three numbers at local y 40, −15 and −77.</summary>
    public static Canvas PaintScorePanel()
    {
        var canvas = PaintPanel(ScoreHeight);
        foreach (var (caption, localY) in new[] { ("LEVEL", 40), ("SCORE", -15), ("LINES", -77) })
        {
            var centreY = ScoreHeight / 2 - localY;
            PaintCaptionBand(canvas, caption, centreY - 12 - 22);
            PaintSlot(canvas, centreY);
        }
        return canvas;
    }

    public const int HoldHeight = 92;

    public static Canvas PaintHoldPanel()
    {
        var canvas = PaintPanel(HoldHeight);
        PaintCaptionBand(canvas, "HOLD", 3);
        return canvas;
    }

    public const int NextHeight = 226;

    /// <summary>The preview panel: the next piece sits at local y 28, the one after it at −59 below a dotted rule.</summary>
    public static Canvas PaintNextPanel()
    {
        var canvas = PaintPanel(NextHeight);
        PaintCaptionBand(canvas, "NEXT", 3);
        var ruleY = NextHeight / 2 + 16;
        for (var x = 10; x < PanelWidth - 10; x += 4)
            canvas.FillRect(x, ruleY, 2, 1, Palette.LcdMid);
        return canvas;
    }
}
