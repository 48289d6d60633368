namespace Vonteka.Platform;

/// <summary>Nine-slice borders in sprite pixels, measured inward from each edge.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A picture by resource path with its pixel size and nine-slice borders. The pixels themselves
/// are the renderer's business; the game only needs the size (native-size images) and borders.
/// A sprite made from decoded pixels (a picture from the network) carries them, and their mip
/// levels made at the decode, for the renderer to upload; <see cref="Release"/> tells the renderer
/// its texture is no longer wanted.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite of a whole decoded picture: RGBA, 8 bits a channel, straight alpha, rows from the top.</summary>
    public static Sprite FromPixels(string path, int width, int height, byte[] pixels)
    {
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA pixels need {(long)width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        return new Sprite(path, width, height, default) { Pixels = pixels, Levels = MipChain.Build(pixels, width, height) };
    }

    public Sprite(string path, int width, int height, SpriteBorder border, string filePath = "")
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
        Border = border;
    }

    /// <summary>The resource path, without extension ("Images/gameboy/block_1").</summary>
    public string Path { get; }
    /// <summary>The picture file on disk, for the renderer; empty for sprites made in code.</summary>
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    public SpriteBorder Border { get; }

    /// <summary>The decoded pixels of a sprite made from a picture; null for sprites read from a file.</summary>
    public byte[]? Pixels { get; private init; }

    /// <summary>The decoded pixels premultiplied, with their mip levels (<see cref="MipChain"/>); null for sprites read from a file.</summary>
    public byte[]? Levels { get; private init; }

    /// <summary>Whether the view that showed this sprite is gone, so its texture can be freed.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;
}
