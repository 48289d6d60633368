namespace Vonteka.Platform;

/// <summary>Opens links the game shows: http(s) and market: only, never through a shell.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
