namespace Vonteka.Platform;

/// <summary>
/// The desktop's notification service. Answers come on another thread (or at once); the caller moves
/// them to the main thread.
/// </summary>
public interface INotificationService
{
    /// <summary>Shows the notice: <paramref name="shown"/> gets the service's id of it and the service's
    /// bus name; <paramref name="failed"/> gets why nothing could be shown.</summary>
    void Show(DesktopNotice notice, Action<uint, string> shown, Action<string> failed);

    /// <summary>Closes a notice shown earlier; nothing happens when <paramref name="server"/> is not the
    /// service that runs now (its ids would name another program's notices).</summary>
    void Close(uint id, string server);

    /// <summary>Called when the service reports a notice closed (dismissed, expired or closed by us): its id and the service's bus name.</summary>
    Action<uint, string>? Closed { get; set; }
}
