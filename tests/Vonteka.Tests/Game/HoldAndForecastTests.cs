/*
 * Sets up boards and pieces through GameHarness and checks where the ghost is drawn, where the
 * single cell lands and what a hold changes. The ghost tests compare the harness's ghost cells
 * with a known resting place, or require the forecast layer to stay empty. The hold tests call
 * BlockHold directly, then read the falling type, the reserve type, the queue and the preview
 * nodes. StaticData is static state shared by tests, so the class joins the collection of that
 * name, whose classes xUnit does not run in parallel.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The single cell's sinking and its ghost, the ghost of other pieces, and the hold box.</summary>
[Collection("StaticData")]
public class HoldAndForecastTests
{
    [Theory]
    [InlineData(2, 2)]    // a hole low in the column: the cell sinks through the stack into it
    [InlineData(-1, 6)]   // a full column: the cell stays on top
    public void The_single_cell_shows_and_reaches_the_lowest_empty_cell_of_its_column(int hole, int restRow)
    {
        var h = GameHarness.Playing(3, stage: true);
        // Column 4 is filled up to row 5. A hole of 2 leaves row 2 free inside the stack; -1
        // matches no row, so the first free row is 6.
        h.LockColumn(4, 5, hole);
        h.SetPiece(1, 0, (4, 10));

        Assert.Equal(new[] { (4, restRow) }, h.Ghosts());

        // Taken before the drop, so that Assert.Same shows the board holds the very block that
        // fell and not a new one.
        var cell = h.Game.currentBlock[0];
        h.Game.BlockMoveFall();
        Assert.Equal((4, restRow), (cell.X, cell.Y));
        Assert.Same(cell, h.Game.At(4, restRow));
    }

    [Fact]
    public void A_piece_resting_on_the_stack_shows_its_ghost_on_its_own_cells()
    {
        var h = GameHarness.Playing(4, stage: true);
        // Column 9 stays open, so row 0 is a floor for the piece without being a full row.
        h.LockRow(0, 9);
        h.SetPiece(5, 0, (4, 2), (3, 1), (4, 1), (5, 1));

        Assert.Equal(h.Current.ToList(), h.Ghosts());
    }

    [Fact]
    public void With_the_forecast_off_no_ghost_cell_ever_appears()
    {
        // The style is set before the game starts, so the first piece already spawns with the
        // forecast off.
        var h = GameHarness.Started(4, stage: true, beforeStart: () => StaticData.forecastStyle = 0);
        h.PlayThroughCountdown();
        // The drop comes last, so each of the three rounds checks the moves first and then the
        // landing: twelve checks in all.
        Action[] play = { h.Game.BlockMoveLeft, h.Game.BlockRotate, h.Game.BlockMoveRight, h.Game.BlockMoveFall };
        for (int piece = 0; piece < 3; piece++)
            foreach (var action in play)
            {
                action();
                Assert.Empty(h.Game.forecastLayer.Children);
            }
    }

    /// <summary>
    /// Each child must carry a Block; one without it makes the test throw instead of being skipped.
    /// </summary>
    static List<int> PreviewTypes(Node panel) =>
        panel.Children.Select(n => n.GetComponent<Block>()!.Type).ToList();

    static List<Node> HoldCells(GameHarness h) => GameHarness.NodesNamed(h.Game.holdBlockLayer, "HoldBlock");

    [Fact]
    public void The_first_hold_keeps_the_piece_and_brings_in_the_next_one_of_the_queue()
    {
        var h = GameHarness.Playing(4, stage: true);
        int falling = h.Game.blockType;
        // The clone keeps the old order, even if the game shifts its array in place.
        int[] queue = (int[])h.Game.nextBlockArray.Clone();

        h.Game.BlockHold();

        Assert.Equal(falling, h.Game.reserveHoldType);
        Assert.Equal(4, HoldCells(h).Count);
        // The queue moves up by one: its old first entry falls, and its old second entry is now
        // first.
        Assert.Equal(queue[0], h.Game.blockType);
        Assert.Equal(queue[1], h.Game.nextBlockArray[0]);
        Assert.False(h.Game.isHoldAble);
    }

    [Fact]
    public void A_second_hold_for_the_same_piece_does_nothing()
    {
        var h = GameHarness.Playing(4, stage: true);
        // This hold uses up the one allowed for the piece; the snapshots below are taken after it.
        h.Game.BlockHold();
        int falling = h.Game.blockType;
        var cells = h.Game.currentBlock.ToList();
        int[] queue = (int[])h.Game.nextBlockArray.Clone();

        h.Game.BlockHold();

        Assert.Equal(cells, h.Game.currentBlock);
        Assert.Equal(falling, h.Game.blockType);
        Assert.Equal(queue, h.Game.nextBlockArray);
        Assert.Equal(4, HoldCells(h).Count);
    }

    [Fact]
    public void The_hold_after_the_next_lock_swaps_back_without_moving_the_queue_or_the_previews()
    {
        var h = GameHarness.Playing(4, stage: true);
        int held = h.Game.blockType;
        // Turned and shifted first, so that the checks below can tell a swap back to the spawn
        // position and rotation 0 from one that keeps the old placement.
        h.Game.BlockRotate();
        h.Game.BlockMoveLeft();
        h.Game.BlockHold();
        // Locking the piece that the hold brought in is what allows the next hold.
        h.Game.BlockMoveFall();
        int falling = h.Game.blockType;
        int[] queue = (int[])h.Game.nextBlockArray.Clone();
        var next = PreviewTypes(h.Game.nextBlockNode);
        var subNext = PreviewTypes(h.Game.subNextBlockNode);

        h.Game.BlockHold();

        Assert.Equal(held, h.Game.blockType);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => h.Game.getBlockPos(i, held)).Select(p => (p.X, p.Y)), h.Current);
        Assert.All(h.Game.currentBlock, c => Assert.Equal(0, c.getRotate()));
        Assert.Equal(falling, h.Game.reserveHoldType);
        Assert.Equal(queue, h.Game.nextBlockArray);
        Assert.Equal(next, PreviewTypes(h.Game.nextBlockNode));
        Assert.Equal(subNext, PreviewTypes(h.Game.subNextBlockNode));
        // More than four would mean that the cells of the earlier held piece were left in the box.
        Assert.Equal(4, HoldCells(h).Count);
    }
}
