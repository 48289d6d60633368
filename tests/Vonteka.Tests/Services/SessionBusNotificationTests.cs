/*
 * Runs DBusNotificationService against a live bus instead of a mock. For each test the constructor
 * starts a daemon and reads its address; NotificationServer then claims the notification name
 * there and records the calls it gets, while the service under test connects to the same address.
 * Answers and signals come back asynchronously, so the server keeps its records in concurrent
 * queues, and results for ReminderSchedule pass through a MainThreadQueue that the test itself
 * must drain, which Until does while it waits. A server has to finish Start before a notice is
 * sent, or the name has no owner.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tmds.DBus.Protocol;
using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Tests.Services;

/// <summary>
/// Reminders delivered over a real session bus: a private dbus-daemon of the test's own, with a small
/// notification server of the test's own owning org.freedesktop.Notifications on it.
/// </summary>
public sealed class SessionBusNotificationTests : IDisposable
{
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";
    /// <summary>
    /// Upper limit for a single wait. A wait ends as soon as its condition holds, so a longer limit
    /// costs time just when something fails.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit builds a new instance of the class per test, so the Guid gives each test its own
    /// socket path.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-bus-" + Guid.NewGuid().ToString("N"));
    readonly Process daemon;
    readonly string address;

    public SessionBusNotificationTests()
    {
        // The daemon creates its socket in this folder, so the folder must exist before the
        // process starts.
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // Without forking, the started process is the daemon itself, so Dispose kills the right
        // one. The address goes to descriptor 1, the redirected output read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", $"--address=unix:path={folder}/bus" })
            start.ArgumentList.Add(a);
        daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start (Debian's dbus package)");
        // Blocks until the daemon reports its address, so no test connects too early. A null line
        // means the output closed first, as when the daemon exits at once.
        address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        // Kill returns before the process is gone; waiting here keeps the daemon from still using
        // the folder when it is deleted.
        daemon.WaitForExit();
        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A notification server that keeps what it was sent and closes on request, as a desktop's does.</summary>
    sealed class NotificationServer : IPathMethodHandler, IDisposable
    {
        public readonly ConcurrentQueue<(uint id, string app, string icon, string summary, string body, string image, byte urgency)> notices = new();
        public readonly ConcurrentQueue<uint> closeRequests = new();
        /// <summary>
        /// Set by Start, hence the null check in Dispose for a server that was never started.
        /// </summary>
        DBusConnection connection = null!;
        /// <summary>
        /// The first notice gets id 41. Ids must not be 0, because the tests take a ShownId of 0 to
        /// mean that no id has arrived.
        /// </summary>
        uint lastId = 40;

        /// <summary>What Notify answers: the id as the protocol says ("u"), or a text in its place ("s").</summary>
        public string NotifyAnswer { get; init; } = "u";

        public string Path => ObjectPath;
        public bool HandlesChildPaths => false;

        /// <summary>
        /// The handler is added before the name is requested, so whoever finds the name owned also
        /// finds the object answering. Returns the connection's unique name, which the test
        /// compares with ShownBy.
        /// </summary>
        public async Task<string> Start(string address)
        {
            connection = new DBusConnection(address);
            await connection.ConnectAsync();
            connection.AddMethodHandler(this);
            await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
            return connection.UniqueName ?? "";
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != Interface) return default;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Notify":
                    string app = reader.ReadString();
                    // The reader moves forward through the arguments in order, so the id to
                    // replace, and the action list further down, are read and dropped to reach
                    // what follows them.
                    reader.ReadUInt32();
                    string icon = reader.ReadString(), summary = reader.ReadString(), body = reader.ReadString();
                    reader.ReadArrayOfString();
                    var hints = reader.ReadDictionaryOfStringToVariantValue();
                    uint id = Interlocked.Increment(ref lastId);
                    // An absent hint is recorded as an empty image or as urgency 255, outside the
                    // protocol's 0 to 2, so a missing urgency can't pass for a real one.
                    notices.Enqueue((id, app, icon, summary, body, hints.TryGetValue("image-path", out var image) ? image.GetString() : "",
                        hints.TryGetValue("urgency", out var urgency) ? urgency.GetByte() : (byte)255));
                    // The body written must match the signature chosen here. The notice is already
                    // queued by now, so it counts as received even when the answer has the wrong
                    // type.
                    using (var writer = context.CreateReplyWriter(NotifyAnswer))
                    {
                        if (NotifyAnswer == "u") writer.WriteUInt32(id);
                        else writer.WriteString("a notice id of the wrong type");
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                case "CloseNotification":
                    uint closing = reader.ReadUInt32();
                    closeRequests.Enqueue(closing);
                    using (var writer = context.CreateReplyWriter(null))
                        context.Reply(writer.CreateMessage());
                    // Sent after the reply, so the caller's close request is answered before the
                    // signal reports the closing.
                    Closed(closing, 3);
                    break;
            }
            return default;
        }

        /// <summary>Reason 2: the player dismissed it; 3: closed by a CloseNotification call.</summary>
        public void Closed(uint id, uint reason)
        {
            using var writer = connection.GetMessageWriter();
            // A null destination broadcasts the signal; "uu" fixes the order below, id and then
            // reason.
            writer.WriteSignalHeader(null, ObjectPath, Interface, "NotificationClosed", "uu");
            writer.WriteUInt32(id);
            writer.WriteUInt32(reason);
            connection.TrySendMessage(writer.CreateMessage());
        }

        public void Dispose() => connection?.Dispose();
    }

    /// <summary>
    /// Polls about every 10 ms and drains the queue on the test's own thread; without the drain, a
    /// condition on the schedule could never see the queued results. A condition that already holds
    /// returns at once, with nothing drained.
    /// </summary>
    static void Until(Func<bool> condition, MainThreadQueue queue, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) throw new TimeoutException($"waited {Patience.TotalSeconds} s for {what}");
            Thread.Sleep(10);
            queue.Drain();
        }
    }

    [Fact]
    public async Task A_due_reminder_arrives_with_its_texts_and_a_closed_one_is_no_longer_delivered()
    {
        var server = new NotificationServer();
        string serverName = await server.Start(address);
        var clock = new FixedWallClock(new DateTime(2026, 2, 14, 18, 0, 0, DateTimeKind.Utc), CultureInfo.InvariantCulture);
        var queue = new MainThreadQueue();
        using var bus = new DBusNotificationService(address);
        var file = new MemoryDocument(ReminderSchedule.FILE_NAME);
        var schedule = new ReminderSchedule(file, clock, new FramedClock(), bus, queue, icon => $"/opt/vonteka/{icon}.png", "Vonteka") { InFront = false };
        schedule.RegisterChannel(new NotificationChannel("default_channel", "Default Channel", "Generic notifications",
            ChannelImportance.Default, false, false, false, false, null, LockScreenVisibility.Private));
        // Due five minutes ago, so the first DeliverDue sends it, while 104, due in one minute,
        // stays scheduled.
        schedule.SendNotification(new GameNotification("Happy Valentines!!💝", "Hope you clear every lines :)", "icon_0", "icon_1",
            clock.Now.AddMinutes(-5)), "default_channel", 1002);
        schedule.SendNotification(new GameNotification("⏰Time to Play Vonteka!", "Tap to play!", "icon_0", "icon_1",
            clock.Now.AddMinutes(1)), "default_channel", 104);

        schedule.DeliverDue();
        // DeliverDue doesn't wait for the bus; the id appears once Notify's answer has come back
        // and been drained.
        Until(() => schedule.Slots.TryGetValue(1002, out var s) && s.ShownId != 0, queue, "the notice's id");

        var notice = Assert.Single(server.notices);
        Assert.Equal(("Vonteka", "Happy Valentines!!💝", "Hope you clear every lines :)"), (notice.app, notice.summary, notice.body));
        Assert.Equal(("file:///opt/vonteka/icon_0.png", "file:///opt/vonteka/icon_1.png", (byte)1), (notice.icon, notice.image, notice.urgency));
        Assert.Equal((notice.id, serverName), (schedule.Slots[1002].ShownId, schedule.Slots[1002].ShownBy));
        Assert.Equal(NotificationStatus.Scheduled, schedule.StatusOf(104));
        Assert.Contains("\"status\": \"delivered\"", file.Text);

        // Sent by the server unasked, as when a player dismisses the notice, so the schedule must
        // react to the signal alone.
        server.Closed(notice.id, 2);
        Until(() => schedule.StatusOf(1002) == NotificationStatus.None, queue, "the closed notice to leave the schedule");
        Assert.DoesNotContain("\"status\": \"delivered\"", file.Text);

        // Two minutes on, 104 is one minute overdue.
        clock.UtcNow = clock.UtcNow.AddMinutes(2);
        schedule.DeliverDue();
        Until(() => schedule.Slots.TryGetValue(104, out var s) && s.ShownId != 0, queue, "the second notice's id");
        // Read before Cancel, which may drop the slot that holds the id.
        uint second = schedule.Slots[104].ShownId;
        schedule.Cancel(104);
        Until(() => server.closeRequests.Contains(second), queue, "the cancelled notice to be closed");
        server.Dispose();
    }

    [Fact]
    public async Task A_Notify_answer_of_the_wrong_type_is_a_failure_not_a_notice_id()
    {
        using var server = new NotificationServer { NotifyAnswer = "s" };
        await server.Start(address);
        using var bus = new DBusNotificationService(address);
        var failure = new TaskCompletionSource<string>();
        bool shown = false;

        bus.Show(new DesktopNotice("Vonteka", "a", "b", "", "", 1), (_, _) => shown = true, why => failure.TrySetResult(why));

        Assert.Contains("answered Notify with \"s\"", await failure.Task.WaitAsync(Patience));
        Assert.False(shown);
        // The notice did reach the server, once: the failure comes from the answer, and it caused
        // no second attempt.
        Assert.Single(server.notices);
    }

    [Fact]
    public void Without_a_bus_or_without_a_service_nothing_is_shown_and_the_failure_is_reported()
    {
        // Three ways to fail: no address at all, an address with no socket behind it, and a
        // running bus on which nobody owns the notification name.
        foreach (var where in new[] { null, $"unix:path={folder}/no-such-bus", address })
        {
            using var bus = new DBusNotificationService(where);
            // The failure may be reported from another thread after Show returns, so the test
            // waits on an event.
            using var failed = new ManualResetEventSlim();
            bool shown = false;
            bus.Show(new DesktopNotice("Vonteka", "a", "b", "", "", 1), (_, _) => shown = true, _ => failed.Set());
            Assert.True(failed.Wait(Patience), $"no failure reported for {where ?? "no bus"}");
            Assert.False(shown);
        }
    }
}
