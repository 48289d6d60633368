namespace Vonteka.AssetGen.Imaging;

/// <summary>A rectangle of pixels: left, top, width, height.</summary>
public readonly record struct Area(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public Area Union(Area other) => FromEdges(Math.Min(X, other.X), Math.Min(Y, other.Y),
        Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public Area Intersect(Area other) => FromEdges(Math.Max(X, other.X), Math.Max(Y, other.Y),
        Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));

    public Area Shift(int dx, int dy) => this with { X = X + dx, Y = Y + dy };

    public static Area FromEdges(int left, int top, int right, int bottom) =>
        new(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));

    /// <summary>The pixels covered by a real-valued box, rounded outward.</summary>
    public static Area Around(double left, double top, double right, double bottom) =>
        FromEdges((int)Math.Floor(left), (int)Math.Floor(top), (int)Math.Ceiling(right), (int)Math.Ceiling(bottom));
}

/// <summary>
/// A pixel set: a test for each pixel, and the area outside of which no pixel belongs to it.
/// Shapes derived from the neighbourhood of a pixel (edges, insets) evaluate their source once
/// into a grid over its area, so deep combinations stay cheap.
/// </summary>
public sealed class Shape(Area bounds, Func<int, int, bool> test)
{
    bool[]? grid;

    public Area Bounds { get; } = bounds;

    public bool Contains(int x, int y) =>
        x >= Bounds.X && y >= Bounds.Y && x < Bounds.Right && y < Bounds.Bottom && test(x, y);

    /// <summary>The shape's pixels over its area, row by row, evaluated once.</summary>
    public bool[] Grid()
    {
        if (grid is null)
        {
            grid = new bool[Bounds.Width * Bounds.Height];
            for (var y = 0; y < Bounds.Height; y++)
                for (var x = 0; x < Bounds.Width; x++)
                    grid[x + y * Bounds.Width] = test(Bounds.X + x, Bounds.Y + y);
        }
        return grid;
    }

    public static Shape FromGrid(Area area, bool[] cells) =>
        new(area, (x, y) => cells[x - area.X + (y - area.Y) * area.Width]) { grid = cells };
}

/// <summary>
/// Pixel sets for the painters. Pixels are tested at their centres with plain arithmetic (no
/// trigonometry), so every machine rasterises them alike.
/// </summary>
public static class Shapes
{
    public static Shape Rect(int x, int y, int width, int height) => new(new(x, y, width, height), (_, _) => true);

    /// <summary>A rectangle whose corners are rounded with their own radii (top-left, top-right, bottom-right, bottom-left).</summary>
    public static Shape RoundedRect(int x, int y, int width, int height, int topLeft, int topRight, int bottomRight,
        int bottomLeft) => new(new(x, y, width, height), (px, py) =>
    {
        var cx = px + 0.5;
        var cy = py + 0.5;
        return WithinCorner(cx, cy, x + topLeft, y + topLeft, topLeft, -1, -1)
            && WithinCorner(cx, cy, x + width - topRight, y + topRight, topRight, 1, -1)
            && WithinCorner(cx, cy, x + width - bottomRight, y + height - bottomRight, bottomRight, 1, 1)
            && WithinCorner(cx, cy, x + bottomLeft, y + height - bottomLeft, bottomLeft, -1, 1);
    });

    public static Shape RoundedRect(int x, int y, int width, int height, int radius) =>
        RoundedRect(x, y, width, height, radius, radius, radius, radius);

    /// <summary>False only for a point in the corner square (beyond the arc's centre in both directions) outside the arc.</summary>
    static bool WithinCorner(double x, double y, double centreX, double centreY, double radius, int sideX, int sideY)
    {
        var dx = (x - centreX) * sideX;
        var dy = (y - centreY) * sideY;
        return dx <= 0 || dy <= 0 || dx * dx + dy * dy <= radius * radius;
    }

    public static Shape Circle(double cx, double cy, double radius) =>
        new(Area.Around(cx - radius, cy - radius, cx + radius, cy + radius), (px, py) =>
        {
            var dx = px + 0.5 - cx;
            var dy = py + 0.5 - cy;
            return dx * dx + dy * dy <= radius * radius;
        });

    /// <summary>A stroke of the given half-width along a segment, with round ends.</summary>
    public static Shape Capsule(double ax, double ay, double bx, double by, double halfWidth) =>
        new(Area.Around(Math.Min(ax, bx) - halfWidth, Math.Min(ay, by) - halfWidth,
            Math.Max(ax, bx) + halfWidth, Math.Max(ay, by) + halfWidth), (px, py) =>
        {
            var x = px + 0.5;
            var y = py + 0.5;
            var lx = bx - ax;
            var ly = by - ay;
            var t = Math.Clamp(((x - ax) * lx + (y - ay) * ly) / (lx * lx + ly * ly), 0, 1);
            var dx = x - (ax + t * lx);
            var dy = y - (ay + t * ly);
            return dx * dx + dy * dy <= halfWidth * halfWidth;
        });

    /// <summary>The inside of a polygon (even-odd rule), vertices in pixel coordinates.</summary>
    public static Shape Polygon(params (double X, double Y)[] vertices) =>
        new(Area.Around(vertices.Min(v => v.X), vertices.Min(v => v.Y), vertices.Max(v => v.X), vertices.Max(v => v.Y)),
            (px, py) =>
            {
                var x = px + 0.5;
                var y = py + 0.5;
                var inside = false;
                for (int i = 0, j = vertices.Length - 1; i < vertices.Length; j = i++)
                {
                    var (xi, yi) = vertices[i];
                    var (xj, yj) = vertices[j];
                    if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                        inside = !inside;
                }
                return inside;
            });

    /// <summary>
    /// Pixel art written as rows of characters: every character listed in <paramref name="ink"/> is
    /// part of the shape, drawn as a <paramref name="scale"/> × <paramref name="scale"/> block at (x, y).
    /// </summary>
    public static Shape Pattern(string[] rows, int x, int y, int scale, string ink) =>
        new(new(x, y, rows.Max(r => r.Length) * scale, rows.Length * scale), (px, py) =>
        {
            var row = rows[(py - y) / scale];
            var column = (px - x) / scale;
            return column < row.Length && ink.Contains(row[column]);
        });

    public static Shape And(this Shape a, Shape b) =>
        new(a.Bounds.Intersect(b.Bounds), (x, y) => a.Contains(x, y) && b.Contains(x, y));

    public static Shape Or(this Shape a, Shape b) =>
        new(a.Bounds.Union(b.Bounds), (x, y) => a.Contains(x, y) || b.Contains(x, y));

    public static Shape Except(this Shape a, Shape b) => new(a.Bounds, (x, y) => !b.Contains(x, y) && a.Contains(x, y));

    public static Shape Offset(this Shape a, int dx, int dy) => new(a.Bounds.Shift(dx, dy), (x, y) => a.Contains(x - dx, y - dy));

    /// <summary>The pixels of the shape within <paramref name="width"/> pixels of its edge (4-neighbourhood).</summary>
    public static Shape Edge(this Shape a, int width)
    {
        var cells = a.Grid();
        var inner = Erode(a.Bounds, cells, width);
        return Shape.FromGrid(a.Bounds, cells.Select((inside, i) => inside && !inner[i]).ToArray());
    }

    /// <summary>The shape shrunk by <paramref name="width"/> pixels.</summary>
    public static Shape Inset(this Shape a, int width) => Shape.FromGrid(a.Bounds, Erode(a.Bounds, a.Grid(), width));

    /// <summary>The cells that stay inside after <paramref name="times"/> steps of dropping every cell with an outside 4-neighbour.</summary>
    static bool[] Erode(Area area, bool[] cells, int times)
    {
        var current = cells;
        var (width, height) = (area.Width, area.Height);
        for (var step = 0; step < times; step++)
        {
            var next = new bool[cells.Length];
            for (var y = 1; y < height - 1; y++)
                for (var x = 1; x < width - 1; x++)
                {
                    var i = x + y * width;
                    next[i] = current[i] && current[i - 1] && current[i + 1] && current[i - width] && current[i + width];
                }
            current = next;
        }
        return current;
    }

    /// <summary>The part of the shape lit from the top left: pixels whose neighbour up or left by <paramref name="depth"/> lies outside.</summary>
    public static Shape LitEdge(this Shape a, int depth) => Rim(a, -depth);

    /// <summary>The part of the shape in shade at the bottom right.</summary>
    public static Shape ShadedEdge(this Shape a, int depth) => Rim(a, depth);

    static Shape Rim(Shape a, int offset)
    {
        var cells = a.Grid();
        var (width, height) = (a.Bounds.Width, a.Bounds.Height);
        bool Inside(int x, int y) => x >= 0 && y >= 0 && x < width && y < height && cells[x + y * width];
        var rim = new bool[cells.Length];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                rim[x + y * width] = cells[x + y * width] && (!Inside(x + offset, y) || !Inside(x, y + offset));
        return Shape.FromGrid(a.Bounds, rim);
    }
}
