using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// The handheld's body, 640 wide, drawn nine-slice to the height the layout leaves for it. The
/// top border keeps the bezel, the lit screen and the wordmark unstretched; the bottom border keeps
/// the product plate, the speaker grille and the rounded corners; the plain band between them
/// stretches. The pad buttons and their labels are drawn over the lower body by the game, so that
/// part of the body stays plain.
/// </summary>
public static class ConsoleFrame
{
    public const int Width = 640;
    public const int Height = 1000;
    public const int TopBorder = 700;
    public const int BottomBorder = 250;
    public const int SideBorder = 32;

    /// <summary>The console screen's rectangle: 420 × 540, 90 below the top edge, centred 1 left of the middle.</summary>
    public const int ScreenX = 109, ScreenY = 90, ScreenWidth = 420, ScreenHeight = 540;

    public static readonly Border Border = new(SideBorder, BottomBorder, SideBorder, TopBorder);

    public static Canvas Paint(Rgba body)
    {
        var canvas = new Canvas(Width, Height);
        PaintBody(canvas, body);
        PaintBezel(canvas, body);
        PaintScreen(canvas);
        PaintLowerBody(canvas, body);
        return canvas;
    }

    static void PaintBody(Canvas canvas, Rgba body)
    {
        var shell = Shapes.RoundedRect(0, 0, Width, Height, 16, 16, 84, 28);
        canvas.Fill(shell, body);
        var inner = shell.Inset(3);
        canvas.Fill(inner.ShadedEdge(5), body.Darker(20));
        canvas.Fill(inner.LitEdge(4), body.Lighter(35));
        canvas.Fill(shell.Edge(3), body.Darker(58));

        // The seam along the top edge, where the cartridge slot would be.
        canvas.FillRect(26, 22, Width - 52, 2, body.Darker(28));
        canvas.FillRect(26, 24, Width - 52, 1, body.Lighter(30));
    }

    static void PaintBezel(Canvas canvas, Rgba body)
    {
        var bezel = Shapes.RoundedRect(53, 34, 532, 628, 12, 12, 48, 12);
        canvas.Fill(bezel.Offset(2, 3).Except(bezel), body.Darker(24));
        canvas.Fill(bezel, Palette.Bezel);
        canvas.Fill(bezel.Inset(2).LitEdge(2), Palette.Bezel.Lighter(16));
        canvas.Fill(bezel.Edge(2), Palette.BezelEdge);

        const string caption = "PIXEL DISPLAY";
        var captionX = ScreenX + ScreenWidth / 2 - PixelFont.InkWidth(caption, 1) / 2;
        canvas.Fill(PixelFont.Text(caption, captionX, 52, 1), Palette.BezelPrint);
        foreach (var (from, to) in new[] { (69, captionX - 10), (captionX + PixelFont.InkWidth(caption, 1) + 10, 569) })
        {
            canvas.FillRect(from, 52, to - from, 2, Palette.AccentMagenta);
            canvas.FillRect(from, 57, to - from, 2, Palette.AccentNavy);
        }

        // Power lamp, lit, with its caption.
        canvas.Fill(Shapes.Circle(81, 300, 7), Palette.BezelEdge);
        canvas.Fill(Shapes.Circle(81, 300, 5), Palette.Led);
        canvas.Fill(Shapes.Rect(78, 297, 2, 2), Palette.Led.Lighter(60));
        canvas.Fill(PixelFont.Text("POWER", 81 - PixelFont.InkWidth("POWER", 1) / 2, 314, 1), Palette.BezelPrint);

        // Wordmark printed on the body under the bezel.
        canvas.Fill(PixelFont.Text("VONTEKA", 55, 676, 2).Offset(1, 1), body.Lighter(35));
        canvas.Fill(PixelFont.Text("VONTEKA", 55, 676, 2), body.Darker(62));
    }

    static void PaintScreen(Canvas canvas)
    {
        canvas.FillRect(ScreenX - 3, ScreenY - 3, ScreenWidth + 6, ScreenHeight + 6, Palette.Glass);
        canvas.FillRect(ScreenX, ScreenY, ScreenWidth, ScreenHeight, Palette.LcdFace);
        // The glass throws a thin shadow on the top and left of the lit panel.
        canvas.FillRect(ScreenX, ScreenY, ScreenWidth, 2, Palette.LcdFace.Darker(10));
        canvas.FillRect(ScreenX, ScreenY, 2, ScreenHeight, Palette.LcdFace.Darker(10));
    }

    static void PaintLowerBody(Canvas canvas, Rgba body)
    {
        // Product plate under START and PAUSE.
        var plate = Shapes.RoundedRect(250, 960, 140, 28, 6);
        canvas.Fill(plate, body.Darker(16));
        canvas.Fill(plate.LitEdge(2), body.Darker(38));
        canvas.Fill(plate.ShadedEdge(2), body.Lighter(28));
        var word = PixelFont.Text("VONTEKA", 320 - PixelFont.InkWidth("VONTEKA", 2) / 2, 967, 2);
        canvas.Fill(word.Offset(0, 1), body.Darker(45));
        canvas.Fill(word, body.Lighter(45));

        // Speaker grille: six slanted slots in the rounded corner.
        for (var slot = 0; slot < 6; slot++)
        {
            var x = 520 + slot * 16;
            var slotShape = Shapes.Capsule(x, 982 - slot * 4, x + 28, 912, 4);
            canvas.Fill(slotShape, body.Darker(50));
            canvas.Fill(slotShape.LitEdge(2), body.Darker(70));
            canvas.Fill(slotShape.Offset(1, 1).Except(slotShape), body.Lighter(28));
        }
    }
}
