using System.Numerics;

namespace Vonteka.Platform;

/// <summary>
/// A picture made ready for the GPU where it is decoded, off the main thread, so that drawing it
/// first only uploads it: RGBA, 8 bits a channel, premultiplied alpha, rows from the top, followed by
/// its mip levels down to 1 × 1, packed one after the other as a texture upload takes them.
/// The levels follow the rule the software GL's own mip builder follows (each side halved, rounded
/// down; each texel a bilinear tap of the level above at its centre, with weights in 256ths), so a
/// texture uploaded with them samples as one whose levels Mesa built: the same bytes for even
/// sides, within 1 a channel for some odd ones.
/// </summary>
public static class MipChain
{
    /// <summary>Level 0 and each level below it: 1 + floor(log2(the longer side)).</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>The bytes of every level together.</summary>
    public static int ByteCount(int width, int height)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < LevelCount(width, height); i++, w = Half(w), h = Half(h)) total += (long)w * h * 4;
        return checked((int)total);
    }

    /// <summary>
    /// Premultiplies a straight-alpha picture into the start of <paramref name="levels"/> and
    /// builds every mip level after it (<see cref="ByteCount"/> bytes in all).
    /// </summary>
    public static void Build(ReadOnlySpan<byte> straight, int width, int height, Span<byte> levels)
    {
        if (width < 1 || height < 1 || straight.Length != (long)width * height * 4 || levels.Length != ByteCount(width, height))
            throw new ArgumentException($"a {width} x {height} picture takes {(long)width * height * 4} bytes and its levels {ByteCount(width, height)}");
        Premultiply(straight, levels);
        int offset = 0;
        for (int i = 1, w = width, h = height; i < LevelCount(width, height); i++)
        {
            int size = w * h * 4;
            Reduce(levels.Slice(offset, size), w, h, levels.Slice(offset + size, Half(w) * Half(h) * 4));
            offset += size;
            w = Half(w);
            h = Half(h);
        }
    }

    /// <summary>A straight-alpha picture's levels in a new array.</summary>
    public static byte[] Build(ReadOnlySpan<byte> straight, int width, int height)
    {
        var levels = new byte[ByteCount(width, height)];
        Build(straight, width, height, levels);
        return levels;
    }

    static int Half(int side) => Math.Max(1, side / 2);

    /// <summary>
    /// Premultiplies as the window library does: clear pixels lose their colour, opaque ones keep
    /// it, the rest scale each channel by alpha / 255 in single precision, cut towards zero.
    /// </summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        for (int i = 0; i + 3 < straight.Length; i += 4)
        {
            byte a = straight[i + 3];
            premultiplied[i + 3] = a;
            if (a == 255)
            {
                premultiplied[i] = straight[i];
                premultiplied[i + 1] = straight[i + 1];
                premultiplied[i + 2] = straight[i + 2];
                continue;
            }
            float alpha = a / 255f;
            premultiplied[i] = (byte)(straight[i] * alpha);
            premultiplied[i + 1] = (byte)(straight[i + 1] * alpha);
            premultiplied[i + 2] = (byte)(straight[i + 2] * alpha);
        }
    }

    /// <summary>
    /// One level from the one above: each texel's centre carried into the level above, and a
    /// bilinear tap there (clamped at the edges). For an even side that is the 2 × 2 average; for an
    /// odd one the taps spread so that the last row and column count too.
    /// </summary>
    static void Reduce(ReadOnlySpan<byte> above, int w, int h, Span<byte> below)
    {
        int nw = Half(w), nh = Half(h);
        for (int y = 0; y < nh; y++)
        {
            var (y0, y1, wy) = Tap(y, h, nh);
            for (int x = 0; x < nw; x++)
            {
                var (x0, x1, wx) = Tap(x, w, nw);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                int o = (y * nw + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    int top = Lerp(above[a + ch], above[b + ch], wx);
                    int bottom = Lerp(above[c + ch], above[d + ch], wx);
                    below[o + ch] = (byte)Lerp(top, bottom, wy);
                }
            }
        }
    }

    /// <summary>
    /// Where texel <paramref name="i"/> of a level <paramref name="below"/> wide samples the level
    /// <paramref name="above"/> wide: the two texels either side and the second one's weight in
    /// 256ths. The centre is carried in single precision, as the driver carries it.
    /// </summary>
    static (int first, int second, int weight) Tap(int i, int above, int below)
    {
        int at = (int)MathF.Round((i + 0.5f) / below * above * 256f) - 128;
        int first = at >> 8, weight = at & 255;
        return (Math.Clamp(first, 0, above - 1), Math.Clamp(first + 1, 0, above - 1), weight);
    }

    static int Lerp(int a, int b, int weight) => a + (((b - a) * weight + 128) >> 8);
}
