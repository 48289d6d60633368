namespace Vonteka.Platform;

/// <summary>The device's screen: pixel size, density and the safe area (pixels, y from the bottom).</summary>
public readonly record struct ScreenMetrics(int Width, int Height, float Dpi, float SafeX, float SafeY, float SafeWidth, float SafeHeight)
{
    public static ScreenMetrics Full(int width, int height, float dpi) => new(width, height, dpi, 0, 0, width, height);
}
