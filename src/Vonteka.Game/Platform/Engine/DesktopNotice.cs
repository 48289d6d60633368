namespace Vonteka.Platform;

/// <summary>A notification as the desktop's notification service shows it; the icons are file paths or empty.</summary>
public sealed record DesktopNotice(string AppName, string Summary, string Body, string AppIcon, string Image, byte Urgency);
