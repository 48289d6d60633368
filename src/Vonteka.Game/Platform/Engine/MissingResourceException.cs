namespace Vonteka.Platform;

/// <summary>A resource path that names nothing on disk: a start-up error, never a silent blank.</summary>
public sealed class MissingResourceException : Exception
{
    public MissingResourceException(string path, string kind)
        : base($"Missing {kind} resource \"{path}\".")
    {
        Path = path;
    }

    public string Path { get; }
}
