namespace Vonteka.Platform;

/// <summary>
/// The links the game may open, whatever opens them: http, https and market: only, and none with a
/// control character (a newline or an escape would reach the opener and the log as they are).
/// </summary>
public static class UrlAllowList
{
    public static bool IsAllowed(string url) =>
        !url.Any(char.IsControl) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "market";

    /// <summary>Whether the link may be opened; a refused one is logged.</summary>
    public static bool CheckAllowed(string url)
    {
        if (IsAllowed(url)) return true;
        Log.Write($"link refused: \"{LogText.Shown(url)}\" is not an http, https or market link without control characters");
        return false;
    }
}
