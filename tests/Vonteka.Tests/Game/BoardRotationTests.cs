/*
 * Turns pieces on a prepared board and compares the resulting cells, rotation state and sound with
 * fixed expectations. A test builds the board through GameHarness, places or spawns a piece, calls
 * BlockRotate and reads the piece back. Locked cells go in before the piece, as they are the
 * obstacles the turn must respect. Positions are (column, row) with row 0 at the bottom, written
 * as text and parsed by Cells.
 */
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>One turn per press on a board: wall, floor and sideways nudge, accepted or refused as a whole.</summary>
[Collection("StaticData")]
public class BoardRotationTests
{
    const string RotateSound = "Sounds/rotate";

    /// <summary>
    /// Splitting on "), " leaves "(0, 8", which is trimmed to "0, 8" and parsed to (0, 8). Order is
    /// kept and matters, since the tests compare cell by cell. Empty text means no cells.
    /// </summary>
    static (int x, int y)[] Cells(string text) =>
        text.Length == 0
            ? Array.Empty<(int, int)>()
            : text.Split("), ").Select(p => p.Trim('(', ')', ' ').Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    static GameHarness BoardWith(int size, string occupied)
    {
        var h = GameHarness.Playing(size, stage: true);
        foreach (var (x, y) in Cells(occupied)) h.LockCell(x, y);
        return h;
    }

    /// <summary>
    /// In the first case the upright piece in column 0 would turn into columns -1 to 2 of row 7 and
    /// is shifted right by one, giving 3 to 0. At the right wall, columns 8 to 11 need a shift of
    /// two. In the fourth case the turned piece would cover the locked (1, 3), so it moves one
    /// column right.
    /// </summary>
    [Theory]
    [InlineData(6, 1, "(0, 8), (0, 7), (0, 6), (0, 5)", "", "(3, 7), (2, 7), (1, 7), (0, 7)")]   // left wall
    [InlineData(6, 1, "(9, 8), (9, 7), (9, 6), (9, 5)", "", "(9, 7), (8, 7), (7, 7), (6, 7)")]   // right wall
    [InlineData(6, 0, "(3, 0), (4, 0), (5, 0), (6, 0)", "", "(4, 3), (4, 2), (4, 1), (4, 0)")]   // floor
    [InlineData(5, 0, "(1, 5), (0, 4), (1, 4), (2, 4)", "(1, 3)", "(3, 4), (2, 5), (2, 4), (2, 3)")]   // nudge right near the wall
    [InlineData(5, 0, "(6, 5), (5, 4), (6, 4), (7, 4)", "(6, 3)", "(6, 4), (5, 5), (5, 4), (5, 3)")]   // nudge left in the middle
    public void An_accepted_turn_moves_to_the_shifted_and_nudged_cells_with_sound(int type, int state, string piece, string occupied, string expected)
    {
        var h = BoardWith(4, occupied);
        h.SetPiece(type, state, Cells(piece));

        var sounds = h.SoundsDuring(h.Game.BlockRotate);

        Assert.Equal(Cells(expected), h.Current);
        Assert.All(h.Game.currentBlock, c => Assert.Equal((state + 1) % 4, c.getRotate()));
        Assert.Equal(new[] { RotateSound }, sounds);
    }

    [Theory]
    [InlineData(5, 0, "(1, 5), (0, 4), (1, 4), (2, 4)", "(1, 3), (3, 4)")]   // the nudged place is blocked
    [InlineData(6, 1, "(1, 8), (1, 7), (1, 6), (1, 5)", "(3, 7)")]           // the nudge would leave the board
    public void A_refused_turn_moves_nothing_keeps_the_state_and_is_silent(int type, int state, string piece, string occupied)
    {
        var h = BoardWith(4, occupied);
        h.SetPiece(type, state, Cells(piece));

        var sounds = h.SoundsDuring(h.Game.BlockRotate);

        Assert.Equal(Cells(piece), h.Current);
        // The rotation targets must equal the real position again, so a refused turn leaves no
        // half-applied move behind.
        Assert.All(h.Game.currentBlock, c =>
        {
            Assert.Equal(state, c.getRotate());
            Assert.Equal((c.X, c.Y), (c.getRotateX(), c.getRotateY()));
        });
        Assert.Empty(sounds);
    }

    [Fact]
    public void The_straight_piece_turns_through_its_four_states_back_to_its_spawn_cells()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.SpawnPiece(6);
        // Each turn starts from the result of the one before. The last entry is the spawn row,
        // reached when the state wraps from 3 to 0.
        string[] turns =
        {
            "(4, 20), (4, 19), (4, 18), (4, 17)",
            "(6, 19), (5, 19), (4, 19), (3, 19)",
            "(5, 17), (5, 18), (5, 19), (5, 20)",
            "(3, 18), (4, 18), (5, 18), (6, 18)",
        };
        foreach (var expected in turns)
        {
            h.Game.BlockRotate();
            Assert.Equal(Cells(expected), h.Current);
        }
    }

    [Theory]
    [InlineData(4, 7)]   // the square
    [InlineData(5, 15)]  // the plus
    public void A_shape_that_looks_the_same_still_turns_with_sound_state_and_forecast(int size, int type)
    {
        var h = GameHarness.Playing(size, stage: true);
        h.SpawnPiece(type);
        var before = h.Current.ToList();
        // With the old forecast gone, the ghosts counted at the end can only come from the turn.
        h.Game.RemoveForecast();

        var sounds = h.SoundsDuring(h.Game.BlockRotate);

        Assert.Equal(before, h.Current);
        Assert.Equal(new[] { RotateSound }, sounds);
        Assert.All(h.Game.currentBlock, c => Assert.Equal(1, c.getRotate()));
        Assert.Equal(before.Count, h.Ghosts().Count);
    }

    /// <summary>
    /// In the refused case (5, 5) is not locked, yet the cell stays at column 4: after a failed
    /// nudge to the left, the right side is not tried.
    /// </summary>
    [Theory]
    [InlineData(4, "", 3)]        // its own cell is occupied: nudged one column left
    [InlineData(0, "", 1)]        // in column 0: nudged right
    [InlineData(4, "(3, 5)", 4)]  // the nudged cell is taken: refused
    public void The_single_cell_inside_a_stack_turns_by_a_nudge_off_its_own_cell(int x, string occupied, int expectedX)
    {
        var h = BoardWith(3, occupied);
        h.LockColumn(x, 6, 0);
        h.SetPiece(1, 0, (x, 5));

        h.Game.BlockRotate();

        Assert.Equal(new[] { (expectedX, 5) }, h.Current);
    }
}
