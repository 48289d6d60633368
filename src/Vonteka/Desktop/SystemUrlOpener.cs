using System.Diagnostics;

namespace Vonteka.Platform;

/// <summary>Opens links the game shows: http(s) and market: only, never through a shell.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// The desktop's opener (xdg-open, open or the Windows shell handler), given the link as a single
/// argument so no character of it is interpreted. Other schemes are refused with a log line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "market";

    /// <summary>Whether the link may be opened; a refused one is logged.</summary>
    public static bool CheckAllowed(string url)
    {
        if (IsAllowed(url)) return true;
        Log.Write($"link refused: \"{url}\" is not an http, https or market link");
        return false;
    }

    public void Open(string url)
    {
        if (!CheckAllowed(url)) return;
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write($"link: could not open \"{url}\": {e.Message}");
        }
    }
}

/// <summary>Headless runs open nothing; the link is logged.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public void Open(string url) => Log.Write($"link: {url}");
}
