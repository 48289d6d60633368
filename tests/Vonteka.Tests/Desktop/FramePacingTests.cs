using Vonteka.Desktop;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.Desktop;

public class FramePacingTests
{
    [Theory]
    // No --fps: vsync, and the monitor's rate as the cap for drivers that ignore it; 60 when it reads 0.
    [InlineData(new string[0], 144, true, 144)]
    [InlineData(new string[0], 60, true, 60)]
    [InlineData(new string[0], 0, true, 60)]
    // --fps N: no vsync, N as the cap whatever the monitor; 0 runs uncapped.
    [InlineData(new[] { "--fps", "300" }, 60, false, 300)]
    [InlineData(new[] { "--fps", "0" }, 144, false, 0)]
    [InlineData(new[] { "--fps", "30" }, 0, false, 30)]
    public void The_window_presents_with_vsync_at_the_display_rate_unless_told_a_cap(string[] args, int refresh, bool vsync, int cap)
    {
        var options = LaunchOptions.Parse(args);
        Assert.Equal(vsync, FramePacing.Vsync(options.Fps));
        Assert.Equal(cap, FramePacing.Cap(options.Fps, refresh));
    }
}
