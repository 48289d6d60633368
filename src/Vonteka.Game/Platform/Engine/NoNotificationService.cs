namespace Vonteka.Platform;

/// <summary>Headless and test runs show nothing: every notice fails at once.</summary>
public sealed class NoNotificationService : INotificationService
{
    public void Show(DesktopNotice notice, Action<uint, string> shown, Action<string> failed) => failed("no notification service in this run");

    public void Close(uint id, string server) { }

    public Action<uint, string>? Closed { get; set; }
}
