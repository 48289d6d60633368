namespace Vonteka.Platform;

/// <summary>A resource file that is there but is not what its kind needs: a start-up error naming it, never a stack trace.</summary>
public sealed class InvalidResourceException : Exception
{
    public InvalidResourceException(string path, string kind, string why, Exception? inner = null)
        : base($"Corrupt {kind} resource \"{path}\": {why}", inner)
    {
        Path = path;
    }

    public string Path { get; }
}
