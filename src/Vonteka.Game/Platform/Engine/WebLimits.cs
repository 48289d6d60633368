namespace Vonteka.Platform;

/// <summary>The bounds every request keeps, whatever the server does.</summary>
public sealed record WebLimits
{
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>From the start of the request to the last byte of the body, redirects included.</summary>
    public TimeSpan Whole { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxTextBytes { get; init; } = 16 * 1024;
    public int MaxPictureBytes { get; init; } = 2 * 1024 * 1024;
    public int MaxRedirects { get; init; } = 3;

    public static WebLimits Default { get; } = new();
}
