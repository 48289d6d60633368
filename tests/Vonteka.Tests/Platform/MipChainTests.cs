using Raylib_cs;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Platform;

/// <summary>
/// The mip levels the game makes itself must sample as the ones the driver used to build: the
/// window library's premultiply, then each level a bilinear tap of the one above at its texel's centre.
/// </summary>
public sealed class MipChainTests
{
    [Fact]
    public unsafe void Premultiplying_gives_the_window_librarys_bytes_for_every_colour_and_alpha()
    {
        // Every (channel value, alpha) pair once: 256 × 256 pixels, red = value, alpha = row.
        var straight = new byte[256 * 256 * 4];
        for (int a = 0; a < 256; a++)
            for (int v = 0; v < 256; v++)
            {
                int i = (a * 256 + v) * 4;
                straight[i] = (byte)v;
                straight[i + 1] = (byte)(255 - v);
                straight[i + 2] = (byte)(v ^ 0x5A);
                straight[i + 3] = (byte)a;
            }
        var ours = new byte[straight.Length];
        MipChain.Premultiply(straight, ours);

        var image = Raylib.GenImageColor(256, 256, Raylib_cs.Color.Blank);
        try
        {
            straight.CopyTo(new Span<byte>(image.Data, straight.Length));
            Raylib.ImageAlphaPremultiply(ref image);
            Assert.Equal(new ReadOnlySpan<byte>(image.Data, straight.Length).ToArray(), ours);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static TheoryData<int, int, int, int> Sizes => new()
    {
        // width, height, levels, bytes of all levels
        { 1, 1, 1, 4 },
        { 4, 4, 3, (16 + 4 + 1) * 4 },
        { 5, 3, 3, (15 + 2 + 1) * 4 },
        { 1, 9, 4, (9 + 4 + 2 + 1) * 4 },
        { 640, 1000, 10, (640 * 1000 + 320 * 500 + 160 * 250 + 80 * 125 + 40 * 62 + 20 * 31 + 10 * 15 + 5 * 7 + 2 * 3 + 1 * 1) * 4 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_level_halves_the_sides_rounding_down_until_one_by_one(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(bytes, MipChain.ByteCount(width, height));
        Assert.Equal(bytes, MipChain.Build(new byte[width * height * 4], width, height).Length);
    }

    [Fact]
    public void An_even_side_averages_each_two_by_two_block_rounding_as_two_halvings()
    {
        // One channel of a 4 × 2 opaque grey picture: blocks (0, 1, 2, 3) and (10, 20, 30, 41).
        var levels = MipChain.Build(Grey(4, 2, 0, 1, 10, 20, 2, 3, 30, 41), 4, 2);
        // Level 1 (2 × 1): the halves of 0, 1 and of 2, 3 rounded up (1 and 3), halved again: 2; 10, 20, 30, 41: 15 and 36, then 26.
        Assert.Equal(new byte[] { 2, 26 }, Channel(levels, 8, 2));
        // Level 2 (1 × 1): 2 and 26 halve to 14.
        Assert.Equal(new byte[] { 14 }, Channel(levels, 10, 1));
    }

    [Fact]
    public void An_odd_side_taps_at_the_texel_centre_so_the_last_column_counts()
    {
        // 3 × 1 to 1 × 1: the centre of the only texel falls on the middle texel's centre.
        Assert.Equal(new byte[] { 100 }, Channel(MipChain.Build(Grey(3, 1, 0, 100, 200), 3, 1), 3, 1));
        // 5 × 1 to 2 × 1: centres at 1.25 and 3.75 texels: three quarters of the way from the first
        // texel to the second, and a quarter from the fourth to the fifth.
        Assert.Equal(new byte[] { 60, 100 + 25 }, Channel(MipChain.Build(Grey(5, 1, 0, 80, 200, 100, 200), 5, 1), 5, 2));
    }

    [Fact]
    public void A_picture_from_outside_carries_its_premultiplied_levels_from_its_decode()
    {
        var sprite = PictureCodec.Decode(Pictures.Png(37, 21), "a.png");
        var levels = sprite.Levels!;
        Assert.Equal(MipChain.ByteCount(37, 21), levels.Length);
        Assert.Equal(sprite.Pixels, levels[..(37 * 21 * 4)]);
        Assert.Equal(MipChain.Build(sprite.Pixels, 37, 21), levels);
    }

    /// <summary>An opaque picture whose red channel is <paramref name="values"/>, row by row.</summary>
    static byte[] Grey(int width, int height, params int[] values)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < values.Length; i++)
        {
            pixels[i * 4] = (byte)values[i];
            pixels[i * 4 + 3] = 255;
        }
        return pixels;
    }

    /// <summary>The red channel of <paramref name="count"/> texels from texel <paramref name="from"/> on.</summary>
    static byte[] Channel(byte[] levels, int from, int count) => Enumerable.Range(from, count).Select(i => levels[i * 4]).ToArray();
}
