using Tmds.DBus.Protocol;

namespace Vonteka.Platform;

/// <summary>
/// org.freedesktop.Notifications on the session D-Bus. The connection is made at the first use, on
/// the thread pool, so the game never waits for the bus; no bus or no service only fails the notices.
/// </summary>
public sealed class DBusNotificationService : INotificationService, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";

    readonly string? address;
    readonly object gate = new();
    Task<DBusConnection?>? connecting;
    string server = "";

    /// <param name="address">The bus address; null or empty when there is no session bus.</param>
    public DBusNotificationService(string? address)
    {
        this.address = address;
    }

    /// <summary>The session bus of the desktop the game runs on (DBUS_SESSION_BUS_ADDRESS).</summary>
    public static DBusNotificationService ForSession() => new(DBusAddress.Session);

    public Action<uint, string>? Closed { get; set; }

    public void Show(DesktopNotice notice, Action<uint, string> shown, Action<string> failed) => _ = ShowAsync(notice, shown, failed);

    public void Close(uint id, string shownBy) => _ = CloseAsync(id, shownBy);

    async Task ShowAsync(DesktopNotice notice, Action<uint, string> shown, Action<string> failed)
    {
        try
        {
            var connection = await Connection().ConfigureAwait(false);
            if (connection == null)
            {
                failed("no D-Bus session");
                return;
            }
            var (id, sender) = await connection.CallMethodAsync(NotifyMessage(connection, notice), ReadNoticeId, null).ConfigureAwait(false);
            lock (gate) server = sender;
            shown(id, sender);
        }
        catch (Exception e) when (e is DBusExceptionBase or InvalidOperationException or IOException)
        {
            failed(e.Message);
        }
    }

    /// <summary>
    /// Notify's answer: the notice's id, a 32-bit unsigned number. An answer of another type is an
    /// error, not read as one: its bytes would give an id that a later close could aim at another
    /// program's notice.
    /// </summary>
    static (uint id, string sender) ReadNoticeId(Message m, object? _) =>
        m.SignatureAsString == "u"
            ? (m.GetBodyReader().ReadUInt32(), m.SenderAsString ?? "")
            : throw new InvalidOperationException($"the notification service answered Notify with \"{LogText.Shown(m.SignatureAsString ?? "")}\", not a notice id");

    async Task CloseAsync(uint id, string shownBy)
    {
        try
        {
            var connection = await Connection().ConfigureAwait(false);
            string current;
            lock (gate) current = server;
            if (connection == null || shownBy.Length == 0 || shownBy != current) return;
            await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or InvalidOperationException or IOException)
        {
            Log.Write($"notifications: could not close notice {id}: {e.Message}");
        }
    }

    Task<DBusConnection?> Connection()
    {
        lock (gate) return connecting ??= ConnectAsync();
    }

    async Task<DBusConnection?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Write("notifications: no D-Bus session; reminders are kept but not shown");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            // No sender in the rule: the service is known by its unique name, which each notice's answer carries.
            await connection.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
                (Message m, object? _) =>
                {
                    var body = m.GetBodyReader();
                    return (id: body.ReadUInt32(), reason: body.ReadUInt32(), sender: m.SenderAsString ?? "");
                },
                (Notification<(uint id, uint reason, string sender)> closed) =>
                {
                    if (closed.HasValue) Closed?.Invoke(closed.Value.id, closed.Value.sender);
                },
                ObserverFlags.None, false, null).ConfigureAwait(false);
            string owner = await OwnerOfService(connection).ConfigureAwait(false);
            lock (gate) server = owner;
            return connection;
        }
        catch (Exception e) when (e is DBusExceptionBase or InvalidOperationException or IOException)
        {
            Log.Write($"notifications: cannot use the D-Bus session ({e.Message}); reminders are kept but not shown");
            connection.Dispose();
            return null;
        }
    }

    /// <summary>The unique name of the service's present owner; empty while nobody owns it.</summary>
    static async Task<string> OwnerOfService(DBusConnection connection)
    {
        try
        {
            return await connection.CallMethodAsync(OwnerMessage(connection), (Message m, object? _) => m.GetBodyReader().ReadString(), null)
                .ConfigureAwait(false);
        }
        catch (DBusExceptionBase)
        {
            return "";
        }
    }

    static MessageBuffer OwnerMessage(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
            member: "GetNameOwner", signature: "s");
        writer.WriteString(Service);
        return writer.CreateMessage();
    }

    static MessageBuffer NotifyMessage(DBusConnection connection, DesktopNotice notice)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(notice.AppName);
        writer.WriteUInt32(0);
        writer.WriteString(FileUri(notice.AppIcon));
        writer.WriteString(notice.Summary);
        writer.WriteString(notice.Body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(notice.Urgency);
        if (notice.Image.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(FileUri(notice.Image));
        }
        writer.WriteDictionaryEnd(hints);
        // The service's own display time.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    /// <summary>Icons go as file: URIs, the one kind of URI the notification protocol names.</summary>
    static string FileUri(string path) => path.Length == 0 ? "" : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    public void Dispose()
    {
        Task<DBusConnection?>? pending;
        lock (gate) pending = connecting;
        if (pending is { IsCompletedSuccessfully: true, Result: { } connection }) connection.Dispose();
    }
}
