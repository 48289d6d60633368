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
        Assert.Equal((40, 4, 16, 32, 95, 8, 10),
            (e.GetProperty("cell").GetInt32(), e.GetProperty("pad").GetInt32(), e.GetProperty("columns").GetInt32(),
                e.GetProperty("first").GetInt32(), e.GetProperty("count").GetInt32(), e.GetProperty("glyph").GetInt32(),
                e.GetProperty("line").GetInt32()));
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

    const string Descenders = "gjpqy";

    [Theory]
    [MemberData(nameof(Printable))]
    public void Glyph_is_white_ink_on_the_design_grid_leaving_the_spacing_column_and_row_blank_but_for_descenders(int code)
    {
        var design = Design(code - 32);
        Assert.Contains(true, design.Cast<bool>());
        bool descends = Enumerable.Range(0, 8).Any(column => design[column, 7]);
        for (var i = 0; i < 8; i++)
            Assert.False(design[7, i], $"'{(char)code}' touches the spacing column");
        Assert.Equal(Descenders.Contains((char)code), descends);
    }

    /// <summary>
    /// Letters with a descender stand their bowl or stem on the line the others stand on and hang
    /// below it; the lowercase letters that once read as 9, P or o now differ from them in shape.
    /// </summary>
    [Theory]
    [InlineData('g', '9')]
    [InlineData('q', '9')]
    [InlineData('y', '9')]
    [InlineData('g', 'y')]
    [InlineData('g', 'q')]
    [InlineData('p', 'P')]
    [InlineData('q', 'p')]
    [InlineData('c', 'o')]
    public void Letters_that_were_read_as_others_differ_from_them(char letter, char other)
    {
        var a = Design(letter - 32);
        var b = Design(other - 32);
        int differ = 0;
        for (var row = 0; row < 8; row++)
            for (var column = 0; column < 8; column++)
                if (a[column, row] != b[column, row]) differ++;
        // Four design pixels: at least one two-pixel stroke more or less, at 1 px per design pixel.
        Assert.True(differ >= 4, $"'{letter}' and '{other}' differ in only {differ} design pixels");
        if (!Descenders.Contains(letter)) return;
        // Nothing above the x-height (row 2) but the dot of j, ink on the baseline row 6 and below it.
        Assert.Equal(letter == 'j', Enumerable.Range(0, 8).Any(column => a[column, 0] || a[column, 1]));
        Assert.Contains(true, Enumerable.Range(0, 8).Select(column => a[column, 6]));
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
