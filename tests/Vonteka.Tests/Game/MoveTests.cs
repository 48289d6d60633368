/*
 * Places a piece on chosen cells, calls one of the game's move methods directly and compares
 * cells, ghost, score, sounds and shadows with the expected values. SetPiece must come before the
 * move, since it fixes the start position from which the expected values are worked out.
 * SoundsDuring wraps the call, so sounds made during the setup are not counted.
 */
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>Moves left, right and down, the lock they start, and the hard drop with its trail of shadows.</summary>
[Collection("StaticData")]
public class MoveTests
{
    /// <summary>
    /// The piece fills four columns from left on: 0 gives columns 0 to 3 and 6 gives 6 to 9, each
    /// against one wall. The sign of step picks the method to call.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(6, 1)]
    public void A_piece_against_the_wall_does_not_move_and_plays_no_sound(int left, int step)
    {
        var h = GameHarness.Playing(4, stage: true);
        var cells = Enumerable.Range(left, 4).Select(x => (x, 5)).ToArray();
        h.SetPiece(6, 0, cells);

        var sounds = h.SoundsDuring(step < 0 ? h.Game.BlockMoveLeft : h.Game.BlockMoveRight);

        Assert.Equal(cells, h.Current);
        Assert.Empty(sounds);
    }

    /// <summary>
    /// The board is empty, so the ghost lies in row 0 under the piece: with step -1 the piece
    /// covers columns 2 to 5 of row 5 and the ghost the same columns of row 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_sideways_move_plays_the_move_sound_and_moves_the_ghost(int step)
    {
        var h = GameHarness.Playing(4, stage: true);
        h.SetPiece(6, 0, (3, 5), (4, 5), (5, 5), (6, 5));

        var sounds = h.SoundsDuring(step < 0 ? h.Game.BlockMoveLeft : h.Game.BlockMoveRight);

        Assert.Equal(Enumerable.Range(3 + step, 4).Select(x => (x, 5)), h.Current);
        Assert.Equal(Enumerable.Range(3 + step, 4).Select(x => (x, 0)), h.Ghosts());
        Assert.Equal(new[] { "Sounds/move" }, sounds);
    }

    [Fact]
    public void Down_on_a_resting_piece_locks_it_with_a_drop_bonus_of_one()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.LockRow(0, 9);
        h.SetPiece(6, 0, (0, 1), (1, 1), (2, 1), (3, 1));
        // The copy keeps hold of these four cells, whatever the lock does to currentBlock.
        var piece = h.Game.currentBlock.ToList();

        var sounds = h.SoundsDuring(h.Game.BlockMoveDown);

        // The lock itself is worth 4 and the drop bonus adds 1.
        Assert.Equal(5, h.Game.mScore);
        // The board must hold the very same cell objects, not equal copies.
        Assert.All(piece, c => Assert.Same(c, h.Game.At(c.X, c.Y)));
        Assert.Equal(new[] { "Sounds/landing" }, sounds);
        Assert.True(h.Game.isLandingBlock);
    }

    [Theory]
    // A vertical straight piece leaves one trail, on every row its top cell (here the last one) passes through.
    [InlineData(3, "4 10, 4 11, 4 12, 4 13", 10, 1)]
    // A horizontal one leaves a trail in each of its four columns.
    [InlineData(0, "3 10, 4 10, 5 10, 6 10", 10, 4)]
    // Already resting: no rows, no bonus, no trail; still the fall sound.
    [InlineData(0, "3 0, 4 0, 5 0, 6 0", 0, 0)]
    public void A_hard_drop_earns_the_rows_fallen_and_leaves_a_trail_per_column(int state, string piece, int rows, int trails)
    {
        var h = GameHarness.Playing(4, stage: true);
        var cells = piece.Split(", ").Select(p => p.Split(' ')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        h.SetPiece(6, state, cells);

        var sounds = h.SoundsDuring(h.Game.BlockMoveFall);

        Assert.Equal(4 + rows, h.Game.mScore);
        Assert.Equal(new[] { "Sounds/fall", "Sounds/landing" }, sounds);
        var shadows = GameHarness.NodesNamed(h.Game.gameBoard, "Shadow");
        Assert.Equal(rows * trails, shadows.Count);
        // With trails at 0 the loop body does not run; the count of zero shadows above covers that
        // case.
        foreach (var column in cells.Select(c => c.Item1).Distinct().Take(trails))
        {
            int top = cells.Where(c => c.Item1 == column).Max(c => c.Item2);
            // The trail covers the rows the top cell left behind, without the one it lands on. The
            // vertical piece has its top at 13 and falls 10 rows to row 3, so its shadows are in
            // rows 3 to 12.
            var expected = Enumerable.Range(top - rows, rows).Select(y => GameHarness.CellPosition(column, y)).OrderBy(p => p.y);
            var actual = shadows.Select(s => (s.LocalPosition.X, s.LocalPosition.Y)).Where(p => p.X == GameHarness.CellPosition(column, 0).x).OrderBy(p => p.Y);
            Assert.Equal(expected, actual);
        }

        // All shadows are still there after 0.25 s and gone by 0.3 s.
        h.Run(0.25f);
        Assert.Equal(rows * trails, GameHarness.NodesNamed(h.Game.gameBoard, "Shadow").Count);
        h.Run(0.05f);
        Assert.Empty(GameHarness.NodesNamed(h.Game.gameBoard, "Shadow"));
    }
}
