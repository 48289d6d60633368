/*
 * Builds a game for each listed screen and compares the sizes and positions of its nodes with
 * worked-out numbers. The harness constructor alone produces the layout, so nothing is stepped
 * before the checks. Near does each comparison and passes over values that a case leaves null.
 */
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The layout space fitted to the safe area, and the frame, screen and pad laid out in it.</summary>
[Collection("StaticData")]
public class LayoutTests
{
    /// <summary>
    /// Expected values are rounded to two or three decimals, so an exact comparison would fail: 660
    /// × 2400 / 1080 is 1466.666…, written as 1466.67.
    /// </summary>
    const double Tolerance = 0.01;

    /// <summary>One screen and what its layout must come to; null where a case does not say.</summary>
    public sealed record Case(string Name, ScreenMetrics Screen, float W_WSIZE, float W_HSIZE, float S_HSIZE, float W_POSITION_Y,
        float BANNER_HEIGHT, float? FrameHeight = null, float? ScreenY = null, float? PadHeight = null, float? PadY = null,
        float? SmallButtonY = null)
    {
        /// <summary>
        /// Gives the test runner a short name for the case instead of the record's full list of
        /// values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The narrow phone keeps a width of 660; the wider screens keep a height of 1236, so 1536x2048
    /// gives 1236 × 1536 / 2048 = 927. The 90 dp banner at 420 dpi is 236.25 px, and × 660 / 1080
    /// that is 144.375. A safe area of 2280 px is 1393.33 high, and its centre lies (1466.67 −
    /// 1393.33) / 2 = 36.67 below the screen's.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("phone 1080x2400 @420", ScreenMetrics.Full(1080, 2400, 420), 660f, 1466.67f, 1466.67f, 0f, 144.375f,
            FrameHeight: 1302.29f, ScreenY: 363.33f, PadHeight: 562.29f, PadY: -297.81f, SmallButtonY: -211.15f),
        new("tablet 1536x2048 @320", ScreenMetrics.Full(1536, 2048, 320), 927f, 1236f, 1236f, 0f, 108.63f),
        new("phone with a 1080x2280 safe area from the bottom", new ScreenMetrics(1080, 2400, 420, 0, 0, 1080, 2280),
            660f, 1393.33f, 1466.67f, -36.67f, 144.375f),
        // 90 dp is 90 px here, more than 15 % of 480 px: the cap holds the banner to 0.15 × 1236.
        new("low density 320x480 @160", ScreenMetrics.Full(320, 480, 160), 824f, 1236f, 1236f, 0f, 185.4f),
    };

    /// <summary>
    /// A null expectation matches nothing in the pattern and passes unchecked.
    /// </summary>
    static void Near(float? expected, float actual, string what)
    {
        if (expected is float e) Assert.True(Math.Abs(e - actual) <= Tolerance, $"{what}: expected {e}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_layout_fills_the_safe_area_and_places_frame_screen_and_pad(Case c)
    {
        var h = new GameHarness(screen: c.Screen);
        var game = h.Game;
        var pad = game.padLayer;

        Near(c.W_WSIZE, game.basePanel.Size.X, "W_WSIZE");
        Near(c.W_HSIZE, game.basePanel.Size.Y, "W_HSIZE");
        // The camera size is half the visible height. It follows the whole screen, not the safe
        // area: 1466.67 against a panel of 1393.33 in the third case.
        Near(c.S_HSIZE, h.Engine.CameraOrthoSize * 2, "S_HSIZE");
        Near(0f, game.basePanel.LocalPosition.X, "W_POSITION.x");
        Near(c.W_POSITION_Y, game.basePanel.LocalPosition.Y, "W_POSITION.y");
        Near(c.BANNER_HEIGHT, game.BANNER_HEIGHT, "BANNER_HEIGHT");
        Near(c.FrameHeight, game.basePanel.FindChild("GameBoy")!.Size.Y, "frame height");
        Near(c.ScreenY, game.basePanel.FindChild("Screen")!.LocalPosition.Y, "screen centre y");
        Near(c.PadHeight, pad.Size.Y, "pad height");
        Near(c.PadY, pad.LocalPosition.Y, "pad centre y");
        Near(c.SmallButtonY, pad.FindChild("PadSelectBtn")!.LocalPosition.Y, "START y");
        Near(c.SmallButtonY, pad.FindChild("PadPauseBtn")!.LocalPosition.Y, "PAUSE y");
    }
}
