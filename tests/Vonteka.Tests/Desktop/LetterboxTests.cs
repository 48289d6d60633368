using System.Numerics;
using Vonteka.Desktop;

namespace Vonteka.Tests.Desktop;

public class LetterboxTests
{
    // Camera half-heights the game sets for these logical screens (S_HSIZE / 2).
    const float Tall = 733.3333f;   // 1080 x 2400 and 540 x 1200: 660 x 1466.67 units
    const float Console = 618f;     // 660 x 1236: the reference rectangle itself

    public static TheoryData<int, int, int, int, float, float, float, float, float> Cases => new()
    {
        // window W x H, logical W x H, camera half-height, window point -> world point
        // The window is the logical screen: no bars, pixels map one to one.
        { 540, 1200, 540, 1200, Tall, 270, 600, 0, 0 },
        { 540, 1200, 540, 1200, Tall, 0, 0, -330, 733.3333f },
        // Resized to half: the same picture at half scale.
        { 270, 600, 540, 1200, Tall, 135, 300, 0, 0 },
        { 270, 600, 540, 1200, Tall, 27, 60, -264, 586.6667f },
        // Resized wider: bars of 230 px left and right; a point in a bar lies off the screen.
        { 1000, 1200, 540, 1200, Tall, 230, 0, -330, 733.3333f },
        { 1000, 1200, 540, 1200, Tall, 770, 1200, 330, -733.3333f },
        { 1000, 1200, 540, 1200, Tall, 0, 600, -611.1111f, 0 },
        // Resized taller: bars of 150 px above and below.
        { 540, 1500, 540, 1200, Tall, 0, 150, -330, 733.3333f },
        { 540, 1500, 540, 1200, Tall, 540, 1350, 330, -733.3333f },
        // A large logical screen in a small window: scale 922 / 2400, bars at the sides.
        { 492, 922, 1080, 2400, Tall, 246, 461, 0, 0 },
        { 492, 922, 1080, 2400, Tall, 38.55f, 0, -330, 733.3333f },
        // The console's own aspect in a square window: one unit per logical pixel.
        { 1000, 1000, 660, 1236, Console, 500, 500, 0, 0 },
        { 1000, 1000, 660, 1236, Console, 500, 0, 0, 618 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Window_points_map_through_the_bars_to_world_units(int windowW, int windowH, int logicalW, int logicalH,
        float camera, float wx, float wy, float x, float y)
    {
        var box = Letterbox.Fit(windowW, windowH, logicalW, logicalH);
        var world = ScreenSpace.Of(logicalW, logicalH, camera).ToWorld(box.ToLogical(new Vector2(wx, wy)));
        Assert.Equal(x, world.X, 0.05f);
        Assert.Equal(y, world.Y, 0.05f);
        // The picture fills the window in one direction and is centred in the other.
        Assert.True(MathF.Abs(box.Width - windowW) < 0.01f || MathF.Abs(box.Height - windowH) < 0.01f);
        Assert.Equal(windowW - box.Width, 2 * box.X, 0.01f);
        Assert.Equal(windowH - box.Height, 2 * box.Y, 0.01f);
    }

    [Theory]
    [InlineData(540, 1200, 540, 1200)]
    [InlineData(270, 600, 540, 1200)]
    [InlineData(1000, 1200, 540, 1200)]
    [InlineData(492, 922, 1080, 2400)]
    [InlineData(1600, 900, 660, 1236)]
    public void A_pointer_over_a_drawn_point_lands_on_that_world_point(int windowW, int windowH, int logicalW, int logicalH)
    {
        // The renderer carries world points to pixels; the pointer must come back to the same point,
        // or clicks would miss the buttons they are over.
        var space = ScreenSpace.Of(logicalW, logicalH, Tall);
        var box = Letterbox.Fit(windowW, windowH, logicalW, logicalH);
        foreach (var world in new[] { new Vector2(0, 0), new Vector2(-300, 700), new Vector2(210.5f, -363.3f) })
        {
            var pixel = Vector2.Transform(world, space.WorldToPixels);
            var window = new Vector2(box.X + pixel.X * box.Scale, box.Y + pixel.Y * box.Scale);
            var back = space.ToWorld(box.ToLogical(window));
            Assert.Equal(world.X, back.X, 0.01f);
            Assert.Equal(world.Y, back.Y, 0.01f);
        }
    }

    [Theory]
    // The first window on a 1024-pixel monitor (0.746 px per unit) grown to 1600 x 1400: one whole
    // pixel per unit (1236 rows), where the fit alone would give 1.13.
    [InlineData(1600, 1400, 492, 922, 1236)]
    // Room for two pixels per unit, and for 2.98 which steps down to two.
    [InlineData(1400, 2600, 660, 1236, 2472)]
    [InlineData(1500, 3688, 492, 922, 2472)]
    // Too small for one pixel per unit: the fit as it is.
    [InlineData(492, 922, 492, 922, 922)]
    public void The_integer_scale_steps_down_to_whole_pixels_per_unit_where_the_window_holds_one(int windowW, int windowH,
        int logicalW, int logicalH, float pictureHeight)
    {
        float pixelsPerUnit = logicalH / 1236f;
        var box = Letterbox.Fit(windowW, windowH, logicalW, logicalH, pixelsPerUnit);
        Assert.Equal(pictureHeight, box.Height, 0.01f);
        Assert.Equal(windowW - box.Width, 2 * box.X, 0.01f);
        Assert.Equal(windowH - box.Height, 2 * box.Y, 0.01f);
    }
}
