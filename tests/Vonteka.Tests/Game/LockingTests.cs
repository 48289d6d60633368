/*
 * Locks prepared pieces and checks the score, combo, remaining rows and labels that follow.
 * LockRow fills a row except for the listed columns, the piece fills those gaps, and BlockMoveDown
 * on a resting piece locks it. Some effects are there at once, while others come only with the
 * next spawn, so the tests check both before and after Run.
 */
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The lock: score of cells, drop bonus, row bonus and combo; rows to clear; the side labels.</summary>
[Collection("StaticData")]
public class LockingTests
{
    /// <summary>
    /// Four cells lying flat, which complete row 0 when the other six columns are locked.
    /// </summary>
    static readonly (int, int)[] IRow0 = { (0, 0), (1, 0), (2, 0), (3, 0) };

    /// <summary>Locks the given 4-cell piece where it rests (a gravity landing) and waits for the next spawn.</summary>
    static long LockResting(GameHarness h, int type, params (int x, int y)[] cells)
    {
        // The result is the gain of this one lock, whatever the score was before.
        long before = h.Game.mScore;
        h.SetPiece(type, 0, cells);
        h.Game.BlockMoveDown();
        h.Run(0.5f);
        return h.Game.mScore - before;
    }

    static GameHarness EndlessWithRowsToSpare()
    {
        var h = GameHarness.Playing(4, stage: false);
        // Far more rows than the tests clear, so no level-up breaks into the scoring.
        h.Game.mLine = 50;
        return h;
    }

    [Fact]
    public void Gravity_landings_score_15_42_137_142_for_one_two_four_and_no_rows()
    {
        var h = EndlessWithRowsToSpare();

        // 4 cells + 1 drop bonus + 10 for one row = 15.
        h.LockRow(0, 0, 1, 2, 3);
        LockResting(h, 6, IRow0);
        Assert.Equal(15, h.Game.mScore);

        // Two rows add 27: 5 for the landing and 22 for the rows. The combo bonus is still 0 on
        // the second clear.
        h.LockRow(0, 0, 1);
        h.LockRow(1, 0, 1);
        LockResting(h, 7, (0, 1), (1, 1), (0, 0), (1, 0));
        Assert.Equal(42, h.Game.mScore);

        // Four rows add 95: 5 for the landing, 80 for the rows and 10 for the third clear running.
        for (int y = 0; y < 4; y++) h.LockRow(y, 0);
        LockResting(h, 6, (0, 3), (0, 2), (0, 1), (0, 0));
        Assert.Equal(137, h.Game.mScore);

        LockResting(h, 6, IRow0);
        Assert.Equal(142, h.Game.mScore);
        Assert.False(h.Game.isActiveCombo);
        Assert.Equal(0, h.Game.mCombo);
    }

    [Fact]
    public void The_kth_clearing_lock_in_a_row_earns_a_combo_bonus_of_ten_times_k_minus_two()
    {
        var h = EndlessWithRowsToSpare();
        var gains = new List<long>();
        for (int k = 1; k <= 4; k++)
        {
            h.LockRow(0, 0, 1, 2, 3);
            gains.Add(LockResting(h, 6, IRow0));
        }
        // No filler is locked here, so no row clears and the combo ends. The piece's cells stay in
        // columns 0 to 3, and the locks below complete that row.
        gains.Add(LockResting(h, 6, IRow0));
        h.LockCell(8, 0);
        h.LockCell(9, 0);
        gains.Add(LockResting(h, 6, (4, 0), (5, 0), (6, 0), (7, 0)));

        // 4 cells + 1 drop bonus + 10 for the row, plus 0, 0, 10, 20; a lock without a row ends the run.
        Assert.Equal(new long[] { 15, 15, 25, 35, 5, 15 }, gains);
    }

    [Fact]
    public void Five_rows_at_once_earn_no_row_or_combo_bonus_but_count_and_advance_the_combo()
    {
        var h = GameHarness.Playing(5, stage: false);
        h.Game.mLine = 10;
        // Set as if one clearing lock had just happened, so this lock has to bring the combo to 2.
        h.Game.isActiveCombo = true;
        h.Game.mCombo = 1;
        for (int y = 0; y < 5; y++) h.LockRow(y, 0);
        h.SetPiece(2, 1, (0, 4), (0, 3), (0, 2), (0, 1), (0, 0));

        h.Game.BlockMoveDown();

        // Just 5 cells + 1 drop bonus.
        Assert.Equal(6, h.Game.mScore);
        Assert.Equal(5, h.Game.mLine);
        Assert.Equal(2, h.Game.mCombo);
    }

    [Fact]
    public void Clearing_more_rows_than_are_left_stops_at_zero_and_the_next_spawn_ends_the_stage()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.Game.mLine = 2;
        for (int y = 0; y < 3; y++) h.LockRow(y, 0);
        h.SetPiece(6, 1, (0, 3), (0, 2), (0, 1), (0, 0));

        h.Game.BlockMoveDown();
        Assert.Equal(0, h.Game.mLine);
        // The lock alone does not end the stage; play goes on until the next piece is due.
        Assert.True(h.Game.isPlaying);

        h.Run(0.5f);
        Assert.False(h.Game.isPlaying);
        Assert.Equal("CLEAR", h.Game.goController!.label!.Text);
        // 4 cells + 1 + 39 for three rows, then the clear bonus of 5 × level 1.
        Assert.Equal(49, h.Game.mScore);
        Assert.Equal("49", h.Game.scoreLabel.Text);
        Assert.Equal("0", h.Game.lineLabel.Text);
    }

    [Fact]
    public void The_side_labels_show_the_row_bonus_and_the_new_row_count_only_with_the_next_piece()
    {
        var h = EndlessWithRowsToSpare();
        h.SetPieceToClearRow0();
        // Kept to tell the moment of the spawn: once currentBlock holds another object, the next
        // piece has come.
        var locked = h.Game.currentBlock[0];

        h.Game.BlockMoveDown();
        // The landing's 5 points already show, but the row's 10 and the lower row count do not.
        h.Run(0.35f);
        Assert.Equal("5", h.Game.scoreLabel.Text);
        Assert.Equal("50", h.Game.lineLabel.Text);

        h.Run(0.1f);
        Assert.NotSame(locked, h.Game.currentBlock[0]);
        Assert.Equal("15", h.Game.scoreLabel.Text);
        Assert.Equal("49", h.Game.lineLabel.Text);
    }
}
