using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>
/// Where the logical screen sits in the window: scaled as large as fits whole, centred, with bars
/// on the two other sides. The game was laid out once for the logical screen, so a resized window
/// only changes this picture, never the layout.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale, int LogicalWidth, int LogicalHeight)
{
    /// <summary>
    /// The largest picture that fits. With <paramref name="wholePixelsPerUnit"/> (the logical screen's
    /// pixels per layout unit, for the integer-scale mode) the scale steps down to the largest that
    /// draws a whole number of window pixels per unit, where the window holds at least one.
    /// </summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight, float wholePixelsPerUnit = 0)
    {
        // A minimised window reports no size; keep the scale positive so pointer mapping stays finite.
        float scale = MathF.Max(MathF.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight), 1e-6f);
        if (wholePixelsPerUnit > 0)
        {
            float whole = MathF.Floor(scale * wholePixelsPerUnit + 1e-4f);
            if (whole >= 1) scale = whole / wholePixelsPerUnit;
        }
        return new Letterbox((windowWidth - logicalWidth * scale) / 2, (windowHeight - logicalHeight * scale) / 2,
            scale, logicalWidth, logicalHeight);
    }

    public float Width => LogicalWidth * Scale;
    public float Height => LogicalHeight * Scale;

    /// <summary>A window point (pixels, y down) as a point of the logical screen (pixels, y down).</summary>
    public Vector2 ToLogical(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
}

/// <summary>
/// The logical screen in world units: the origin at its centre, y up, and
/// 2 × camera half-height / logical height units per pixel.
/// </summary>
public readonly record struct ScreenSpace(int Width, int Height, float UnitsPerPixel)
{
    public static ScreenSpace Of(int width, int height, float cameraOrthoSize) =>
        new(width, height, 2 * cameraOrthoSize / height);

    /// <summary>A logical pixel (y down) as a world point (y up).</summary>
    public Vector2 ToWorld(Vector2 pixel) =>
        new((pixel.X - Width / 2f) * UnitsPerPixel, (Height / 2f - pixel.Y) * UnitsPerPixel);

    /// <summary>World units to logical pixels: the last factor of every drawing transform.</summary>
    public Matrix3x2 WorldToPixels =>
        Matrix3x2.CreateScale(1 / UnitsPerPixel, -1 / UnitsPerPixel) * Matrix3x2.CreateTranslation(Width / 2f, Height / 2f);
}

/// <summary>A rectangle in world units (y up), by its edges.</summary>
public readonly record struct WorldRect(float Left, float Bottom, float Right, float Top)
{
    public float Width => Right - Left;
    public float Height => Top - Bottom;
    public Vector2 Centre => new((Left + Right) / 2, (Bottom + Top) / 2);
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The box around a node's rectangle as it lies in the world.</summary>
    public static WorldRect Of(Node node) => Around(node.WorldMatrix, node.Size);

    /// <summary>The axis-aligned box around a rectangle of <paramref name="size"/>, centred on its origin, carried by <paramref name="m"/>.</summary>
    public static WorldRect Around(in Matrix3x2 m, Vector2 size)
    {
        float hx = size.X / 2, hy = size.Y / 2;
        var a = Vector2.Transform(new Vector2(-hx, -hy), m);
        var b = Vector2.Transform(new Vector2(hx, -hy), m);
        var c = Vector2.Transform(new Vector2(hx, hy), m);
        var d = Vector2.Transform(new Vector2(-hx, hy), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new WorldRect(min.X, min.Y, max.X, max.Y);
    }

    public WorldRect Grown(float by) => new(Left - by, Bottom - by, Right + by, Top + by);

    public WorldRect Union(WorldRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(MathF.Min(Left, o.Left), MathF.Min(Bottom, o.Bottom), MathF.Max(Right, o.Right), MathF.Max(Top, o.Top));

    public bool Covers(WorldRect o) => Left <= o.Left + 0.5f && Bottom <= o.Bottom + 0.5f && Right >= o.Right - 0.5f && Top >= o.Top - 0.5f;
}

/// <summary>A rectangle of window pixels (y down).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>The whole pixels a rectangle of fractional edges touches.</summary>
    public static PixelRect Around(float left, float top, float right, float bottom)
    {
        int x = (int)MathF.Floor(left), y = (int)MathF.Floor(top);
        return new PixelRect(x, y, Math.Max(0, (int)MathF.Ceiling(right) - x), Math.Max(0, (int)MathF.Ceiling(bottom) - y));
    }

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>Whether the two share a pixel; an empty rectangle shares none.</summary>
    public bool Overlaps(PixelRect o) =>
        Width > 0 && Height > 0 && o.Width > 0 && o.Height > 0 && X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>
/// World units (y up) to window pixels (y down): <see cref="Scale"/> pixels per unit, the world's
/// origin (the logical screen's centre) at <see cref="Origin"/>. The pointer goes back the same way.
/// </summary>
public readonly record struct WorldToWindow(float Scale, Vector2 Origin)
{
    /// <summary>The console view's: the logical screen letterboxed into the window.</summary>
    public static WorldToWindow Of(in Letterbox box, in ScreenSpace space) =>
        new(box.Scale / space.UnitsPerPixel, new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2));

    /// <summary>A world rectangle at <paramref name="scale"/>, its centre on the window point <paramref name="at"/>.</summary>
    public static WorldToWindow Centring(WorldRect rect, float scale, Vector2 at)
    {
        var c = rect.Centre;
        return new(scale, new Vector2(at.X - c.X * scale, at.Y + c.Y * scale));
    }

    /// <summary>
    /// The largest scale at which a world rectangle fits a window area, no larger than
    /// <paramref name="cap"/>; with <paramref name="wholePixels"/> stepped down to a whole number of
    /// pixels per unit where the area holds one.
    /// </summary>
    public static float FitScale(WorldRect rect, float width, float height, bool wholePixels, float cap = float.MaxValue)
    {
        float scale = MathF.Max(MathF.Min(MathF.Min(width / rect.Width, height / rect.Height), cap), 1e-6f);
        return wholePixels && scale >= 1 ? MathF.Floor(scale + 1e-4f) : scale;
    }

    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale, -Scale) * Matrix3x2.CreateTranslation(Origin);

    public Vector2 ToWindow(Vector2 world) => new(Origin.X + world.X * Scale, Origin.Y - world.Y * Scale);

    public Vector2 ToWorld(Vector2 window) => new((window.X - Origin.X) / Scale, (Origin.Y - window.Y) / Scale);

    public PixelRect Pixels(WorldRect rect)
    {
        var a = ToWindow(new Vector2(rect.Left, rect.Top));
        var b = ToWindow(new Vector2(rect.Right, rect.Bottom));
        return PixelRect.Around(a.X, a.Y, b.X, b.Y);
    }
}

/// <summary>
/// Where each layer of the scene is in the window this frame, and so where a pointer position lands
/// in the world: the overlays take it while one is open, the ads band below <see cref="BandTop"/>
/// otherwise, and the console's screen the rest. In the console view all three are one letterbox.
/// </summary>
public readonly record struct ViewFrame(WorldToWindow Screen, WorldToWindow Overlay, WorldToWindow Band, float BandTop, bool OverlayOpen)
{
    public static ViewFrame Console(in Letterbox box, in ScreenSpace space)
    {
        var whole = WorldToWindow.Of(box, space);
        return new ViewFrame(whole, whole, whole, float.PositiveInfinity, false)
        {
            Picture = PixelRect.Around(box.X, box.Y, box.X + box.Width, box.Y + box.Height),
        };
    }

    /// <summary>The console, or in the screen view its screen and bezel, in window pixels: the settings button goes beside it.</summary>
    public PixelRect Picture { get; init; }

    /// <summary>What the open overlays show, in window pixels, where the screen view centres them on the window; empty otherwise.</summary>
    public PixelRect OverlayArea { get; init; }

    /// <summary>The host's settings button; a click there is not the scene's.</summary>
    public PixelRect Settings { get; init; }

    public Vector2 ToWorld(Vector2 window) =>
        (OverlayOpen ? Overlay : window.Y >= BandTop ? Band : Screen).ToWorld(window);
}
