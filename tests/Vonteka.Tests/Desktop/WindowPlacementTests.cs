using Vonteka.Desktop;
using Vonteka.Platform;

namespace Vonteka.Tests.Desktop;

public class WindowPlacementTests
{
    static readonly MonitorArea Left = new("HDMI-1", 0, 0, 1920, 1080);
    static readonly MonitorArea Right = new("DP-1", 1920, 0, 2560, 1440);

    public static TheoryData<WindowPlace?, MonitorArea[], int, bool, WindowPlacement.Place> Cases => new()
    {
        // Nothing remembered: 90 % of the current monitor's height at 660 : 1236, centred.
        { null, new[] { Left }, 0, false, new(0, 700, 54, 519, 972, false) },
        { null, new[] { Left, Right }, 1, false, new(1, 2854, 72, 692, 1296, false) },
        // Integer scale: one whole pixel per unit where the monitor holds 1236 rows at 90 %.
        { null, new[] { Left, Right }, 1, true, new(1, 2870, 102, 660, 1236, false) },
        { null, new[] { Left }, 0, true, new(0, 700, 54, 519, 972, false) },
        // Remembered on a monitor that is still there, found by name even when renumbered.
        { new("DP-1", 1, 2000, 100, 600, 1100, true), new[] { Left, Right }, 0, false, new(1, 2000, 100, 600, 1100, true) },
        { new("DP-1", 0, 2000, 100, 600, 1100, false), new[] { Left, Right }, 0, false, new(1, 2000, 100, 600, 1100, false) },
        // Partly off its monitor: moved onto it; larger than it: shrunk to it; below the minimum: grown to it.
        { new("HDMI-1", 0, 1700, -50, 500, 900, false), new[] { Left }, 0, false, new(0, 1420, 0, 500, 900, false) },
        { new("HDMI-1", 0, 0, 0, 3000, 3000, false), new[] { Left }, 0, false, new(0, 0, 0, 1920, 1080, false) },
        { new("HDMI-1", 0, 10, 10, 50, 60, false), new[] { Left }, 0, false, new(0, 10, 10, 220, 412, false) },
        // Its monitor is gone: the first size on the current one, and not fullscreen.
        { new("DP-1", 1, 2000, 100, 600, 1100, true), new[] { Left }, 0, false, new(0, 700, 54, 519, 972, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_while_its_monitor_is_there(WindowPlace? saved, MonitorArea[] monitors, int current,
        bool integerScale, WindowPlacement.Place expected)
    {
        Assert.Equal(expected, WindowPlacement.Choose(saved, monitors, current, integerScale));
    }
}
