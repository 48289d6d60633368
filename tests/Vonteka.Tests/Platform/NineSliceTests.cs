/*
 * Checks how NineSlice.Compute cuts a bordered sprite into source and destination rectangles.
 * Tests go through Slice, which supplies the buffer and trims it to the pieces written, and then
 * compare rectangles by index, row by row from the top left with y pointing down.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class NineSliceTests
{
    /// <summary>
    /// Nine is the largest number of pieces; Compute returns how many it filled, and empty ones are
    /// left out, so an index means a fixed place only when all nine exist.
    /// </summary>
    static (SliceRect source, SliceRect dest)[] Slice(int w, int h, SpriteBorder b, float width, float height)
    {
        var pieces = new (SliceRect, SliceRect)[9];
        int n = NineSlice.Compute(w, h, b, width, height, pieces);
        return pieces[..n];
    }

    [Fact]
    public void Borders_keep_their_size_and_only_the_middle_stretches()
    {
        // The console body: 640 × 1000 with a 700-unit top border holding the screen, drawn 1147 high.
        var pieces = Slice(640, 1000, new SpriteBorder(32, 250, 32, 700), 640, 1147);
        // The border's order is left, bottom, right, top. The middle is 640 - 64 = 576 wide and
        // 1000 - 950 = 50 high in the source, and stretches to 1147 - 950 = 197.
        Assert.Equal(9, pieces.Length);
        var topLeft = pieces[0];
        Assert.Equal(new SliceRect(0, 0, 32, 700), topLeft.source);
        Assert.Equal(new SliceRect(0, 0, 32, 700), topLeft.dest);
        var middle = pieces[4];
        Assert.Equal(new SliceRect(32, 700, 576, 50), middle.source);
        Assert.Equal(new SliceRect(32, 700, 576, 197), middle.dest);
        var bottomRight = pieces[8];
        Assert.Equal(new SliceRect(608, 750, 32, 250), bottomRight.source);
        Assert.Equal(new SliceRect(608, 897, 32, 250), bottomRight.dest);
    }

    [Fact]
    public void A_rectangle_smaller_than_its_borders_shrinks_them_in_proportion()
    {
        // Each axis shrinks by itself: borders of 24 + 24 = 48 squeeze into 40 as 20 each, while
        // the height of 200 leaves them at 24 with 152 between.
        var pieces = Slice(96, 96, new SpriteBorder(24, 24, 24, 24), 40, 200);
        // The middle column has no width left: six pieces, the corners halved across.
        Assert.Equal(6, pieces.Length);
        Assert.Equal(new SliceRect(0, 0, 20, 24), pieces[0].dest);
        Assert.Equal(new SliceRect(20, 0, 20, 24), pieces[1].dest);
        Assert.Equal(new SliceRect(0, 24, 20, 152), pieces[2].dest);
        Assert.All(pieces, p => Assert.True(p.dest.X + p.dest.Width <= 40.0001f));
    }

    [Fact]
    public void Without_borders_the_whole_sprite_stretches()
    {
        var pieces = Slice(48, 20, default, 60, 20);
        var only = Assert.Single(pieces);
        Assert.Equal(new SliceRect(0, 0, 48, 20), only.source);
        Assert.Equal(new SliceRect(0, 0, 60, 20), only.dest);
    }
}
