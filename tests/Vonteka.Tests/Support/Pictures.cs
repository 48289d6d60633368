using System.Buffers.Binary;
using System.IO.Hashing;
using Vonteka.Platform;

namespace Vonteka.Tests.Support;

/// <summary>Small pictures for the picture and banner tests, made with the game's own codec.</summary>
public static class Pictures
{
    /// <summary>A w × h picture whose pixel (x, y) is (x, y, 128, 255), so a decode can be checked pixel by pixel.</summary>
    public static Sprite Gradient(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (x + y * w) * 4;
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)y;
                pixels[i + 2] = 128;
                pixels[i + 3] = 255;
            }
        return Sprite.FromPixels("gradient", w, h, pixels);
    }

    public static byte[] Png(int w, int h) => PictureCodec.Encode(Gradient(w, h), png: true);

    public static byte[] Jpeg(int w, int h) => PictureCodec.Encode(Gradient(w, h), png: false);

    /// <summary>A real PNG whose header claims another size (its checksum made to match, so only the size is wrong).</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var png = Png(4, 4);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // The IHDR checksum covers the chunk type and data: bytes 12 to 28.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A complete 1 × 1 GIF.</summary>
    public static readonly byte[] Gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");
}
