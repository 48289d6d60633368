using System.Diagnostics;

namespace Vonteka.Platform;

/// <summary>
/// The desktop's opener (xdg-open, open or the Windows shell handler), given the link as a single
/// argument so no character of it is interpreted. Other schemes are refused with a log line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!UrlAllowList.CheckAllowed(url)) return;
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
            Log.Write($"link: could not open \"{LogText.Shown(url)}\": {e.Message}");
        }
    }
}
