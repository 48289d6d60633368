namespace Vonteka.Platform;

/// <summary>An axis-aligned rectangle: left, top, width, height (y down, as pictures are addressed).</summary>
public readonly record struct SliceRect(float X, float Y, float Width, float Height);

/// <summary>
/// Nine-slice geometry: the sprite's border strips keep their size (one sprite pixel per layout
/// unit) and only the middle band and column stretch. A rectangle smaller than the borders shrinks
/// the borders in proportion, so nothing overlaps.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// Fills <paramref name="pieces"/> (at least nine) with (source in the sprite, destination in a
    /// width × height rectangle whose top-left is 0, 0) and returns how many are not empty.
    /// </summary>
    public static int Compute(int spriteWidth, int spriteHeight, SpriteBorder border, float width, float height,
        Span<(SliceRect source, SliceRect dest)> pieces)
    {
        Span<float> srcX = stackalloc float[] { 0, border.Left, spriteWidth - border.Right, spriteWidth };
        Span<float> srcY = stackalloc float[] { 0, border.Top, spriteHeight - border.Bottom, spriteHeight };
        float fitX = Fit(border.Left + border.Right, width), fitY = Fit(border.Top + border.Bottom, height);
        Span<float> dstX = stackalloc float[] { 0, border.Left * fitX, width - border.Right * fitX, width };
        Span<float> dstY = stackalloc float[] { 0, border.Top * fitY, height - border.Bottom * fitY, height };
        int count = 0;
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 3; column++)
            {
                float sw = srcX[column + 1] - srcX[column], sh = srcY[row + 1] - srcY[row];
                float dw = dstX[column + 1] - dstX[column], dh = dstY[row + 1] - dstY[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                pieces[count++] = (new SliceRect(srcX[column], srcY[row], sw, sh), new SliceRect(dstX[column], dstY[row], dw, dh));
            }
        return count;
    }

    static float Fit(float borders, float size) => borders > size && borders > 0 ? size / borders : 1f;
}
