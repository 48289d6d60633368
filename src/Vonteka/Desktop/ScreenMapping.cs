using System.Numerics;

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
