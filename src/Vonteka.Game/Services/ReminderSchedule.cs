using System.Globalization;
using System.Text.Json;
using Vonteka.Platform;

namespace Vonteka.Services;

/// <summary>
/// The desktop's local notifications: a schedule of our own (reminders.json in the data folder, keyed
/// by id) and, while the program runs, delivery of each reminder whose time has come through the
/// desktop's notification service, but only while the program is not in front: a player at the game
/// needs no invitation back. A reminder that comes due while the program is in front stays pending,
/// and the next trip to the background schedules it afresh, so it is moved, not lost. A delivered
/// reminder stays delivered until the service reports it closed. Reminders whose time passed while
/// the program was not running are dropped when it starts, not shown late: the player has just come
/// back, which is all they asked for. Each id is shown at most once a day: a yearly reminder of today whose
/// drawn hour has passed is due at once, and a desktop goes to the background far more often than a
/// phone, so without that rule every loss of focus would show it again.
/// Two copies of the program share the schedule: each save merges it under the file's lock with the
/// stored one, and the later trip's plan wins; a reminder is shown by the copy that marks it
/// delivered in the file under the lock, so it shows once.
/// </summary>
public sealed class ReminderSchedule : ILocalNotifications, IFrameBarrier
{
    public const string FILE_NAME = "reminders.json";
    /// <summary>Seconds between looks at the clock: reminders are counted in hours, the frame in milliseconds.</summary>
    public const float CheckInterval = 1f;
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";
    const string DayFormat = "yyyy-MM-dd";
    const string PlannedFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    /// <summary>One id's slot. A new object replaces it whenever the slot is scheduled again, so late answers about the old one are recognised.</summary>
    public sealed class Slot
    {
        public Slot(GameNotification notification, string channelId)
        {
            Notification = notification;
            ChannelId = channelId;
        }

        public GameNotification Notification { get; }
        public string ChannelId { get; }
        public NotificationStatus Status { get; internal set; } = NotificationStatus.Scheduled;
        /// <summary>The notification service's id of the shown notice, and the service's bus name; 0 and empty until it answers.</summary>
        public uint ShownId { get; internal set; }
        public string ShownBy { get; internal set; } = "";
    }

    readonly StoredDocument file;
    readonly IWallClock clock;
    readonly INotificationService service;
    readonly MainThreadQueue mainThread;
    readonly Func<string, string> iconFile;
    readonly string appName;
    /// <summary>A schedule as the file holds it: the slots, the day each id was last shown, and when the trip that planned it was (UTC).</summary>
    sealed class Plan
    {
        public SortedDictionary<int, Slot> Slots { get; } = new();
        public Dictionary<int, DateTime> ShownOn { get; } = new();
        public DateTime Planned { get; set; }
    }

    readonly Plan plan = new();
    SortedDictionary<int, Slot> slots => plan.Slots;
    Dictionary<int, DateTime> shownOn => plan.ShownOn;
    readonly Dictionary<string, NotificationChannel> channels = new();
    readonly List<int> due = new();
    bool failureLogged;
    readonly IFrameClock frameClock;
    double lastCheck;
    DateTime nextDue = DateTime.MaxValue;

    /// <param name="iconFile">The file of an icon resource ("icon_0"), or the empty text.</param>
    public ReminderSchedule(IDocumentFile file, IWallClock clock, IFrameClock frameClock, INotificationService service, MainThreadQueue mainThread,
        Func<string, string> iconFile, string appName, IStoreWriter? writer = null)
    {
        this.frameClock = frameClock;
        this.file = new StoredDocument(file, "reminders", writer ?? new InlineStoreWriter());
        this.clock = clock;
        this.service = service;
        this.mainThread = mainThread;
        this.iconFile = iconFile;
        this.appName = appName;
        service.Closed = (id, server) => mainThread.Post(() => OnClosed(id, server));
        Load();
        mainThread.AddBarrier(this);
    }

    public IReadOnlyDictionary<int, Slot> Slots => slots;

    /// <summary>Whether the program is in front (it starts there); nothing is shown then.</summary>
    public bool InFront { get; set; } = true;
    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public NotificationStatus StatusOf(int id) => slots.TryGetValue(id, out var slot) ? slot.Status : NotificationStatus.None;

    public void Cancel(int id)
    {
        if (!slots.Remove(id, out var slot)) return;
        if (slot.Status == NotificationStatus.Delivered && slot.ShownId != 0) service.Close(slot.ShownId, slot.ShownBy);
        nextDue = NextDue();
    }

    public void UpdateScheduledNotification(int id, GameNotification notification, string channelId) => Schedule(id, notification, channelId);

    public void SendNotification(GameNotification notification, string channelId, int id) => Schedule(id, notification, channelId);

    void Schedule(int id, GameNotification notification, string channelId)
    {
        // A notice still up for this id leaves the tray: the slot now holds the new reminder.
        if (slots.TryGetValue(id, out var old) && old.Status == NotificationStatus.Delivered && old.ShownId != 0)
            service.Close(old.ShownId, old.ShownBy);
        slots[id] = new Slot(notification, channelId);
        nextDue = NextDue();
    }

    /// <summary>
    /// Looks at the clock once a second of frame time and delivers what has come due. It runs at the
    /// main-thread queue's drain point, which comes every frame whatever overlay holds the game: a
    /// reminder is due by the wall clock, not by play.
    /// </summary>
    public void Settle()
    {
        if (frameClock.Time - lastCheck < CheckInterval) return;
        lastCheck = frameClock.Time;
        DeliverDue();
    }

    /// <summary>
    /// Marks what has come due delivered and hands that to the writer; each is shown when the save
    /// finds that no other copy marked it delivered first.
    /// </summary>
    public void DeliverDue()
    {
        var now = clock.Now;
        if (InFront || now < nextDue) return;
        due.Clear();
        foreach (var (id, slot) in slots)
            if (slot.Status == NotificationStatus.Scheduled && slot.Notification.FireTime <= now) due.Add(id);
        var claims = new Dictionary<int, Slot>();
        foreach (int id in due)
            if (MarkDelivered(id, slots[id], now)) claims[id] = slots[id];
        nextDue = NextDue();
        Save(claims);
    }

    bool MarkDelivered(int id, Slot slot, DateTime now)
    {
        if (shownOn.TryGetValue(id, out var day) && day == now.Date)
        {
            slots.Remove(id);
            Log.Write($"reminders: {id} was shown today; not again before tomorrow");
            return false;
        }
        shownOn[id] = now.Date;
        slot.Status = NotificationStatus.Delivered;
        return true;
    }

    void Show(int id, Slot slot)
    {
        var n = slot.Notification;
        var notice = new DesktopNotice(appName, n.Title, n.Text, iconFile(n.SmallIcon), iconFile(n.LargeIcon), Urgency(slot.ChannelId));
        service.Show(notice,
            (shownId, server) => mainThread.Post(() => OnShown(id, slot, shownId, server)),
            why => mainThread.Post(() => OnFailed(id, slot, why)));
    }

    /// <summary>The freedesktop urgency of a channel's importance: low 0, normal 1, critical 2.</summary>
    byte Urgency(string channelId) =>
        (byte)(!channels.TryGetValue(channelId, out var channel) ? 1 : channel.Importance switch
        {
            ChannelImportance.High => 2,
            ChannelImportance.Default => 1,
            _ => 0,
        });

    void OnShown(int id, Slot slot, uint shownId, string server)
    {
        if (slots.TryGetValue(id, out var current) && current == slot)
        {
            slot.ShownId = shownId;
            slot.ShownBy = server;
            Save();
        }
        else
        {
            // Cancelled or scheduled again while the notice was on its way: it has no slot to stay in.
            service.Close(shownId, server);
        }
    }

    /// <summary>Nothing could be shown (no session bus, no service): the time has come all the same.</summary>
    void OnFailed(int id, Slot slot, string why)
    {
        if (!failureLogged)
        {
            Log.Write($"reminders: nothing shown ({why}); the schedule is kept");
            failureLogged = true;
        }
        if (slots.TryGetValue(id, out var current) && current == slot)
        {
            slots.Remove(id);
            // Nothing was shown: a service that comes later today may still show this id.
            shownOn.Remove(id);
            Save();
        }
    }

    void OnClosed(uint shownId, string server)
    {
        foreach (var (id, slot) in slots)
        {
            if (slot.Status != NotificationStatus.Delivered || slot.ShownId != shownId || slot.ShownBy != server) continue;
            slots.Remove(id);
            Save();
            return;
        }
    }

    DateTime NextDue()
    {
        var next = DateTime.MaxValue;
        foreach (var slot in slots.Values)
            if (slot.Status == NotificationStatus.Scheduled && slot.Notification.FireTime < next) next = slot.Notification.FireTime;
        return next;
    }

    /// <summary>A trip to the background made a new plan: it wins over the plans of earlier trips of any copy.</summary>
    public void SavePlan()
    {
        plan.Planned = clock.UtcNow;
        Save();
    }

    /// <summary>Hands the schedule to the writer; the file is written when its content changed.</summary>
    public void Save() => Save(new Dictionary<int, Slot>());

    /// <summary>
    /// Hands the schedule to the writer, which merges it with the stored one. Of the reminders in
    /// <paramref name="claims"/> (just marked delivered here), those the stored schedule does not
    /// already show delivered are shown; the others were shown by another copy.
    /// </summary>
    void Save(Dictionary<int, Slot> claims)
    {
        string json = ToJson(plan);
        Plan? merged = null;
        var lost = new HashSet<int>();
        file.Save(stored =>
        {
            var mine = new Plan();
            Parse(json, mine);
            var theirs = new Plan();
            string problem = stored.Length == 0 ? "" : Parse(stored, theirs);
            foreach (int id in claims.Keys)
                if (!Wins(id, mine, theirs)) lost.Add(id);
            merged = Merge(mine, theirs);
            return new MergedText(ToJson(merged), problem);
        }, _ =>
        {
            foreach (var (id, slot) in claims)
            {
                if (!lost.Contains(id)) Show(id, slot);
                else Log.Write($"reminders: {id} was shown by another copy of the game");
            }
            if (merged != null) Adopt(merged);
        });
    }

    /// <summary>Whether this copy's claim to show <paramref name="id"/> stands: no later plan, and not delivered in the stored one already.</summary>
    static bool Wins(int id, Plan mine, Plan theirs) =>
        theirs.Planned <= mine.Planned
        && !(theirs.Slots.TryGetValue(id, out var stored) && stored.Status == NotificationStatus.Delivered && SameReminder(stored, mine.Slots[id]));

    static bool SameReminder(Slot a, Slot b) => a.Notification == b.Notification && a.ChannelId == b.ChannelId;

    /// <summary>
    /// Two copies' schedules as one: the later plan's slots (of one plan, a reminder delivered in
    /// either is delivered, with the notice that shows it), and the days an id was shown (of one
    /// plan, the other copy's only for what it delivered: a copy that could show nothing forgets its day).
    /// </summary>
    static Plan Merge(Plan mine, Plan theirs)
    {
        var merged = new Plan { Planned = theirs.Planned > mine.Planned ? theirs.Planned : mine.Planned };
        var winner = theirs.Planned > mine.Planned ? theirs : mine;
        foreach (var (id, slot) in winner.Slots) merged.Slots[id] = slot;
        if (theirs.Planned == mine.Planned)
            foreach (var (id, slot) in mine.Slots)
                if (theirs.Slots.TryGetValue(id, out var stored) && stored.Status == NotificationStatus.Delivered && SameReminder(stored, slot)
                    && (slot.Status != NotificationStatus.Delivered || (slot.ShownId == 0 && stored.ShownId != 0)))
                    merged.Slots[id] = stored;
        foreach (var (id, day) in mine.ShownOn) merged.ShownOn[id] = day;
        foreach (var (id, day) in theirs.ShownOn)
        {
            bool delivered = merged.Slots.TryGetValue(id, out var slot) && slot.Status == NotificationStatus.Delivered;
            if ((theirs.Planned != mine.Planned || delivered) && (!merged.ShownOn.TryGetValue(id, out var known) || day > known)) merged.ShownOn[id] = day;
        }
        return merged;
    }

    /// <summary>Main thread: takes in what a save's merge found in the stored schedule, where it wins over this copy's as it is now.</summary>
    void Adopt(Plan merged)
    {
        var mine = new Plan { Planned = plan.Planned };
        foreach (var (id, slot) in slots) mine.Slots[id] = slot;
        foreach (var (id, day) in shownOn) mine.ShownOn[id] = day;
        var result = Merge(mine, merged);
        plan.Planned = result.Planned;
        slots.Clear();
        foreach (var (id, slot) in result.Slots) slots[id] = slot;
        shownOn.Clear();
        foreach (var (id, day) in result.ShownOn) shownOn[id] = day;
        nextDue = NextDue();
    }

    void Load()
    {
        file.Load(text => Parse(text, plan));
        var now = clock.Now;
        int dropped = 0;
        foreach (var (id, slot) in slots.ToList())
            if (slot.Status == NotificationStatus.Scheduled && slot.Notification.FireTime <= now && slots.Remove(id)) dropped++;
        nextDue = NextDue();
        if (dropped == 0) return;
        Log.Write($"reminders: {dropped} came due while the game was not running; dropped, not shown late");
        Save();
    }

    /// <summary>Takes every well-formed part of <paramref name="text"/> into <paramref name="into"/>; returns what was wrong, or the empty text.</summary>
    static string Parse(string text, Plan into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("reminders", out var reminders)
                || reminders.ValueKind != JsonValueKind.Array) return "no reminders";
            string problem = "";
            foreach (var item in reminders.EnumerateArray())
                if (!ParseSlot(item, into.Slots)) problem = "a malformed reminder";
            if (root.TryGetProperty("planned", out var planned))
            {
                if (planned.ValueKind == JsonValueKind.String && DateTime.TryParseExact(planned.GetString(), PlannedFormat, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) into.Planned = utc;
                else problem = "a malformed plan time";
            }
            if (root.TryGetProperty("shown", out var shown) && shown.ValueKind == JsonValueKind.Array)
                foreach (var item in shown.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number
                        && id.TryGetInt32(out int reminder) && Text(item, "day") is { } day
                        && DateTime.TryParseExact(day, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        into.ShownOn[reminder] = date;
                    else problem = "a malformed day shown";
                }
            return problem;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    static bool ParseSlot(JsonElement item, SortedDictionary<int, Slot> slots)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out var idField) || idField.ValueKind != JsonValueKind.Number
            || !idField.TryGetInt32(out int id)) return false;
        if (Text(item, "title") is not { } title || Text(item, "text") is not { } body || Text(item, "smallIcon") is not { } small
            || Text(item, "largeIcon") is not { } large || Text(item, "channel") is not { } channel || Text(item, "status") is not { } status
            || Text(item, "fireTime") is not { } fire
            || !DateTime.TryParseExact(fire, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var fireTime)) return false;
        var slot = new Slot(new GameNotification(title, body, small, large, fireTime), channel);
        switch (status)
        {
            case "scheduled":
                break;
            case "delivered":
                slot.Status = NotificationStatus.Delivered;
                if (item.TryGetProperty("shownId", out var shownId) && shownId.ValueKind == JsonValueKind.Number && shownId.TryGetUInt32(out uint n))
                    slot.ShownId = n;
                slot.ShownBy = Text(item, "shownBy") ?? "";
                break;
            default:
                return false;
        }
        slots[id] = slot;
        return true;
    }

    static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var field) && field.ValueKind == JsonValueKind.String ? field.GetString() : null;

    static string ToJson(Plan plan) => StoredDocument.Json(json =>
    {
        json.WriteStartObject();
        if (plan.Planned != default) json.WriteString("planned", plan.Planned.ToString(PlannedFormat, CultureInfo.InvariantCulture));
        json.WriteStartArray("reminders");
        foreach (var (id, slot) in plan.Slots)
        {
            var n = slot.Notification;
            json.WriteStartObject();
            json.WriteNumber("id", id);
            json.WriteString("title", n.Title);
            json.WriteString("text", n.Text);
            json.WriteString("smallIcon", n.SmallIcon);
            json.WriteString("largeIcon", n.LargeIcon);
            json.WriteString("fireTime", n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            json.WriteString("channel", slot.ChannelId);
            json.WriteString("status", slot.Status == NotificationStatus.Delivered ? "delivered" : "scheduled");
            if (slot.Status == NotificationStatus.Delivered)
            {
                json.WriteNumber("shownId", slot.ShownId);
                json.WriteString("shownBy", slot.ShownBy);
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("shown");
        foreach (var (id, day) in plan.ShownOn.OrderBy(p => p.Key))
        {
            json.WriteStartObject();
            json.WriteNumber("id", id);
            json.WriteString("day", day.ToString(DayFormat, CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    });
}
