/*
 * Pins where pieces appear on the board and how many cells each type has. The cells come from the
 * catalog's spawn offsets added to the reference cell (4, 18), and are compared with listed cells
 * and with the limits of the board. The remaining tests fix the edges of the type numbering, where
 * a cell count of 0 means that the type does not exist; loops over the catalog can stop on that
 * answer.
 */
using Vonteka.Game;

namespace Vonteka.Tests.Catalog;

public class SpawnTests
{
    /// <summary>
    /// The order inside each list matters as much as the cells: rotation and preview offsets are
    /// looked up by the same cell index, so reordering a piece here means reordering its other
    /// tables too.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "(4, 18)")]
    [InlineData(3, 2, "(4, 18), (5, 18)")]
    [InlineData(3, 3, "(4, 17), (5, 18)")]
    [InlineData(3, 4, "(5, 18), (4, 17), (4, 16)")]
    [InlineData(3, 5, "(4, 18), (5, 17), (5, 16)")]
    [InlineData(3, 6, "(4, 18), (4, 17), (5, 17)")]
    [InlineData(3, 7, "(4, 18), (5, 18), (6, 18)")]
    [InlineData(3, 8, "(3, 17), (4, 18), (5, 17)")]
    [InlineData(3, 9, "(3, 18), (4, 17), (5, 16)")]
    [InlineData(4, 1, "(3, 18), (4, 18), (5, 18), (5, 17)")]
    [InlineData(4, 2, "(3, 18), (4, 18), (5, 18), (3, 17)")]
    [InlineData(4, 3, "(5, 18), (6, 18), (4, 17), (5, 17)")]
    [InlineData(4, 4, "(3, 18), (4, 18), (4, 17), (5, 17)")]
    [InlineData(4, 5, "(4, 18), (3, 17), (4, 17), (5, 17)")]
    [InlineData(4, 6, "(3, 18), (4, 18), (5, 18), (6, 18)")]
    [InlineData(4, 7, "(4, 18), (5, 18), (4, 17), (5, 17)")]
    [InlineData(5, 1, "(4, 18)")]
    [InlineData(5, 2, "(2, 18), (3, 18), (4, 18), (5, 18), (6, 18)")]
    [InlineData(5, 3, "(4, 18), (4, 17), (4, 16), (4, 15), (5, 15)")]
    [InlineData(5, 4, "(4, 18), (4, 17), (4, 16), (4, 15), (3, 15)")]
    [InlineData(5, 5, "(4, 18), (4, 17), (4, 16), (5, 16), (6, 16)")]
    [InlineData(5, 6, "(4, 18), (4, 17), (4, 16), (5, 16), (4, 15)")]
    [InlineData(5, 7, "(4, 18), (4, 17), (4, 16), (3, 16), (4, 15)")]
    [InlineData(5, 8, "(4, 18), (4, 17), (5, 17), (6, 17), (4, 16)")]
    [InlineData(5, 9, "(4, 18), (4, 17), (5, 17), (5, 16), (6, 16)")]
    [InlineData(5, 10, "(3, 18), (3, 17), (4, 17), (5, 17), (5, 18)")]
    [InlineData(5, 11, "(5, 18), (5, 17), (4, 17), (3, 17), (3, 16)")]
    [InlineData(5, 12, "(3, 18), (4, 18), (3, 17), (4, 17), (5, 17)")]
    [InlineData(5, 13, "(3, 18), (4, 18), (4, 17), (5, 17), (4, 16)")]
    [InlineData(5, 14, "(5, 18), (4, 18), (4, 17), (3, 17), (4, 16)")]
    [InlineData(5, 15, "(4, 18), (3, 17), (4, 17), (5, 17), (4, 16)")]
    public void Spawn_offsets_from_the_reference_cell_give_the_board_cells_in_cell_order(int set, int type, string boardCells)
    {
        // For type 5 of the 4-cell set the second cell is (3, 17), which stands for the offset
        // (-1, -1) from (4, 18).
        Assert.Equal(Pieces.Parse(boardCells), Pieces.SpawnCells(set, type));
    }

    [Theory]
    [MemberData(nameof(Pieces.AllTypes), MemberType = typeof(Pieces))]
    public void Every_spawn_cell_lies_on_the_visible_board(int set, int type)
    {
        Assert.All(Pieces.SpawnCells(set, type), cell =>
        {
            // Both limits are inclusive: ten columns, 0 to 9, and rows from the floor at 0 up to
            // 18, the row of the reference cell itself.
            Assert.InRange(cell.X, 0, 9);
            Assert.InRange(cell.Y, 0, 18);
        });
    }

    [Theory]
    [InlineData(3, 1, 1, 1)]
    [InlineData(3, 2, 3, 2)]
    [InlineData(3, 4, 9, 3)]
    [InlineData(4, 1, 7, 4)]
    [InlineData(5, 1, 1, 1)]
    [InlineData(5, 2, 15, 5)]
    public void Each_type_has_the_cell_count_of_its_set(int set, int firstType, int lastType, int cells)
    {
        // Both ends of the type range belong to it, so the 3-cell set splits into type 1 with one
        // cell, types 2 and 3 with two, and types 4 to 9 with three.
        for (int type = firstType; type <= lastType; type++)
            Assert.Equal(cells, PieceCatalog.CellCount(set, type));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 10)]
    [InlineData(4, 0)]
    [InlineData(4, 8)]
    [InlineData(5, 16)]
    [InlineData(2, 1)]
    [InlineData(6, 1)]
    public void A_type_outside_the_set_has_no_cells(int set, int type)
    {
        // The rows sit just outside the numbering at either end, such as types 0 and 8 of the
        // 4-cell set, or name a set that does not exist.
        Assert.Equal(0, PieceCatalog.CellCount(set, type));
        Assert.False(PieceCatalog.IsSingleCell(set, type));
    }

    [Theory]
    [InlineData(3, 1, true)]
    [InlineData(5, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(3, 2, false)]
    [InlineData(5, 2, false)]
    public void Only_type_1_of_the_3_and_5_cell_sets_is_a_single_cell(int set, int type, bool single)
    {
        // The type number alone does not decide: type 1 of the 4-cell set has four cells.
        Assert.Equal(single, PieceCatalog.IsSingleCell(set, type));
    }
}
