/*
 * Checks the reminder schedule from two sides. ReminderTests goes through the whole game:
 * GoToBackground makes the plan, ComeBack ends the trip, the wall clock is set by hand, and Run
 * lets enough frames pass for a check of what is due. ReminderScheduleFileTests builds
 * ReminderSchedule directly on an in-memory document and looks at what is read, dropped and
 * written. RecordingNotificationService notes what is shown and closed. Its answers reach the
 * schedule through a main thread queue, so a test drains the queue or steps some frames before it
 * reads a status.
 */
using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Services;

/// <summary>A notification service that shows at once, under ids from 1, and closes on request or when told.</summary>
sealed class RecordingNotificationService : INotificationService
{
    /// <summary>
    /// The name that goes with the ids given out here; the schedule stores it beside the id and
    /// hands both back to Close.
    /// </summary>
    public const string Server = ":1.7";
    public readonly List<(uint id, DesktopNotice notice)> shown = new();
    public readonly List<uint> closed = new();

    public Action<uint, string>? Closed { get; set; }

    public void Show(DesktopNotice notice, Action<uint, string> shownCallback, Action<string> failed)
    {
        // Counted before the notice is added, so the first id is 1.
        uint id = (uint)shown.Count + 1;
        shown.Add((id, notice));
        // Answers within the call itself. The failed callback is left alone, so this service
        // accepts whatever it is given.
        shownCallback(id, Server);
    }

    public void Close(uint id, string server)
    {
        // An id means something just to the server that gave it, so a close meant for another
        // server is not recorded.
        if (server == Server) closed.Add(id);
    }

    /// <summary>The player dismisses the notice.</summary>
    public void Dismiss(uint id) => Closed?.Invoke(id, Server);

    public int ShownWithTitle(string title) => shown.Count(s => s.notice.Summary == title);
}

/// <summary>Going to the background schedules the reminders of the tables; the desktop schedule delivers them.</summary>
[Collection("StaticData")]
public class ReminderTests
{
    /// <summary>
    /// Reminders tied to a date that comes round every year, such as 1002 on 14 February.
    /// </summary>
    static readonly int[] Yearly = { 1001, 1002, 1003, 1004, 1005, 1007, 1008, 1009 };
    /// <summary>
    /// Reminders set a fixed time after the trip to the background, such as 104 after four hours
    /// and 201 after 23.
    /// </summary>
    static readonly int[] ByDelay = { 104, 201, 203, 207, 215, 301, 302 };

    readonly RecordingNotificationService service = new();

    GameHarness Menu(ulong seed = 1) => new(seed: seed, notificationService: service);

    /// <summary>
    /// The local time is stored as UTC without a shift, so these tests need a harness whose local
    /// time equals UTC. Fire times can then be compared with plain dates.
    /// </summary>
    static void SetLocal(GameHarness h, DateTime local) =>
        h.WallClock.UtcNow = DateTime.SpecifyKind(local, DateTimeKind.Utc);

    static ReminderSchedule Schedule(GameHarness h) => h.Game.reminderSchedule!;

    static DateTime Fire(GameHarness h, int id) => Schedule(h).Slots[id].Notification.FireTime;

    /// <summary>
    /// The hour is drawn at random, so a range is checked: 12 to 20, both included, with no minutes
    /// or seconds.
    /// </summary>
    static void AssertWholeHourOn(DateTime fire, DateTime day)
    {
        Assert.Equal(day.Date, fire.Date);
        Assert.InRange(fire.Hour, 12, 20);
        Assert.Equal(TimeSpan.Zero, fire.TimeOfDay - TimeSpan.FromHours(fire.Hour));
    }

    [Fact]
    public void On_10_February_after_2024_the_yearly_ones_go_to_their_next_date_and_no_fixed_date_one_is_scheduled()
    {
        var h = Menu();
        SetLocal(h, new DateTime(2027, 2, 10, 10, 0, 0));
        h.GoToBackground();

        var slots = Schedule(h).Slots;
        // Slots are ordered by id, so the expected ids are sorted too. Comparing the whole list
        // also shows that no other reminder was planned.
        Assert.Equal(Yearly.Concat(ByDelay).Order(), slots.Keys);
        Assert.All(slots.Values, s => Assert.Equal(NotificationStatus.Scheduled, s.Status));
        // 1 January 2027 has passed by 10 February, so 1001 goes to 2028, while the other two
        // dates still lie ahead in 2027.
        AssertWholeHourOn(Fire(h, 1001), new DateTime(2028, 1, 1));
        AssertWholeHourOn(Fire(h, 1002), new DateTime(2027, 2, 14));
        AssertWholeHourOn(Fire(h, 1009), new DateTime(2027, 12, 25));
        var newYear = slots[1001].Notification;
        Assert.Equal(("Let's set off for a new adventure for New Year!🎉", "Come back to Vonteka", "icon_0", "icon_1"),
            (newYear.Title, newYear.Text, newYear.SmallIcon, newYear.LargeIcon));
        // Thirty days on at the same time of day: 18 to the end of February and 12 into March.
        Assert.Equal(new DateTime(2027, 3, 12, 10, 0, 0), Fire(h, 301));
        Assert.Equal(GameController.CHANNEL_ID, slots[302].ChannelId);
        Assert.Equal(new NotificationChannel("default_channel", "Default Channel", "Generic notifications", ChannelImportance.Default,
            false, false, false, false, null, LockScreenVisibility.Private), Schedule(h).Channels["default_channel"]);
    }

    /// <summary>
    /// At 8:30 the drawn hour lies ahead; at 21:30 and 23:30 it has passed whichever was drawn, and
    /// the date must still not jump to next year. The seeds vary the draw.
    /// </summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(21, 1)]
    [InlineData(21, 2)]
    [InlineData(23, 3)]
    public void On_14_February_1002_is_for_today_at_a_whole_hour_even_when_that_hour_has_passed(int hour, ulong seed)
    {
        var h = Menu(seed);
        SetLocal(h, new DateTime(2026, 2, 14, hour, 30, 0));
        h.GoToBackground();
        Assert.Equal(NotificationStatus.Scheduled, Schedule(h).StatusOf(1002));
        AssertWholeHourOn(Fire(h, 1002), new DateTime(2026, 2, 14));
        AssertWholeHourOn(Fire(h, 1001), new DateTime(2027, 1, 1));
    }

    [Fact]
    public void Two_trips_to_the_background_within_an_hour_leave_104_four_hours_after_the_second()
    {
        var h = Menu();
        var first = new DateTime(2026, 5, 3, 9, 0, 0);
        SetLocal(h, first);
        h.GoToBackground();
        var before = Schedule(h).Slots.ToDictionary(p => p.Key, p => p.Value.Notification);
        h.ComeBack();
        // Coming back cancels and moves nothing.
        Assert.Equal(before, Schedule(h).Slots.ToDictionary(p => p.Key, p => p.Value.Notification));
        SetLocal(h, first.AddMinutes(50));
        h.GoToBackground();

        // The second trip is at 9:50, so 104 moves from 13:00 to 13:50.
        Assert.Equal(first.AddMinutes(50).AddHours(4), Fire(h, 104));
        // 5184000 seconds are 60 days.
        Assert.Equal(first.AddMinutes(50).AddSeconds(5184000), Fire(h, 302));
        Assert.Empty(service.shown);
    }

    [Fact]
    public void A_due_reminder_is_shown_under_a_dialog_and_the_next_trip_takes_it_from_the_tray_and_schedules_it_again()
    {
        var h = Menu();
        var left = new DateTime(2026, 5, 3, 9, 0, 0);
        SetLocal(h, left);
        // A dialog holds the game, not the reminders: they are due by the wall clock.
        h.Game.ShowExit();
        h.GoToBackground();
        // One second past the time of 104, with no other reminder due yet.
        SetLocal(h, left.AddHours(4).AddSeconds(1));
        // A full check interval and two spare frames make sure that a check falls inside the run,
        // wherever in the interval it starts.
        h.Run(ReminderSchedule.CheckInterval + 2 * GameHarness.Frame);
        Assert.True(h.Engine.Scene.Modals.IsOpen);

        var (id, notice) = Assert.Single(service.shown);
        var slot = Schedule(h).Slots[104];
        // The id and the server are kept in the slot because taking the notice from the tray later
        // needs both.
        Assert.Equal((NotificationStatus.Delivered, id, RecordingNotificationService.Server), (slot.Status, slot.ShownId, slot.ShownBy));
        Assert.Equal("Vonteka", notice.AppName);
        Assert.Equal(slot.Notification.Title, notice.Summary);
        Assert.Equal(slot.Notification.Text, notice.Body);
        Assert.Equal(1, notice.Urgency);

        SetLocal(h, left.AddHours(5));
        h.ComeBack();
        h.GoToBackground();
        Assert.Equal(new[] { id }, service.closed);
        Assert.Equal(NotificationStatus.Scheduled, Schedule(h).StatusOf(104));
        // The second trip is five hours after the first, and four more make nine.
        Assert.Equal(left.AddHours(9), Fire(h, 104));
    }

    [Fact]
    public void A_reminder_due_while_the_program_is_in_front_is_not_shown_and_the_next_trip_moves_it()
    {
        var h = Menu();
        var left = new DateTime(2026, 5, 3, 9, 0, 0);
        SetLocal(h, left);
        h.GoToBackground();
        h.ComeBack();
        // The player is at the game long past the four hours, and past the next day's reminder.
        SetLocal(h, left.AddHours(30));
        h.Run(ReminderSchedule.CheckInterval + 2 * GameHarness.Frame);
        Assert.Empty(service.shown);
        // Overdue, but neither shown nor dropped: they wait as they are for the next trip to plan
        // them again.
        Assert.Equal((NotificationStatus.Scheduled, NotificationStatus.Scheduled), (Schedule(h).StatusOf(104), Schedule(h).StatusOf(201)));

        h.GoToBackground();
        Assert.Equal(left.AddHours(34), Fire(h, 104));
        // 82800 seconds are 23 hours, so 201 now comes 53 hours after the start. That is why 104
        // alone is shown at 34 hours below.
        Assert.Equal(left.AddHours(30).AddSeconds(82800), Fire(h, 201));
        h.Run(ReminderSchedule.CheckInterval + 2 * GameHarness.Frame);
        // The trip replaced the overdue times before a check in the background could act on them.
        Assert.Empty(service.shown);
        SetLocal(h, left.AddHours(34));
        h.Run(ReminderSchedule.CheckInterval + 2 * GameHarness.Frame);
        Assert.Equal(Schedule(h).Slots[104].Notification.Title, Assert.Single(service.shown).notice.Summary);
    }

    [Fact]
    public void A_dismissed_reminder_is_no_longer_delivered_and_a_holiday_is_shown_at_most_once_a_day()
    {
        var h = Menu();
        // The drawn hour is 20 at the latest, so at 21:00 the reminder is due at the very first
        // check.
        SetLocal(h, new DateTime(2026, 2, 14, 21, 0, 0));
        h.GoToBackground();
        h.Run(ReminderSchedule.CheckInterval + 2 * GameHarness.Frame);
        Assert.Equal(1, service.ShownWithTitle("Happy Valentines!!💝"));
        Assert.Equal(NotificationStatus.Delivered, Schedule(h).StatusOf(1002));

        service.Dismiss(service.shown[0].id);
        // The dismissal changes the status once the frames have brought it to the schedule.
        h.Step(2);
        Assert.Equal(NotificationStatus.None, Schedule(h).StatusOf(1002));

        // Each trip plans the reminders anew, but 1002 has to stay out because it was already
        // shown on this day.
        for (int trip = 0; trip < 3; trip++)
        {
            h.ComeBack();
            h.GoToBackground();
            h.Run(ReminderSchedule.CheckInterval + 2 * GameHarness.Frame);
        }
        Assert.Equal(1, service.ShownWithTitle("Happy Valentines!!💝"));
        Assert.Equal(NotificationStatus.None, Schedule(h).StatusOf(1002));
        Assert.Equal(NotificationStatus.Scheduled, Schedule(h).StatusOf(104));
    }

    [Fact]
    public void The_four_hour_reminder_draws_each_of_its_three_pairs_about_a_third_of_the_time()
    {
        // A fixed seed repeats the same 300 draws on every run, so the ranges below cannot fail by
        // chance.
        var h = Menu(seed: 5);
        SetLocal(h, new DateTime(2026, 6, 1, 9, 0, 0));
        var counts = new Dictionary<string, int>();
        for (int trip = 0; trip < 300; trip++)
        {
            h.GoToBackground();
            var n = Schedule(h).Slots[104].Notification;
            string pair = n.Title + " / " + n.Text;
            counts[pair] = counts.GetValueOrDefault(pair) + 1;
        }
        // Ordinal order compares UTF-16 units and does not hang on the machine's culture: W comes
        // first, then the clock sign, then the rainbow's surrogate pair.
        Assert.Equal(new[]
        {
            "Watch out!! The stack of blocks is being toppled now!! / ⏰Time to Play Vonteka!",
            "⏰Time to Play Vonteka! / Tap to play!",
            "🌈Just One More Line! / Tap to play!",
        }, counts.Keys.Order(StringComparer.Ordinal));
        // An even draw gives about 100 of each. A skewed one such as 150, 75 and 75 falls outside
        // the range.
        Assert.All(counts.Values, c => Assert.InRange(c, 70, 130));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Going_to_the_background_pauses_a_running_game_and_leaves_a_paused_one_paused(bool playing, bool pausedBefore, bool pausedAfter)
    {
        var h = GameHarness.Playing(4, stage: false);
        // The second row has to be paused before the trip starts.
        if (!playing) h.Game.TogglePauseLayer();
        Assert.Equal(pausedBefore, h.Game.isPause);
        h.GoToBackground();
        Assert.Equal(pausedAfter, h.Game.isPause);
        Assert.False(h.Game.isPlaying);
        // Just one layer: the trip may not lay a second one over a pause that was already there.
        Assert.Single(GameHarness.NodesNamed(h.Engine.Scene.Root, "PauseLayer"));
    }

    [Fact]
    public void From_a_menu_the_trip_only_schedules()
    {
        var h = Menu();
        int view = h.Game.currentView;
        h.GoToBackground();
        Assert.Equal(view, h.Game.currentView);
        Assert.False(h.Game.isPause);
        // Eight yearly reminders and seven set by delay.
        Assert.Equal(15, Schedule(h).Slots.Count);
    }
}

/// <summary>The schedule file: what a start keeps, drops and writes.</summary>
public class ReminderScheduleFileTests
{
    readonly MemoryDocumentFolder folder = new();
    readonly FixedWallClock clock = new(new DateTime(2026, 5, 3, 12, 0, 0),
        CultureInfo.InvariantCulture);
    /// <summary>
    /// Holds back what the service answers until a test calls Drain.
    /// </summary>
    readonly MainThreadQueue queue = new();

    MemoryDocument File => folder.File(ReminderSchedule.FILE_NAME);

    /// <summary>
    /// InFront is turned off because a schedule whose program is in front shows nothing that comes
    /// due.
    /// </summary>
    ReminderSchedule Open(INotificationService? service = null) =>
        new(File, clock, new FramedClock(), service ?? new NoNotificationService(), queue, icon => "/icons/" + icon + ".png", "Vonteka") { InFront = false };

    /// <summary>
    /// With two dollar signs, double braces insert a value and single ones belong to the JSON. The
    /// shown id and server are written for any status, though they matter for a delivered reminder.
    /// </summary>
    static string Reminder(int id, string fireTime, string status = "scheduled") =>
        $$"""{"id": {{id}}, "title": "t{{id}}", "text": "x", "smallIcon": "icon_0", "largeIcon": "icon_1", "fireTime": "{{fireTime}}", "channel": "default_channel", "status": "{{status}}", "shownId": 4, "shownBy": ":1.2"}""";

    [Fact]
    public void A_start_drops_the_reminders_that_came_due_while_the_game_was_not_running()
    {
        // The clock stands at noon on 3 May: 201 is a minute late and goes, 203 is due tomorrow
        // and stays, and 104 stays despite its older time because it was delivered.
        File.Text = $$"""
            {"reminders": [{{Reminder(201, "2026-05-03T11:59:00")}}, {{Reminder(203, "2026-05-04T09:00:00")}},
                           {{Reminder(104, "2026-05-02T09:00:00", "delivered")}}],
             "shown": [{"id": 104, "day": "2026-05-02"}]}
            """;
        var service = new RecordingNotificationService();
        var schedule = Open(service);
        Assert.Equal(new[] { 104, 203 }, schedule.Slots.Keys);
        Assert.Equal((NotificationStatus.Delivered, 4u, ":1.2"), (schedule.StatusOf(104), schedule.Slots[104].ShownId, schedule.Slots[104].ShownBy));
        // Setting Text by hand is not counted; the one write is the start's own and takes 201 out
        // of the file.
        Assert.Equal(1, File.Writes);
        Assert.DoesNotContain("\"id\": 201", File.Text);

        schedule.DeliverDue();
        queue.Drain();
        Assert.Empty(service.shown);
        schedule.Save();
        Assert.Equal(1, File.Writes);
    }

    [Fact]
    public void The_file_is_written_only_when_the_schedule_changed()
    {
        var schedule = Open();
        var n = new GameNotification("a", "b", "icon_0", "icon_1", new DateTime(2026, 5, 4, 15, 0, 0));
        schedule.SendNotification(n, "default_channel", 104);
        schedule.Save();
        // The same content again is no change, so the Save after it leaves the count at 1.
        schedule.UpdateScheduledNotification(104, n, "default_channel");
        schedule.Save();
        Assert.Equal(1, File.Writes);
        schedule.UpdateScheduledNotification(104, n with { FireTime = n.FireTime.AddHours(1) }, "default_channel");
        schedule.Save();
        Assert.Equal(2, File.Writes);
        // A second schedule on the same document proves that the moved time was stored, not just
        // held in memory.
        Assert.Equal(new DateTime(2026, 5, 4, 16, 0, 0), Open().Slots[104].Notification.FireTime);
    }

    [Fact]
    public void Without_a_notification_service_a_due_reminder_shows_nothing_and_the_rest_stay_scheduled()
    {
        var lines = LogCapture.Start();
        var schedule = Open();
        schedule.SendNotification(new GameNotification("now", "b", "icon_0", "icon_1", clock.Now.AddSeconds(-1)), "default_channel", 1002);
        schedule.SendNotification(new GameNotification("later", "b", "icon_0", "icon_1", clock.Now.AddDays(1)), "default_channel", 201);
        schedule.DeliverDue();
        queue.Drain();
        // The failed showing clears the reminder, so it is not tried again at the next check.
        Assert.Equal(NotificationStatus.None, schedule.StatusOf(1002));
        Assert.Equal(NotificationStatus.Scheduled, schedule.StatusOf(201));
        Assert.Contains(lines, l => l.StartsWith("reminders: nothing shown"));
        // A day is noted for a reminder that was shown, and none was.
        Assert.DoesNotContain("\"day\"", File.Text);
    }

    [Fact]
    public void An_unreadable_schedule_is_kept_aside_with_its_good_reminders_taken()
    {
        // The second id is text where a number belongs, which makes the file damaged without
        // costing the sound reminder before it.
        File.Text = $$"""{"reminders": [{{Reminder(203, "2026-05-04T09:00:00")}}, {"id": "x"}]}""";
        var schedule = Open();
        Assert.Equal(new[] { 203 }, schedule.Slots.Keys);
        Assert.Single(File.KeptAside);
    }

    [Fact]
    public void Two_copies_on_one_schedule_show_a_due_reminder_once_and_keep_the_later_trips_plan()
    {
        var file = new MemoryDocument(ReminderSchedule.FILE_NAME);
        var start = new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        var clock = new FixedWallClock(start, CultureInfo.InvariantCulture);
        // Each copy has its own service and queue, like two running programs; the document and the
        // clock are shared.
        var services = new[] { new RecordingNotificationService(), new RecordingNotificationService() };
        var queues = new[] { new MainThreadQueue(), new MainThreadQueue() };
        ReminderSchedule Copy(int n) => new(file, clock, new FramedClock(), services[n], queues[n], _ => "", "Vonteka");
        GameNotification Reminder(string title, int hours) => new(title, "Tap to play!", "icon_0", "icon_1", start.AddHours(hours));

        var first = Copy(0);
        first.SendNotification(Reminder("Four hours", 4), GameController.CHANNEL_ID, 104);
        first.SavePlan();
        // Made after SavePlan, so it finds 104 in the document.
        var second = Copy(1);
        Assert.Equal(NotificationStatus.Scheduled, second.StatusOf(104));

        // Both copies in the background when it comes due: the one that marks it delivered first shows it.
        first.InFront = second.InFront = false;
        clock.UtcNow = start.AddHours(5);
        second.DeliverDue();
        // The second copy has already marked 104 as delivered in the shared document, so this call
        // finds the mark and shows nothing.
        first.DeliverDue();
        // The id of the shown notice gets into the document through this queue, which is why it is
        // drained before the text is checked.
        queues[1].Drain();
        Assert.Equal((0, 1), (services[0].shown.Count, services[1].shown.Count));
        Assert.Equal(NotificationStatus.Delivered, first.StatusOf(104));
        Assert.Contains("\"shownId\": 1", file.Text);

        // The first copy's next trip plans again; the second copy's later save of its older plan keeps it.
        clock.UtcNow = start.AddHours(6);
        first.Cancel(104);
        first.SendNotification(Reminder("A day", 30), GameController.CHANNEL_ID, 201);
        first.SavePlan();
        // This copy has not heard of the new plan. Its save has to take the later plan over from
        // the document, which gives it 201 and removes 104, instead of writing its own back.
        second.Save();
        Assert.Contains("A day", file.Text);
        Assert.DoesNotContain("Four hours", file.Text);
        Assert.Equal(NotificationStatus.Scheduled, second.StatusOf(201));
        Assert.Equal(NotificationStatus.None, second.StatusOf(104));
    }
}
