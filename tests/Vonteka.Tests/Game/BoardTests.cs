/*
 * Checks the board's cell store against what is drawn, and how both change when full rows vanish
 * or garbage rises from below. Tests lock cells through GameHarness, trigger a clear or a rise,
 * and then compare the store (At, Occupied, matrix) with the cell objects they kept. Comparing
 * objects and not just positions shows that cells were moved, not replaced. The rise tests set
 * garbageInterval high enough for a rise to fall due in the single Step that follows.
 */
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The board store and its grid on screen, rows closing up after removal, and rising garbage.</summary>
[Collection("StaticData")]
public class BoardTests
{
    /// <summary>
    /// The grid shows 19 rows of ten, and the store adds as many rows as the size: 19 + 3 = 22 rows
    /// give 220 entries, 19 + 5 = 24 give 240.
    /// </summary>
    [Theory]
    [InlineData(3, 220)]
    [InlineData(4, 230)]
    [InlineData(5, 240)]
    public void The_board_store_holds_ten_entries_for_each_visible_row_and_each_row_a_piece_may_reach_above(int size, int entries)
    {
        var h = GameHarness.Started(size, stage: true);
        Assert.Equal(entries, h.Game.matrix!.Count);
    }

    /// <summary>
    /// The index is 10 * row + column, so 189 is column 9 of row 18. Cells are 26 apart: -116.5 + 9
    /// * 26 = 117.5 and -234 + 18 * 26 = 234.
    /// </summary>
    [Theory]
    [InlineData(0, -116.5f, -234f)]
    [InlineData(9, 117.5f, -234f)]
    [InlineData(180, -116.5f, 234f)]
    [InlineData(189, 117.5f, 234f)]
    public void The_background_grid_lies_on_the_cell_positions(int index, float x, float y)
    {
        var h = GameHarness.Started(4, stage: true);
        var box = h.Game.panelBlocks[index];
        Assert.Equal("panelBox" + index, box.Name);
        Assert.Same(h.Game.gameBoard, box.Parent);
        Assert.Equal((x, y), (box.LocalPosition.X, box.LocalPosition.Y));
    }

    [Theory]
    [InlineData(0, 0, -116.5f, -234f)]
    [InlineData(9, 18, 117.5f, 234f)]
    public void A_cell_is_drawn_at_its_board_position_when_made_and_when_moved(int x, int y, float px, float py)
    {
        var h = GameHarness.Started(4, stage: true);
        var made = h.LockCell(x, y);
        var moved = h.LockCell(4, 9);
        moved.SetXY(x, y);

        Assert.Equal((px, py), (made.Node.LocalPosition.X, made.Node.LocalPosition.Y));
        Assert.Equal((px, py), (moved.Node.LocalPosition.X, moved.Node.LocalPosition.Y));
    }

    /// <summary>
    /// A cell falls by the number of full rows beneath it: row 4 has one and lands in row 3, row 6
    /// has two and lands in row 4.
    /// </summary>
    [Fact]
    public void Two_full_rows_around_a_partial_row_close_up_with_nothing_left_over()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.LockRow(3);
        h.LockRow(5);
        var row4 = new[] { h.LockCell(0, 4), h.LockCell(2, 4) };
        var row6 = h.LockCell(1, 6);

        Assert.Equal(2, h.Game.ClearLine());
        h.Run(0.4f);

        Assert.Equal(new HashSet<(int, int)> { (0, 3), (2, 3), (1, 4) }, h.Occupied());
        Assert.Same(row4[0], h.Game.At(0, 3));
        Assert.Same(row4[1], h.Game.At(2, 3));
        Assert.Same(row6, h.Game.At(1, 4));
        Assert.Equal(GameHarness.CellPosition(1, 4), (row6.Node.LocalPosition.X, row6.Node.LocalPosition.Y));
    }

    [Fact]
    public void At_a_slow_frame_rate_a_shrinking_removed_row_never_blocks_the_next_piece()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.Game.mLine = 50;
        h.SetPieceToClearRow0();
        // Copied before the move, because the clear empties these entries and the shrinking cells
        // could no longer be found through the store.
        var removed = h.Game.matrix!.Take(10).ToList();

        h.Game.BlockMoveDown();
        h.Step(2, 0.25f);

        // Proves that the situation under test exists: a removed cell is still shrinking on screen
        // while the store is already empty.
        Assert.Contains(removed, c => c is { IsDestroyed: false });
        Assert.Empty(h.Occupied());
        var next = h.Game.currentBlock.ToList();
        h.Game.BlockMoveFall();
        Assert.Equal(0, next.Min(c => c.Y));
        Assert.All(next, c => Assert.Same(c, h.Game.At(c.X, c.Y)));
    }

    [Fact]
    public void A_rise_into_the_falling_piece_lifts_the_piece_with_the_stack()
    {
        var h = GameHarness.Playing(4, stage: false, level: 5);
        for (int x = 0; x < 6; x++) h.LockCell(x, 0);
        h.SetPiece(6, 0, (0, 1), (1, 1), (2, 1), (3, 1));
        h.Game.garbageInterval = 31f;

        h.Step();

        Assert.Equal(new[] { (0, 2), (1, 2), (2, 2), (3, 2) }, h.Current);
        // The piece rests on the lifted stack, so its landing place is where it already is.
        Assert.Equal(h.Current.ToList(), h.Ghosts());
        Assert.True(h.Game.isPlaying);
        Assert.All(Enumerable.Range(0, 6), x => Assert.True(h.Game.IsOccupied(x, 1)));
        // The new bottom row has 7 to 9 of its ten cells filled, so a rise never completes a row
        // by itself.
        Assert.InRange(h.Occupied().Count(c => c.y == 0), 7, 9);
    }

    [Fact]
    public void A_rise_lifts_a_piece_lying_on_the_floor_above_the_new_rows()
    {
        var h = GameHarness.Playing(4, stage: false, level: 5);
        h.SetPiece(6, 0, (3, 0), (4, 0), (5, 0), (6, 0));
        h.Game.garbageInterval = 31f;

        h.Step();

        Assert.Equal(new[] { (3, 1), (4, 1), (5, 1), (6, 1) }, h.Current);
        Assert.All(h.Game.currentBlock, c => Assert.False(h.Game.IsOccupied(c.X, c.Y)));
        Assert.True(h.Game.isPlaying);
    }

    /// <summary>
    /// The piece shares (4, 5) with a locked cell, which a single cell may do while it sinks. Both
    /// must rise together, and the overlap must neither end the game nor stop the sinking.
    /// </summary>
    [Fact]
    public void A_rise_carries_a_single_cell_sinking_through_a_column_with_it()
    {
        var h = GameHarness.Playing(3, stage: false, level: 5);
        h.LockColumn(4, 10, 0);
        h.SetPiece(1, 0, (4, 5));
        h.Game.garbageInterval = 31f;

        h.Step();

        Assert.True(h.Game.isPlaying);
        Assert.Equal(new[] { (4, 6) }, h.Current);
        Assert.True(h.Game.CanMoveDown());
    }

    /// <summary>
    /// For size 4 the store has 23 rows, so its top row is 22. The piece reaches row 20, and a rise
    /// of three rows would put its top cell at row 23, outside the store.
    /// </summary>
    [Fact]
    public void A_rise_that_would_push_the_piece_out_of_the_store_ends_the_game_without_losing_a_cell()
    {
        var h = GameHarness.Playing(4, stage: false, level: 30);
        var stack = Enumerable.Range(0, 17).Select(y => h.LockCell(4, y)).ToList();
        h.SetPiece(6, 1, (4, 20), (4, 19), (4, 18), (4, 17));
        h.Game.garbageInterval = 100f;

        h.Step();

        Assert.False(h.Game.isPlaying);
        Assert.Equal("Game Over", h.Game.goController!.label!.Text);
        Assert.All(stack, c => Assert.Same(c, h.Game.At(c.X, c.Y)));
        // Counts the whole board, so it also shows that neither garbage nor the piece was added to
        // the 17 stack cells.
        Assert.Equal(stack.Count, h.Occupied().Count);
        Assert.All(h.Game.currentBlock, c => Assert.DoesNotContain(c, h.Game.matrix!));
    }

    [Fact]
    public void A_rise_onto_a_cell_locked_above_the_visible_rows_ends_the_game_instead_of_overwriting_it()
    {
        var h = GameHarness.Playing(4, stage: false, level: 5);
        // Rows 14 to 20: the top two cells lie above row 18, the last visible one.
        var column = Enumerable.Range(14, 7).Select(y => h.LockCell(0, y)).ToList();
        h.Game.garbageInterval = 31f;

        h.Step();

        Assert.All(column, c => Assert.Same(c, h.Game.At(c.X, c.Y)));
        Assert.Equal(column.Count, h.Occupied().Count(c => c.x == 0 && c.y >= 14));
        Assert.False(h.Game.isPlaying);
    }
}
