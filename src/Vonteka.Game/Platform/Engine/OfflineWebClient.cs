namespace Vonteka.Platform;

/// <summary>
/// No network: every request ends at once as failed. Headless runs use it unless --realtime is
/// given, so that the same inputs always give the same run.
/// </summary>
public sealed class OfflineWebClient : IWebClient
{
    public const string Reason = "no network in a headless run without --realtime";

    public Pending<string> GetText(string url) => Pending<string>.Failed(Reason);

    public Pending<Sprite> GetPicture(string url, string spriteName) => Pending<Sprite>.Failed(Reason);
}
