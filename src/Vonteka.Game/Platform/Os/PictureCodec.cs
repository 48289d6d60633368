using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vonteka.Platform;

/// <summary>A picture that could not be taken: the reason is the log line.</summary>
public sealed class PictureException : Exception
{
    public PictureException(string message) : base(message) { }
}

/// <summary>
/// Pictures from outside the game (the cross-promotion banner), decoded with SkiaSharp's fuzzed
/// codecs. Only PNG and JPEG of at most <see cref="MaxSide"/> pixels a side are taken, and both are
/// checked on the header before a single pixel is decoded, so a hostile file cannot make the game
/// allocate more than 16 MiB of pixels. Safe to call from any thread.
/// </summary>
public static class PictureCodec
{
    public const int MaxSide = 2048;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    /// <summary>The format by the file's first bytes; anything but PNG and JPEG never reaches a codec.</summary>
    public static SKEncodedImageFormat? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature)) return SKEncodedImageFormat.Png;
        if (bytes.StartsWith(JpegStart)) return SKEncodedImageFormat.Jpeg;
        return null;
    }

    /// <summary>Decodes a whole PNG or JPEG into a sprite named <paramref name="path"/>.</summary>
    /// <exception cref="PictureException">Another format, too large, damaged or cut short.</exception>
    public static Sprite Decode(byte[] bytes, string path)
    {
        var sniffed = Sniff(bytes) ?? throw new PictureException("not a PNG or JPEG picture");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new PictureException($"the {sniffed} header cannot be read");
        if (codec.EncodedFormat != sniffed) throw new PictureException($"the {sniffed} header cannot be read");
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new PictureException($"a picture of {width} x {height} pixels is larger than {MaxSide} x {MaxSide}");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // An incomplete decode fills the rest with blank rows; a cut-off download is not a picture.
        if (result != SKCodecResult.Success) throw new PictureException($"the {sniffed} data does not decode ({result})");
        return Sprite.FromPixels(path, width, height, pixels);
    }

    /// <summary>The sprite's pixels as a PNG, or as a JPEG at the encoder's default quality.</summary>
    public static byte[] Encode(Sprite sprite, bool png)
    {
        var pixels = sprite.Pixels ?? throw new ArgumentException($"sprite \"{sprite.Path}\" has no decoded pixels", nameof(sprite));
        var info = new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject());
            using var encoded = png ? pixmap.Encode(SKPngEncoderOptions.Default) : pixmap.Encode(SKJpegEncoderOptions.Default);
            return encoded?.ToArray() ?? throw new PictureException($"the picture cannot be encoded as {(png ? "PNG" : "JPEG")}");
        }
        finally
        {
            handle.Free();
        }
    }
}
