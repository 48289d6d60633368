namespace Vonteka.Platform;

/// <summary>Nine-slice borders in sprite pixels, measured inward from each edge.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A picture by resource path with its pixel size and nine-slice borders. The pixels themselves
/// are the renderer's business; the game only needs the size (native-size images) and borders.
/// </summary>
public sealed class Sprite
{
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
}
