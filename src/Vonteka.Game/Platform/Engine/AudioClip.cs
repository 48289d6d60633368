namespace Vonteka.Platform;

/// <summary>A sound by resource path with its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string filePath, float length)
    {
        Path = path;
        FilePath = filePath;
        Length = length;
    }

    public string Path { get; }
    public string FilePath { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
}
