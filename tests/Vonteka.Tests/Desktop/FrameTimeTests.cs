using Vonteka.Desktop;

namespace Vonteka.Tests.Desktop;

/// <summary>The window's measured frame times: a stall counts as half a second at most.</summary>
public sealed class FrameTimeTests
{
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(12f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_measured_frame_is_capped_after_a_stall(float measured, float given)
    {
        Assert.Equal(given, DesktopHost.MeasuredFrameTime(measured));
    }
}
