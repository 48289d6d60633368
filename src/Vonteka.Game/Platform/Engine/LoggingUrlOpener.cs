namespace Vonteka.Platform;

/// <summary>Headless runs open nothing; the link is logged.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public void Open(string url) => Log.Write($"link: {LogText.Shown(url)}");
}
