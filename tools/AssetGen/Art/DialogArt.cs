using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// Sprites of the dialogs and the cross-promotion banner, drawn over the whole console: the panel,
/// the plain button, the close button, the rating star and the sparkle of the particle bursts.
/// </summary>
public static class DialogArt
{
    public static readonly Border PanelBorder = new(24, 24, 24, 24);

    /// <summary>The dialog panel, light so that the game's half-grey tint leaves it a calm mid grey under white text.</summary>
    public static Canvas PaintPanel()
    {
        var canvas = new Canvas(96, 96);
        var panel = Shapes.RoundedRect(0, 0, 96, 96, 8);
        canvas.Fill(panel, Palette.Ink);
        var frame = panel.Inset(3);
        canvas.Fill(frame, Palette.Paper);
        canvas.Fill(frame.LitEdge(2), Palette.Paper.Lighter(60));
        var field = frame.Inset(5);
        canvas.Fill(field.Edge(2), Palette.Ink.Lighter(30));
        canvas.Fill(field.Inset(2), new Rgba(196, 200, 204));
        foreach (var (x, y) in new[] { (8, 8), (84, 8), (8, 84), (84, 84) })
            canvas.Fill(Shapes.Rect(x, y, 4, 4), Palette.Paper.Darker(35));
        return canvas;
    }

    public static readonly Border ButtonBorder = new(24, 24, 24, 24);

    /// <summary>A raised cream key with a dark rim and a thicker lower lip; dark labels go on it.</summary>
    public static Canvas PaintButton()
    {
        var canvas = new Canvas(96, 80);
        var key = Shapes.RoundedRect(0, 0, 96, 80, 10);
        canvas.Fill(key, Palette.Ink);
        var body = key.Inset(3);
        canvas.Fill(body, Palette.Paper.Darker(30));
        var top = Shapes.RoundedRect(3, 3, 90, 66, 8);
        canvas.Fill(top, Palette.Paper);
        canvas.Fill(top.LitEdge(3), Palette.Paper.Lighter(70));
        canvas.Fill(top.ShadedEdge(2).And(Shapes.Rect(0, 0, 96, 60)), Palette.Paper.Darker(12));
        return canvas;
    }

    /// <summary>A round red close button with a white cross.</summary>
    public static Canvas PaintCloseButton()
    {
        var canvas = new Canvas(48, 48);
        var disc = Shapes.Circle(24, 24, 23);
        canvas.Fill(disc, Palette.Ink);
        var face = Shapes.Circle(24, 24, 20);
        canvas.Fill(face, Palette.Alarm);
        canvas.Fill(face.Except(Shapes.Circle(26, 27, 19)), Palette.Alarm.Lighter(40));
        canvas.Fill(face.Except(Shapes.Circle(22, 21, 19)), Palette.Alarm.Darker(30));
        var cross = Shapes.Capsule(16, 16, 32, 32, 3.5).Or(Shapes.Capsule(32, 16, 16, 32, 3.5));
        canvas.Fill(cross.Offset(1, 2), Palette.Alarm.Darker(45));
        canvas.Fill(cross, Rgba.White);
        return canvas;
    }

    /// <summary>
    /// The rating star: five points around (25, 26), outer radius 23, inner 9.5. The corner
    /// coordinates are written out (cos and sin of 18° and 54°) so no trigonometry is needed.
    /// </summary>
    public static Canvas PaintStar()
    {
        const double cx = 25, cy = 26.5, outer = 23.5, inner = 9.8;
        const double cos18 = 0.9510565163, sin18 = 0.3090169944, cos54 = 0.5877852523, sin54 = 0.8090169944;
        var star = Shapes.Polygon(
            (cx, cy - outer), (cx + inner * cos54, cy - inner * sin54),
            (cx + outer * cos18, cy - outer * sin18), (cx + inner * cos18, cy + inner * sin18),
            (cx + outer * cos54, cy + outer * sin54), (cx, cy + inner),
            (cx - outer * cos54, cy + outer * sin54), (cx - inner * cos18, cy + inner * sin18),
            (cx - outer * cos18, cy - outer * sin18), (cx - inner * cos54, cy - inner * sin54));
        var canvas = new Canvas(50, 50);
        canvas.Fill(star, Palette.Gold);
        canvas.Fill(star.Inset(2).ShadedEdge(3), Palette.Gold.Darker(22));
        canvas.Fill(star.Inset(2).LitEdge(2), Palette.Gold.Lighter(55));
        canvas.Fill(star.Edge(2), Palette.Ink);
        return canvas;
    }

    /// <summary>A soft four-ray sparkle in white, its alpha falling off in a few flat steps.</summary>
    public static Canvas PaintSparkle()
    {
        var canvas = new Canvas(32, 32);
        canvas.Clear(Rgba.White.WithAlpha(0));
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var dx = Math.Abs(x - 15.5);
                var dy = Math.Abs(y - 15.5);
                var glow = 1 - Math.Sqrt(dx * dx + dy * dy) / 9;
                var ray = Math.Max(1.2 - dx / 14 - dy / 2.5, 1.2 - dy / 14 - dx / 2.5);
                var level = Math.Max(glow, ray);
                if (level > 0)
                    canvas[x, y] = Rgba.White.WithAlpha((byte)(Math.Min(4, (int)(level * 4) + 1) * 255 / 4));
            }
        return canvas;
    }
}
