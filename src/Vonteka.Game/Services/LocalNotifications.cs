namespace Vonteka.Services;

/// <summary>Where a notification id stands: nothing, pending its fire time, or shown and not yet dismissed.</summary>
public enum NotificationStatus
{
    None,
    Scheduled,
    Delivered,
}

public enum ChannelImportance
{
    None,
    Min,
    Low,
    /// <summary>The middle level: above low, below high.</summary>
    Default,
    High,
}

public enum LockScreenVisibility
{
    Public,
    Private,
    Secret,
}

/// <summary>How the notifications of one channel are presented.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, ChannelImportance Importance,
    bool CanBypassDnd, bool CanShowBadge, bool EnableLights, bool EnableVibration, long[]? VibrationPattern,
    LockScreenVisibility LockScreenVisibility);

/// <summary>One reminder: its texts, its icon resources and the local date and time it fires at.</summary>
public sealed record GameNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);

/// <summary>The platform's local notifications, as the game uses them (it calls nothing else of them).</summary>
public interface ILocalNotifications
{
    /// <summary>Once, before any scheduling.</summary>
    void RegisterChannel(NotificationChannel channel);

    NotificationStatus StatusOf(int id);

    /// <summary>Removes the notification of that id: from the tray when delivered.</summary>
    void Cancel(int id);

    /// <summary>The pending notification of that id now has the new content and fire time.</summary>
    void UpdateScheduledNotification(int id, GameNotification notification, string channelId);

    /// <summary>A new notification of that id is pending; whatever the slot held is replaced.</summary>
    void SendNotification(GameNotification notification, string channelId, int id);
}
