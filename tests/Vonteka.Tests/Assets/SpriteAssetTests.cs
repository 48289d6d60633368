/*
 * Checks the committed sprites against the sizes, colours and positions the game's layout needs.
 * Format and size come from the PNG header, while the colour tests decode the pixels and judge
 * them by Luminance and ColourName. The placement tests use Extent to set each sprite round its
 * layout centre, in coordinates where y grows upwards, and compare the edges with fixed regions
 * and with each other.
 */
using Vonteka.AssetGen.Imaging;
using Vonteka.AssetGen.Sheet;

namespace Vonteka.Tests.Assets;

public class SpriteAssetTests
{
    /// <summary>Every sprite the game loads, with the native size its layout fixes (0: free).</summary>
    public static TheoryData<string, int, int> Sprites => new()
    {
        { "Images/gameboy/gameboy_bg1", 640, 0 },
        { "Images/gameboy/gameboy_bg2", 640, 0 },
        { "Images/gameboy/gameboy_bg3", 640, 0 },
        { "Images/gameboy/gameboy_bg4", 640, 0 },
        { "Images/gameboy/gameboy_bg5", 640, 0 },
        { "Images/gameboy/block_1", 24, 24 },
        { "Images/gameboy/bt_normal_1", 112, 122 },
        { "Images/gameboy/bt_normal", 112, 122 },
        { "Images/gameboy/btn_2", 0, 0 },
        { "Images/gameboy/deco_1", 0, 0 },
        { "Images/gameboy/deco_2", 0, 0 },
        { "Images/gameboy/deco_4", 0, 0 },
        { "Images/gameboy/title_bg", 0, 0 },
        { "Images/gameboy/game_bg", 269, 510 },
        { "Images/gameboy/bg_score", 0, 0 },
        { "Images/gameboy/bg_hold", 0, 0 },
        { "Images/gameboy/bg_next", 0, 0 },
        { "Images/gameboy/popup_bg", 0, 0 },
        { "Images/gameboy/star", 0, 0 },
        { "Images/common/bt_arrow", 0, 0 },
        { "Images/common/bt_close_b", 0, 0 },
        { "Images/common/bt_none_s", 0, 0 },
        { "Images/common/particle", 0, 0 },
        { "Images/icons/icon_0", 64, 64 },
        { "Images/icons/icon_1", 128, 128 },
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_is_an_rgba_png_of_its_laid_out_size_with_borders_inside_it(string path, int width, int height)
    {
        var file = AssetFiles.Read(path, ".png");
        var header = AssetFiles.ReadPngHeader(file);
        // Eight bits per channel, colour type 6 (RGB with alpha) and no interlacing.
        Assert.Equal((8, 6, 0), (header.BitDepth, header.ColourType, header.Interlace));
        if (width > 0)
            Assert.Equal(width, header.Width);
        if (height > 0)
            Assert.Equal(height, header.Height);

        var pixels = Png.Decode(file);
        // One fully opaque pixel is enough; this catches a blank or wholly translucent image.
        Assert.Contains(Enumerable.Range(0, pixels.Height), y => pixels.Row(y).ToArray().Any(p => p.A == 255));

        var sidecar = AssetFiles.PathOf(path, ".border.json");
        // The border file is optional; sprites without one skip these checks.
        if (File.Exists(sidecar))
        {
            var border = ResourceSet.ReadBorder(File.ReadAllText(sidecar));
            // Opposite borders must leave at least one pixel between them: a 24-wide sprite allows
            // a sum of up to 23.
            Assert.InRange(border.Left + border.Right, 0, header.Width - 1);
            Assert.InRange(border.Top + border.Bottom, 0, header.Height - 1);
        }
    }

    /// <summary>
    /// Rec. 709 weights applied directly to the stored channel values, giving 0 for black to 255
    /// for white; alpha is ignored.
    /// </summary>
    static double Luminance(Rgba p) => 0.2126 * p.R + 0.7152 * p.G + 0.0722 * p.B;

    /// <summary>Each console style, with the colour its body must read as.</summary>
    [Theory]
    [InlineData(1, "yellow")]
    [InlineData(2, "green")]
    [InlineData(3, "grey")]
    [InlineData(4, "red")]
    [InlineData(5, "blue")]
    public void Console_frame_keeps_a_lit_screen_in_its_top_border_on_a_body_of_its_colour(int style, string colour)
    {
        var path = $"Images/gameboy/gameboy_bg{style}";
        var border = ResourceSet.ReadBorder(File.ReadAllText(AssetFiles.PathOf(path, ".border.json")));
        var frame = Png.Decode(AssetFiles.Read(path, ".png"));
        Assert.True(border.Top + border.Bottom <= 1000, "the frame is drawn down to about 1030 units");
        Assert.True(border.Top + border.Bottom < frame.Height, "a band between the borders must be left to stretch");

        // The "Screen" node: 420 × 540, its top 90 below the frame's top, centred 1 left of the middle.
        const int left = 109, top = 90, right = 529, bottom = 630;
        // Rows within the top border keep their size when the frame is stretched, so the whole
        // screen has to end at or above that border. The edges follow from the 640-wide frame: the
        // centre is 320 - 1 = 319, and 319 - 210 = 109.
        Assert.True(bottom <= border.Top, "the screen must not stretch");
        // Samples every seventh pixel, 60 columns by 78 rows, instead of all 226,800. Each must be
        // opaque and bright, with green no weaker than red or blue.
        for (var y = top; y < bottom; y += 7)
            for (var x = left; x < right; x += 7)
            {
                var p = frame[x, y];
                Assert.True(p.A == 255 && Luminance(p) > 140 && p.G >= p.R && p.G >= p.B, $"screen pixel ({x}, {y}) is not lit LCD: {p}");
            }
        // Eight pixels left of the screen, at its middle row: (90 + 630) / 2 = 360.
        Assert.True(Luminance(frame[left - 8, 360]) < 100, "a dark bezel frames the screen");

        // A point near the left edge, just below the top border, stands for the whole body colour.
        var body = frame[20, border.Top + 20];
        Assert.Equal(colour, ColourName(body));
        Assert.True(Luminance(body) > 90, "black pad captions must read on the body");
    }

    /// <summary>
    /// The order matters, because the first match wins: (230, 180, 60) passes both the yellow and
    /// the red test and must come out yellow. Grey means a spread under 20 between the channels.
    /// Anything else returns the colour's own text, which matches no expected name and so shows up
    /// in the failure.
    /// </summary>
    static string ColourName(Rgba c) =>
        c.R > c.B + 60 && c.G > c.B + 60 ? "yellow"
        : c.R > c.G + 40 && c.R > c.B + 40 ? "red"
        : c.G > c.R + 20 && c.G > c.B + 20 ? "green"
        : c.B > c.R + 20 && c.B > c.G + 20 ? "blue"
        : Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 20 ? "grey"
        : c.ToString();

    [Fact]
    public void Block_reads_dark_on_the_board_solid_as_a_ghost_and_faint_as_an_empty_cell()
    {
        var block = Png.Decode(AssetFiles.Read("Images/gameboy/block_1", ".png"));
        var board = Png.Decode(AssetFiles.Read("Images/gameboy/game_bg", ".png"));
        // The middle of the 269 × 510 board sprite stands for its field colour.
        var field = Luminance(board[134, 255]);
        // The inner 20 × 20 pixels, 2 to 21 each way, leaving out a two-pixel rim of the 24 × 24
        // block.
        var pixels = Enumerable.Range(2, 20).SelectMany(y => Enumerable.Range(2, 20).Select(x => block[x, y])).ToList();
        Assert.All(pixels, p => Assert.Equal(255, p.A));
        // The assertion below needs a difference of at least 3 × 255 / 16, about 48 levels. It is
        // signed, so the block must be darker than the field, not merely different.
        var mean = pixels.Average(Luminance);
        // Drawn at 16/255 over the field, the cell must still shift it by a few levels.
        Assert.True((field - mean) * 16 / 255 >= 3, $"block {mean:0} too close to the board field {field:0}");
    }

    /// <summary>
    /// Screen sprites at their native size around the centre the layout gives them: each must stay
    /// inside the free region (left, bottom, right, top) and cover what is drawn on it.
    /// </summary>
    public static TheoryData<string, double, double, double[], double[]> Placements => new()
    {
        // Title and options screens: above the title text, below the last menu entry.
        { "Images/gameboy/deco_1", 0, 230, [-210, 160, 210, 270], [] },
        { "Images/gameboy/deco_2", 0, -164, [-210, -270, 210, -142.5], [] },
        // Result view, mirrored at the top and plain at the bottom.
        { "Images/gameboy/deco_4", 0, 245, [-210, 170, 210, 270], [] },
        { "Images/gameboy/deco_4", 0, -241, [-210, -270, 210, -172.5], [] },
        // Select-screen heading plates between their entries, wide enough for "Select Block" at size 25.
        { "Images/gameboy/title_bg", 0, 200, [-210, 152.5, 210, 270], [-150, 187.5, 150, 212.5] },
        { "Images/gameboy/title_bg", 0, -50, [-210, -107.5, 210, -7.5], [-150, -62.5, 150, -37.5] },
        // Game view's right column, between the board's right edge and the view's.
        { "Images/gameboy/bg_next", 145, 154, [76.5, -270, 209.5, 270], [101.5, 60.2, 188.5, 225.5] },
        { "Images/gameboy/bg_hold", 145, -6, [76.5, -270, 209.5, 270], [] },
        { "Images/gameboy/bg_score", 145, -160, [76.5, -270, 209.5, 270], [98, -249.5, 192, -107.5] },
    };

    /// <summary>
    /// The region is an outer limit and covers an inner one. For title_bg at (0, 200) the region
    /// allows at most 420 × 95, as only 47.5 is free below the centre, and covers asks for at least
    /// 300 × 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Screen_sprite_fits_where_the_layout_draws_it(string path, double x, double y, double[] region, double[] covers)
    {
        var (left, bottom, right, top) = Extent(path, x, y);
        Assert.True(left >= region[0] && bottom >= region[1] && right <= region[2] && top <= region[3],
            $"{path} spans ({left}, {bottom})..({right}, {top}), outside its region");
        // An empty array means that nothing is drawn on the sprite, so only the region applies.
        if (covers.Length > 0)
            Assert.True(left <= covers[0] && bottom <= covers[1] && right >= covers[2] && top >= covers[3],
                $"{path} spans ({left}, {bottom})..({right}, {top}), short of what is drawn on it");
    }

    [Fact]
    public void Side_panels_and_board_of_the_game_view_do_not_overlap()
    {
        // The first entry is the board, 269 × 510 centred on x = -58, which spans -192.5 to 76.5;
        // the panels use the same centres as in Placements.
        var parts = new[]
        {
            (-58 - 134.5, -255.0, -58 + 134.5, 255.0),
            Extent("Images/gameboy/bg_next", 145, 154),
            Extent("Images/gameboy/bg_hold", 145, -6),
            Extent("Images/gameboy/bg_score", 145, -160),
        };
        // Starting j after i takes each of the six pairs once and never compares a part with
        // itself.
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
            {
                var (a, b) = (parts[i], parts[j]);
                // Items 1 to 4 are left, bottom, right and top. Two rectangles are apart if one
                // ends where the other begins, or earlier, on either axis, so a panel starting
                // exactly at the board's edge of 76.5 passes.
                Assert.True(a.Item3 <= b.Item1 || b.Item3 <= a.Item1 || a.Item4 <= b.Item2 || b.Item4 <= a.Item2,
                    $"parts {i} and {j} overlap");
            }
    }

    /// <summary>
    /// Takes the native size from the header without decoding pixels. Dividing by 2.0 keeps the
    /// half unit of odd sizes: 269 gives 134.5 on each side.
    /// </summary>
    static (double Left, double Bottom, double Right, double Top) Extent(string path, double x, double y)
    {
        var header = AssetFiles.ReadPngHeader(AssetFiles.Read(path, ".png"));
        return (x - header.Width / 2.0, y - header.Height / 2.0, x + header.Width / 2.0, y + header.Height / 2.0);
    }
}
