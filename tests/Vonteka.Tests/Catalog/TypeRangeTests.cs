/*
 * Pins the highest type number that may be drawn, by set, mode and level. The bound is inclusive,
 * and only the 3-cell and 5-cell sets in classic mode change it with the level.
 */
using Vonteka.Game;

namespace Vonteka.Tests.Catalog;

public class TypeRangeTests
{
    /// <summary>
    /// The levels stand on both sides of each step: the 3-cell set widens at 5 and 8, the 5-cell
    /// set at 4 and 7.
    /// </summary>
    [Theory]
    [InlineData(3, true, 1, 7)]
    [InlineData(3, true, 4, 7)]
    [InlineData(3, true, 5, 8)]
    [InlineData(3, true, 7, 8)]
    [InlineData(3, true, 8, 9)]
    [InlineData(3, true, 40, 9)]
    [InlineData(5, true, 1, 10)]
    [InlineData(5, true, 3, 10)]
    [InlineData(5, true, 4, 14)]
    [InlineData(5, true, 6, 14)]
    [InlineData(5, true, 7, 15)]
    [InlineData(5, true, 40, 15)]
    public void Stage_mode_widens_the_types_drawn_at_the_level_boundaries(int set, bool isClassicMode, int level, int upperBound)
    {
        Assert.Equal(upperBound, PieceCatalog.TypeRangeUpperBound(set, isClassicMode, level));
    }

    [Theory]
    [InlineData(3, 9)]
    [InlineData(5, 15)]
    public void Endless_mode_draws_every_type_at_every_level(int set, int lastType)
    {
        // Proves that lastType really ends the set, so the bound below leaves no type out.
        Assert.Equal(0, PieceCatalog.CellCount(set, lastType + 1));
        foreach (int level in new[] { 1, 3, 4, 5, 7, 8, 40 })
            Assert.Equal(lastType, PieceCatalog.TypeRangeUpperBound(set, isClassicMode: false, level));
    }

    [Fact]
    public void The_4_cell_set_draws_all_seven_types_in_either_mode_at_every_level()
    {
        foreach (bool isClassicMode in new[] { true, false })
            foreach (int level in new[] { 1, 3, 4, 5, 7, 8, 40 })
                Assert.Equal(7, PieceCatalog.TypeRangeUpperBound(4, isClassicMode, level));
    }
}
