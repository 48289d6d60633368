using Vonteka.AssetGen.Art;
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Sheet;

/// <summary>
/// Draws nodes the way the game lays them out: positions are centre offsets in layout units with
/// y upwards from this scene's origin, sprites are drawn nine-slice, labels in the game font.
/// A child scene sits at an offset and scale inside its parent, like a group node.
/// </summary>
public sealed class Scene(Canvas canvas, ResourceSet resources, double originX, double originY, double scale = 1)
{
    public Canvas Canvas => canvas;

    public Scene Child(double x, double y, double childScale = 1) =>
        new(canvas, resources, originX + x * scale, originY - y * scale, scale * childScale);

    /// <summary>An image node: own size when no size is given, tinted, scaled (a negative scale mirrors).</summary>
    public void Image(string path, double x, double y, double width = 0, double height = 0, Rgba? tint = null,
        double scaleX = 1, double scaleY = 1)
    {
        var sprite = resources.Sprite(path);
        if (width == 0)
            (width, height) = (sprite.Pixels.Width, sprite.Pixels.Height);
        var w = width * scale * scaleX;
        var h = height * scale * scaleY;
        NineSlice(canvas, sprite, originX + x * scale - Math.Abs(w) / 2, originY - y * scale - h / 2, w, h, tint ?? Rgba.White, scale);
    }

    /// <summary>A text label in a box; centred (or left-aligned) on both axes, wrapped at spaces to the box width.</summary>
    public void Label(string text, double x, double y, double boxWidth, double boxHeight, double size, Rgba colour,
        bool alignLeft = false, double lineSpacing = 1)
    {
        var lines = Wrap(text, boxWidth, size);
        var lineHeight = size * lineSpacing * scale;
        var top = originY - y * scale - (lines.Count - 1) * lineHeight / 2 - size * scale / 2;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = lines[i].Length * size * scale;
            var left = alignLeft ? originX + (x - boxWidth / 2) * scale : originX + x * scale - width / 2;
            DrawText(canvas, lines[i], left, top + i * lineHeight, size * scale, colour);
        }
    }

    /// <summary>A plain coloured rectangle node.</summary>
    public void Rect(double x, double y, double width, double height, Rgba colour)
    {
        var left = (int)Math.Round(originX + (x - width / 2) * scale);
        var top = (int)Math.Round(originY - (y + height / 2) * scale);
        canvas.BlendShape(Shapes.Rect(left, top, (int)Math.Round(width * scale), (int)Math.Round(height * scale)), colour);
    }

    static List<string> Wrap(string text, double boxWidth, double size)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (candidate.Length * size > boxWidth && line.Length > 0)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                    line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Text from the font's own glyph table at any size: each cell is size × size, sampled nearest.</summary>
    public static void DrawText(Canvas canvas, string text, double left, double top, double size, Rgba colour)
    {
        var x0 = (int)Math.Round(left);
        var y0 = (int)Math.Round(top);
        var cell = Math.Max(1, (int)Math.Round(size));
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = PixelFont.Glyph(text[i]);
            var cellLeft = x0 + (int)Math.Round(i * size);
            for (var v = 0; v < cell; v++)
                for (var u = 0; u < cell; u++)
                {
                    var row = v * PixelFont.Design / cell;
                    var column = u * PixelFont.Design / cell;
                    if (row < glyph.Length && column < glyph[row].Length && glyph[row][column] == '#')
                        canvas.Blend(cellLeft + u, y0 + v, colour);
                }
        }
    }

    /// <summary>
    /// Nine-slice drawing: the corners keep their size (times <paramref name="cornerScale"/>, the
    /// scale of the node's parents), the edges stretch along one axis and the centre along both;
    /// without borders the whole picture stretches. A negative width mirrors.
    /// </summary>
    public static void NineSlice(Canvas target, SpriteFile sprite, double x, double y, double width, double height, Rgba tint,
        double cornerScale = 1)
    {
        var source = sprite.Pixels;
        var border = sprite.Border ?? new Border(0, 0, 0, 0);
        var mirrored = width < 0;
        var w = Math.Abs(width);
        var columns = Slices(border.Left, source.Width - border.Left - border.Right, border.Right, w, cornerScale);
        var rows = Slices(border.Top, source.Height - border.Top - border.Bottom, border.Bottom, height, cornerScale);
        foreach (var (sy, sh, dy, dh) in rows)
            foreach (var (sx, sw, dx, dw) in columns)
            {
                var left = mirrored ? x + w - dx - dw : x + dx;
                target.DrawRegion(source, sx, sy, sw, sh, mirrored ? left + dw : left, y + dy, mirrored ? -dw : dw, dh, tint);
            }
    }

    static (int Source, int SourceLength, double Offset, double Length)[] Slices(int start, int middle, int end, double length,
        double cornerScale)
    {
        var (head, tail) = (start * cornerScale, end * cornerScale);
        var stretched = Math.Max(0, length - head - tail);
        return [(0, start, 0, head), (start, middle, head, stretched), (start + middle, end, head + stretched, tail)];
    }
}
