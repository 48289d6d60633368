namespace Vonteka.AssetGen.Imaging;

/// <summary>
/// An RGBA picture with the few operations the painters need: filling shapes, alpha-blending,
/// and drawing a region of another canvas scaled with nearest sampling (enough for pixel art).
/// </summary>
public sealed class Canvas
{
    readonly Rgba[] pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Rgba this[int x, int y]
    {
        get => pixels[x + y * Width];
        set => pixels[x + y * Width] = value;
    }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    Area Clip(Area area) => area.Intersect(new Area(0, 0, Width, Height));

    /// <summary>Sets every pixel, for canvases whose clear pixels should carry a colour (white for tinted art).</summary>
    public void Clear(Rgba colour) => Array.Fill(pixels, colour);

    /// <summary>Overwrites every pixel of the shape (alpha included).</summary>
    public void Fill(Shape shape, Rgba colour) => Paint(shape, (x, y) => this[x, y] = colour);

    void Paint(Shape shape, Action<int, int> paint)
    {
        var cells = shape.Grid();
        var bounds = shape.Bounds;
        var area = Clip(bounds);
        for (var y = area.Y; y < area.Bottom; y++)
            for (var x = area.X; x < area.Right; x++)
                if (cells[x - bounds.X + (y - bounds.Y) * bounds.Width])
                    paint(x, y);
    }

    public void FillRect(int x, int y, int width, int height, Rgba colour) =>
        Fill(Shapes.Rect(x, y, width, height), colour);

    /// <summary>Composites a colour over one pixel; pixels outside the canvas are ignored.</summary>
    public void Blend(int x, int y, Rgba colour)
    {
        if (!Contains(x, y) || colour.A == 0)
            return;
        var below = this[x, y];
        if (colour.A == 255 || below.A == 0)
        {
            this[x, y] = colour;
            return;
        }
        var outA = colour.A * 255 + below.A * (255 - colour.A);
        byte Channel(byte top, byte bottom) =>
            (byte)((top * colour.A * 255 + bottom * below.A * (255 - colour.A) + outA / 2) / outA);
        this[x, y] = new Rgba(Channel(colour.R, below.R), Channel(colour.G, below.G), Channel(colour.B, below.B),
            (byte)((outA + 127) / 255));
    }

    public void BlendShape(Shape shape, Rgba colour) => Paint(shape, (x, y) => Blend(x, y, colour));

    /// <summary>
    /// Draws the source rectangle of <paramref name="source"/> into the destination rectangle, tinted,
    /// with nearest sampling. A negative destination width mirrors the picture left to right.
    /// </summary>
    public void DrawRegion(Canvas source, int sx, int sy, int sw, int sh, double dx, double dy, double dw, double dh,
        Rgba tint)
    {
        if (sw <= 0 || sh <= 0 || dw == 0 || dh <= 0)
            return;
        var mirrored = dw < 0;
        var left = mirrored ? dx + dw : dx;
        var width = Math.Abs(dw);
        var x0 = (int)Math.Round(left);
        var x1 = (int)Math.Round(left + width);
        var y0 = (int)Math.Round(dy);
        var y1 = (int)Math.Round(dy + dh);
        for (var y = y0; y < y1; y++)
        {
            var v = Math.Min(sh - 1, (int)((y - y0 + 0.5) * sh / (y1 - y0)));
            for (var x = x0; x < x1; x++)
            {
                var u = Math.Min(sw - 1, (int)((x - x0 + 0.5) * sw / (x1 - x0)));
                if (mirrored)
                    u = sw - 1 - u;
                Blend(x, y, source[sx + u, sy + v].Tint(tint));
            }
        }
    }

    public void Draw(Canvas source, double dx, double dy, double dw, double dh, Rgba tint) =>
        DrawRegion(source, 0, 0, source.Width, source.Height, dx, dy, dw, dh, tint);

    public void Draw(Canvas source, int dx, int dy) =>
        Draw(source, dx, dy, source.Width, source.Height, Rgba.White);

    /// <summary>A copy of a rectangle of this canvas.</summary>
    public Canvas Crop(int x, int y, int width, int height)
    {
        var crop = new Canvas(width, height);
        for (var v = 0; v < height; v++)
            for (var u = 0; u < width; u++)
                crop[u, v] = this[x + u, y + v];
        return crop;
    }

    /// <summary>
    /// The canvas made <paramref name="factor"/> times smaller, each pixel the alpha-weighted mean of
    /// its block: for icon sizes below the design's smallest unit.
    /// </summary>
    public Canvas Shrunk(int factor)
    {
        var small = new Canvas(Width / factor, Height / factor);
        for (var y = 0; y < small.Height; y++)
            for (var x = 0; x < small.Width; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (var v = 0; v < factor; v++)
                    for (var u = 0; u < factor; u++)
                    {
                        var p = this[x * factor + u, y * factor + v];
                        r += p.R * p.A;
                        g += p.G * p.A;
                        b += p.B * p.A;
                        a += p.A;
                    }
                small[x, y] = a == 0 ? default
                    : new Rgba((byte)((r + a / 2) / a), (byte)((g + a / 2) / a), (byte)((b + a / 2) / a), (byte)((a + factor * factor / 2) / (factor * factor)));
            }
        return small;
    }

    public ReadOnlySpan<Rgba> Row(int y) => pixels.AsSpan(y * Width, Width);
}
