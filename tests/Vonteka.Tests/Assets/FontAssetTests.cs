using System.Text.Json;
using Vonteka.AssetGen.Imaging;

namespace Vonteka.Tests.Assets;

public class FontAssetTests
{
    const string Font = "Fonts/PressStart2P-Regular";
    static readonly Canvas Atlas = Png.Decode(AssetFiles.Read(Font, ".png"));

    [Fact]
    public void Atlas_is_sixteen_by_six_cells_of_40_described_by_its_sidecar()
    {
        var header = AssetFiles.ReadPngHeader(AssetFiles.Read(Font, ".png"));
        Assert.Equal((640, 240, 8, 6), (header.Width, header.Height, header.BitDepth, header.ColourType));
        using var description = JsonDocument.Parse(File.ReadAllText(AssetFiles.PathOf(Font, ".font.json")));
        var e = description.RootElement;
        Assert.Equal((40, 4, 16, 32, 95, 8),
            (e.GetProperty("cell").GetInt32(), e.GetProperty("pad").GetInt32(), e.GetProperty("columns").GetInt32(),
                e.GetProperty("first").GetInt32(), e.GetProperty("count").GetInt32(), e.GetProperty("glyph").GetInt32()));
    }

    /// <summary>
    /// A renderer that samples a pixel's footprint reads up to a texel of the quarter-size mip level
    /// beyond the em square: the 4-texel margin round every glyph must stay clear.
    /// </summary>
    [Fact]
    public void Every_cell_keeps_a_clear_margin_round_its_em_square()
    {
        for (var y = 0; y < Atlas.Height; y++)
            for (var x = 0; x < Atlas.Width; x++)
            {
                int u = x % 40, v = y % 40;
                if (u is >= 4 and < 36 && v is >= 4 and < 36) continue;
                Assert.True(Atlas[x, y].A == 0, $"ink at ({x}, {y}), in the margin of cell {y / 40 * 16 + x / 40}");
            }
    }

    /// <summary>The 8 × 8 design read back from a cell: each design pixel is a uniform 4 × 4 block.</summary>
    static bool[,] Design(int index)
    {
        var (left, top) = (index % 16 * 40 + 4, index / 16 * 40 + 4);
        var design = new bool[8, 8];
        for (var row = 0; row < 8; row++)
            for (var column = 0; column < 8; column++)
            {
                var block = Enumerable.Range(0, 16).Select(i => Atlas[left + column * 4 + i % 4, top + row * 4 + i / 4]).ToList();
                Assert.All(block, p => Assert.Equal(block[0], p));
                Assert.True(block[0].A is 0 or 255, $"cell {index} has a half-transparent pixel");
                if (block[0].A == 255)
                    Assert.Equal(Rgba.White, block[0]);
                design[column, row] = block[0].A == 255;
            }
        return design;
    }

    public static TheoryData<int> Printable => new(Enumerable.Range(33, 94));

    [Theory]
    [MemberData(nameof(Printable))]
    public void Glyph_is_white_ink_on_the_design_grid_leaving_the_last_column_and_row_blank(int code)
    {
        var design = Design(code - 32);
        Assert.Contains(true, design.Cast<bool>());
        for (var i = 0; i < 8; i++)
        {
            Assert.False(design[7, i], $"'{(char)code}' touches the spacing column");
            Assert.False(design[i, 7], $"'{(char)code}' touches the spacing row");
        }
    }

    [Fact]
    public void Every_character_has_its_own_glyph_and_space_and_the_spare_cell_are_blank()
    {
        var glyphs = Enumerable.Range(0, 95).Select(i => string.Concat(Design(i).Cast<bool>().Select(b => b ? '#' : '.'))).ToList();
        Assert.DoesNotContain('#', glyphs[0]);
        Assert.Equal(95, glyphs.Distinct().Count());
        Assert.DoesNotContain(true, Design(95).Cast<bool>());
    }
}
