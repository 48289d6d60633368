using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// The pad's buttons. The big ones are round caps on a short cylinder with a soft shadow on the
/// body below; START and PAUSE share a small pill that the game tints black, so only its outline counts.
/// </summary>
public static class PadButtons
{
    public const int BigWidth = 112;
    public const int BigHeight = 122;

    public static Canvas PaintBig(Rgba face)
    {
        const double cx = 56, cy = 54, radius = 51;
        var canvas = new Canvas(BigWidth, BigHeight);
        var cap = Shapes.Circle(cx, cy, radius);
        var side = Shapes.Circle(cx, cy + 9, radius);
        var button = cap.Or(side).Or(Shapes.Rect(5, (int)cy, BigWidth - 10, 9));

        canvas.BlendShape(Shapes.Circle(cx, cy + 14, radius + 1).Except(button), Rgba.Black.WithAlpha(70));
        canvas.Fill(button, face.Darker(45));
        canvas.Fill(cap, face);
        canvas.Fill(cap.Inset(3).Except(Shapes.Circle(cx + 6, cy + 7, radius - 6)), face.Lighter(22));
        canvas.Fill(Shapes.Circle(cx - 6, cy - 6, radius - 12).Except(Shapes.Circle(cx - 2, cy - 1, radius - 12)).And(cap.Inset(6)),
            face.Lighter(38));
        canvas.Fill(Shapes.RoundedRect(24, 22, 14, 8, 3).Or(Shapes.RoundedRect(19, 31, 7, 7, 2)), face.Lighter(70));
        canvas.Fill(button.Edge(3), face.Darker(72));
        return canvas;
    }

    public const int PillWidth = 48;
    public const int PillHeight = 20;
    public static readonly Border PillBorder = new(10, 6, 10, 6);

    public static Canvas PaintPill()
    {
        var canvas = new Canvas(PillWidth, PillHeight);
        var pill = Shapes.RoundedRect(0, 0, PillWidth, PillHeight, 10);
        canvas.Fill(pill, Palette.Paper.Darker(8));
        canvas.Fill(pill.Inset(2).LitEdge(2), Palette.Paper.Lighter(50));
        canvas.Fill(pill.Inset(2).ShadedEdge(3), Palette.Paper.Darker(28));
        canvas.Fill(pill.Edge(2), Palette.Paper.Darker(60));
        return canvas;
    }
}
