using System.Globalization;
using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>
/// Return reminders: every trip to the background schedules the holidays and a ladder of reminders
/// from 4 hours to 60 days ahead afresh, so a player who keeps coming back keeps moving them on.
/// </summary>
public partial class GameController
{
    public const string CHANNEL_ID = "default_channel";
    const string SmallIcon = "icon_0";
    const string LargeIcon = "icon_1";

    /// <summary>The local notifications; the creation step makes the desktop schedule unless a test gave its own.</summary>
    public ILocalNotifications notifications = null!;
    /// <summary>The desktop schedule behind <see cref="notifications"/>, when it is the one in use.</summary>
    public ReminderSchedule? reminderSchedule;

    static readonly NotificationChannel DefaultChannel = new(CHANNEL_ID, "Default Channel", "Generic notifications",
        ChannelImportance.Default, CanBypassDnd: false, CanShowBadge: false, EnableLights: false, EnableVibration: false,
        VibrationPattern: null, LockScreenVisibility.Private);

    /// <summary>Holidays of every year: "xxxx" stands for the current year.</summary>
    static (int id, string date, string title, string text)[] YearlyReminders(string app) => new[]
    {
        (1001, "xxxx-01-01", "Let's set off for a new adventure for New Year!🎉", "Come back to " + app),
        (1002, "xxxx-02-14", "Happy Valentines!!💝", "Hope you clear every lines :)"),
        (1003, "xxxx-03-17", "Happy St. Patrick's Day!!🍀", "Go GREEN🍀🍀 with " + app + " :)"),
        (1004, "xxxx-04-01", "Hey, April Fool's Day!😜", "It's about having a good time with " + app + "!"),
        (1005, "xxxx-07-04", "Celebrate the 4th of July!🥳", "Time to Play " + app + "!"),
        (1007, "xxxx-10-31", "Wishes everyday were Halloween!!🎃", "Come back to " + app),
        (1008, "xxxx-12-24", "Santa Coming Tonight?🦌🦌🦌🎅🏻", "Let's have a great time with " + app + "!"),
        (1009, "xxxx-12-25", "Happy Holidays!🎄❄️", "from " + app + "!🎁"),
    };

    /// <summary>Holidays of fixed dates, scheduled only while their fire time is still ahead.</summary>
    static (int id, string date, string title, string text)[] FixedDateReminders(string app) => new[]
    {
        (2302, "2023-04-09", "Happy Easter!🐣", "🐣Tap to Play " + app + "!"),
        (2303, "2023-05-14", "Game for Mother's Day!💐", "❤️Tap to Play!"),
        (2304, "2023-06-18", "👔Happy Father's Day!!", "Let's play " + app + " together!"),
        (2305, "2023-09-29", "Do you see bright full moon🌕?", "🥮Tap to Play " + app + " on this Chinese Full Moon🌕 Day!"),
        (2306, "2023-11-23", "Happy Thanksgiving🥧!", "Come back to " + app + " for family fun!"),
        (2401, "2024-02-10", "Happy Lunar New Year!", "GONG XI FA CAI!🎊"),
        (2402, "2024-03-31", "Happy Easter!🐣", "🐣Tap to Play " + app + "!"),
        (2403, "2024-05-12", "Game for Mother's Day!💐", "❤️Tap to Play!"),
        (2404, "2024-06-16", "👔Happy Father's Day!!", "Let's play " + app + " together!"),
        (2405, "2024-09-17", "Do you see bright full moon🌕?", "🥮Tap to Play " + app + " on this Chinese Full Moon🌕 Day!"),
        (2406, "2024-11-28", "Happy Thanksgiving🥧!", "Come back to " + app + " for family fun!"),
    };

    /// <summary>Reminders by delay in seconds from leaving; 104's texts are drawn from <see cref="FourHourPairs"/>.</summary>
    static (int id, long delay, string title, string text)[] DelayReminders(string app) => new[]
    {
        (201, 82800L, "🌈Just One More Line!", "🏅For New Highscore!"),
        (203, 259200L, "Keep Calm & Play", "▶️" + app + "!"),
        (207, 604800L, "⏰Time to Play " + app + "!", "🎮Tap to play!"),
        (215, 1296000L, "⏰Time to Play " + app + "!", "🎮Tap to play!"),
        (301, 2592000L, "🌈Just One More Line!", "🥇For New Highscore!"),
        (302, 5184000L, "⏰Time to Play " + app + "!", "🎮Tap to play!"),
    };

    static (string title, string text)[] FourHourPairs(string app) => new[]
    {
        ("🌈Just One More Line!", "Tap to play!"),
        ("⏰Time to Play " + app + "!", "Tap to play!"),
        ("Watch out!! The stack of blocks is being toppled now!!", "⏰Time to Play " + app + "!"),
    };

    /// <summary>Creation step: the desktop schedule, read from the data folder, delivering while the program runs.</summary>
    void CreateReminderSchedule()
    {
        if (notifications != null) return;
        reminderSchedule = new ReminderSchedule(engine.Documents.Open(ReminderSchedule.FILE_NAME), engine.WallClock, engine.Clock, engine.NotificationService,
            engine.MainThread, IconFile, StaticData.APP_TITLE, engine.Writer);
        notifications = reminderSchedule;
    }

    /// <summary>The picture file of an icon resource, for the notification service.</summary>
    string IconFile(string icon)
    {
        try
        {
            return engine.Resources.LoadSprite(GameResources.Icon(icon)).FilePath;
        }
        catch (MissingResourceException)
        {
            return "";
        }
    }

    /// <summary>Start step, after the silent sign-in and before the ads.</summary>
    void RegisterNotificationChannel() => notifications.RegisterChannel(DefaultChannel);

    /// <summary>Whether the program is in the background (minimised, or unfocused where that pauses).</summary>
    public bool isInBackground;

    /// <summary>The app leaves (true) or comes back to (false) the foreground.</summary>
    public void OnApplicationPause(bool paused)
    {
        isInBackground = paused;
        if (reminderSchedule != null) reminderSchedule.InFront = !paused;
        if (!paused)
        {
            BannerResumeRule();
            return;
        }
        if (currentView == (int)TAG.VIEW_GAME && isPlaying) TogglePauseLayer();
        ScheduleReminders();
    }

    /// <summary>All 26 schedulings of one trip to the background, in the order of their tables.</summary>
    void ScheduleReminders()
    {
        string app = StaticData.APP_TITLE;
        foreach (var (id, date, title, text) in YearlyReminders(app)) SendNotification(id, date, title, text);
        foreach (var (id, date, title, text) in FixedDateReminders(app)) SendNotification(id, date, title, text);
        var (title104, text104) = FourHourPairs(app)[Random.Range(0, 3)];
        SendNotification(104, 14400L, title104, text104);
        foreach (var (id, delay, title, text) in DelayReminders(app)) SendNotification(id, delay, title, text);
        reminderSchedule?.SavePlan();
    }

    /// <summary>A holiday reminder at a whole hour from 12 to 20 of its date ("xxxx": this year's, or next year's once passed).</summary>
    public void SendNotification(int id, string fireDate, string title, string text)
    {
        var status = notifications.StatusOf(id);
        if (status == NotificationStatus.Delivered) notifications.Cancel(id);
        var now = engine.WallClock.Now;
        DateTime fireTime;
        if (fireDate.Contains("xxxx"))
        {
            fireTime = ParseDate(fireDate.Replace("xxxx", now.Year.ToString("D4", CultureInfo.InvariantCulture))).AddHours(Random.Range(12, 21));
            // Today's date stays today even when its hour has passed.
            if (fireTime.DayOfYear < now.DayOfYear) fireTime = fireTime.AddYears(1);
        }
        else
        {
            fireTime = ParseDate(fireDate).AddHours(Random.Range(12, 21));
            if (fireTime < now) return;
        }
        PostNotification(id, status, title, text, fireTime);
    }

    /// <summary>A reminder <paramref name="delay"/> seconds from now.</summary>
    public void SendNotification(int id, long delay, string title, string text)
    {
        var status = notifications.StatusOf(id);
        if (status == NotificationStatus.Delivered) notifications.Cancel(id);
        PostNotification(id, status, title, text, engine.WallClock.Now.AddSeconds(delay));
    }

    void PostNotification(int id, NotificationStatus status, string title, string text, DateTime fireTime)
    {
        if (title.Length == 0) title = StaticData.APP_TITLE;
        var record = new GameNotification(title, text, SmallIcon, LargeIcon, fireTime);
        if (status == NotificationStatus.Scheduled) notifications.UpdateScheduledNotification(id, record, CHANNEL_ID);
        else notifications.SendNotification(record, CHANNEL_ID, id);
    }

    static DateTime ParseDate(string date) => DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
}
