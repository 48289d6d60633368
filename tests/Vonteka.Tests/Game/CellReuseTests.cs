/*
 * Plays scripted drops through GameHarness and follows Block and shadow node objects from one
 * piece to the next. The tests take a list of the live objects, let BlockMoveFall and a short Run
 * bring the next spawn, then look for the same references among the new objects and check that
 * position, parent, scale and alpha are right for the new use. The list has to be taken before the
 * drop, because the spawn replaces what currentBlock and the preview nodes hold.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>
/// Cells and shadows are kept and handed out again: what goes must still read as gone, leave no trace
/// in the board store, and come back as a cell a new one would be.
/// </summary>
[Collection("StaticData")]
public class CellReuseTests
{
    /// <summary>
    /// OfType drops the null that GetComponent gives for a child without a Block, and ToList fixes
    /// the result so that a later spawn cannot change it.
    /// </summary>
    static List<Block> CellsUnder(Node node) =>
        node.Children.Select(n => n.GetComponent<Block>()).OfType<Block>().ToList();

    [Fact]
    public void Cells_of_a_cleared_row_come_back_as_new_cells_that_the_store_never_reads_where_they_were()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.Game.mLine = 50;
        h.LockRow(0, 3, 4, 5, 6);
        h.SpawnPiece(6);
        var piece = h.Game.currentBlock.ToList();

        h.Game.BlockMoveFall();
        h.Run(0.5f);

        Assert.Empty(h.Occupied());
        Assert.All(piece, c => Assert.DoesNotContain(c, h.Game.matrix!));
        var next = h.Game.currentBlock.ToList();
        // Cells taken up again belong to the falling piece and are live, so Except leaves just
        // those that must read as gone.
        Assert.All(piece.Except(next), c => Assert.True(c.IsGone));
        Assert.All(piece.Except(next), c => Assert.Null(c.Node.Parent));
        Assert.Contains(next, c => piece.Contains(c));
        Assert.All(next, c => Assert.False(c.IsGone));
        Assert.All(next, c => Assert.Equal(System.Numerics.Vector3.One, c.Node.LocalScale));
        Assert.All(next, c => Assert.Same(h.Game.gameBoard, c.Node.Parent));
        Assert.Empty(h.Occupied());
        h.Game.BlockMoveFall();
        // X and Y are read after the drop, so these are the landing places. An entry left behind
        // by the first piece would make the occupied set larger and fail the comparison.
        Assert.Equal(next.Select(c => (c.X, c.Y)).ToHashSet(), h.Occupied());
    }

    [Fact]
    public void The_next_spawn_shows_its_previews_and_forecast_on_the_cells_of_the_last_one()
    {
        var h = GameHarness.Playing(5, stage: true, level: 2);
        var previews = CellsUnder(h.Game.nextBlockNode).Concat(CellsUnder(h.Game.subNextBlockNode)).ToList();
        var ghosts = CellsUnder(h.Game.forecastLayer);

        h.Game.BlockMoveFall();
        h.Run(0.5f);

        var nextPreviews = CellsUnder(h.Game.nextBlockNode).Concat(CellsUnder(h.Game.subNextBlockNode)).ToList();
        var nextGhosts = CellsUnder(h.Game.forecastLayer);
        Assert.NotEmpty(nextGhosts);
        // A cell may change roles, from preview to forecast or back, so both old lists are
        // searched. The alpha checks below depend on this: a cell that was a ghost at 92/255 has
        // to be back at 1 as a preview.
        Assert.Contains(nextPreviews.Concat(nextGhosts), c => previews.Contains(c) || ghosts.Contains(c));
        Assert.All(nextGhosts, g => Assert.Equal(92f / 255f, g.Node.Color.A, 5));
        Assert.All(nextPreviews, p => Assert.Equal(1f, p.Node.Color.A));
        Assert.Equal(h.Current.Count(), nextGhosts.Count);
        Assert.Equal(h.Game.nextBlockArray.Sum(t => PieceCatalog.CellCount(5, t)), nextPreviews.Count);
    }

    [Fact]
    public void The_shadows_of_a_drop_fade_together_and_go_after_a_third_of_a_second_or_with_their_cell()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.SetPiece(6, 1, (5, 10), (5, 11), (5, 12), (5, 13));
        var top = h.Game.currentBlock.Single(c => c.Y == 13);

        h.Game.BlockMoveFall();
        var shadows = GameHarness.NodesNamed(h.Game.gameBoard, "Shadow");
        Assert.Equal(10, shadows.Count);
        // The lowest cell falls from row 10 to row 0, which gives ten shadows. The board holds ten
        // as well, so the top cell's list accounts for the whole trail.
        Assert.Equal(10, top.shadowList!.Count);

        // The fade of each shadow, frame by frame, as a 0.2 s alpha tween from 64/255 to 0.
        float elapsed = 0;
        for (int frame = 1; frame <= 12; frame++)
        {
            h.Step();
            elapsed += GameHarness.Frame;
            float expected = elapsed < 0.2f ? 0.2509804f * (1 - Math.Min(1f, elapsed / 0.2f)) : 0f;
            Assert.All(shadows, s => Assert.Equal(expected, s.Color.A, 6));
        }
        h.Step(5);
        // Invisible since the fade ended, the nodes still hang on the board 17 steps after the
        // drop and are gone after the 18th.
        Assert.Equal(10, GameHarness.NodesNamed(h.Game.gameBoard, "Shadow").Count);
        h.Step();
        Assert.Empty(GameHarness.NodesNamed(h.Game.gameBoard, "Shadow"));
        Assert.Empty(top.shadowList!);

        // A second drop takes the same shadow nodes up again; a cell that goes takes its shadows along.
        h.SetPiece(6, 1, (2, 10), (2, 11), (2, 12), (2, 13));
        var second = h.Game.currentBlock.Single(c => c.Y == 13);
        h.Game.BlockMoveFall();
        var again = GameHarness.NodesNamed(h.Game.gameBoard, "Shadow");
        Assert.Equal(10, again.Count);
        Assert.All(again, s => Assert.Contains(s, shadows));
        // These nodes had faded to 0, so taking them up again must set the alpha back to 64/255.
        Assert.All(again, s => Assert.Equal(0.2509804f, s.Color.A));
        // No step runs between the drop and this call, so the shadows can vanish here through
        // their cell and not through their timer.
        second.destroy();
        Assert.Empty(GameHarness.NodesNamed(h.Game.gameBoard, "Shadow"));
    }
}
