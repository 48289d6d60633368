/*
 * Checks the rotation offsets in three ways: four turns close the circle, each turn matches a
 * geometric quarter turn, and chosen turns land on listed cells. Turns are chained from the spawn
 * cells through states 0 to 3, since the offsets of a state fit the cells as the previous turn
 * left them. The geometric check works out its own result from a table of centres and so does not
 * lean on the offsets it tests.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Catalog;

public class RotationTests
{
    [Theory]
    [MemberData(nameof(Pieces.AllTypes), MemberType = typeof(Pieces))]
    public void Four_turns_bring_every_cell_back_to_its_spawn_cell(int set, int type)
    {
        Vector2Int[] cells = Pieces.SpawnCells(set, type);
        // The state passed is the one the piece turns from, so state 3 leads back to the spawn
        // state. The comparison below goes by cell index: two cells that swapped places would
        // fail.
        for (int rotate = 0; rotate < 4; rotate++) cells = Pieces.Turn(set, type, rotate, cells);
        Assert.Equal(Pieces.SpawnCells(set, type), cells);
    }

    [Theory]
    [MemberData(nameof(Pieces.AllTypes), MemberType = typeof(Pieces))]
    public void Each_turn_of_an_unmoved_piece_is_a_clockwise_quarter_turn_about_its_centre(int set, int type)
    {
        Vector2Int[] cells = Pieces.SpawnCells(set, type);
        for (int rotate = 0; rotate < 4; rotate++)
        {
            (double x, double y) centre = Centre(set, type, rotate);
            // Moves the centre from reference-relative to board coordinates: the straight piece's
            // (0.5, 0.5) becomes (4.5, 18.5).
            centre = (centre.x + Pieces.SpawnReference.X, centre.y + Pieces.SpawnReference.Y);
            Vector2Int[] turned = Pieces.Turn(set, type, rotate, cells);
            // Both sides are sorted because this test asks which cells are covered, not which
            // index covers them. Exact equality of doubles holds here, as whole and half numbers
            // have no rounding error.
            Assert.True(
                Sorted(cells.Select(cell => QuarterTurnClockwise(cell, centre))).SequenceEqual(Sorted(turned.Select(cell => ((double)cell.X, (double)cell.Y)))),
                $"turn from state {rotate}: {string.Join(" ", cells)} became {string.Join(" ", turned)}");
            cells = turned;
        }
    }

    [Theory]
    // The straight piece turning from its spawn cells, one state after another.
    [InlineData(4, 6, 0, "(3, 18), (4, 18), (5, 18), (6, 18)", "(4, 20), (4, 19), (4, 18), (4, 17)")]
    [InlineData(4, 6, 1, "(4, 20), (4, 19), (4, 18), (4, 17)", "(6, 19), (5, 19), (4, 19), (3, 19)")]
    [InlineData(4, 6, 2, "(6, 19), (5, 19), (4, 19), (3, 19)", "(5, 17), (5, 18), (5, 19), (5, 20)")]
    [InlineData(4, 6, 3, "(5, 17), (5, 18), (5, 19), (5, 20)", "(3, 18), (4, 18), (5, 18), (6, 18)")]
    // Targets before the wall, floor and sideways nudges move them back onto the board.
    [InlineData(4, 6, 1, "(0, 8), (0, 7), (0, 6), (0, 5)", "(2, 7), (1, 7), (0, 7), (-1, 7)")]
    [InlineData(4, 6, 0, "(3, 0), (4, 0), (5, 0), (6, 0)", "(4, 2), (4, 1), (4, 0), (4, -1)")]
    [InlineData(4, 5, 0, "(1, 5), (0, 4), (1, 4), (2, 4)", "(2, 4), (1, 5), (1, 4), (1, 3)")]
    [InlineData(4, 5, 0, "(6, 5), (5, 4), (6, 4), (7, 4)", "(7, 4), (6, 5), (6, 4), (6, 3)")]
    public void A_turn_moves_each_cell_to_its_target(int set, int type, int rotate, string before, string after)
    {
        // Compared in cell order, so a listed target belongs to the cell at the same position in
        // the "before" list.
        Assert.Equal(Pieces.Parse(after), Pieces.Turn(set, type, rotate, Pieces.Parse(before)));
    }

    static IEnumerable<(double x, double y)> Sorted(IEnumerable<(double x, double y)> points) => points.OrderBy(p => p.x).ThenBy(p => p.y);

    /// <summary>
    /// Rows count upwards, so clockwise takes an offset (dx, dy) to (dy, -dx). Cell (3, 18) about
    /// (4.5, 18.5) has the offset (-1.5, -0.5) and lands on (4, 20), the first target listed for
    /// the straight piece.
    /// </summary>
    static (double x, double y) QuarterTurnClockwise(Vector2Int cell, (double x, double y) centre) =>
        (centre.x + (cell.Y - centre.y), centre.y - (cell.X - centre.x));

    /// <summary>
    /// The turn centre relative to the reference cell (4, 18) for a piece that has not moved since it
    /// spawned; only the two-cell bar turns about a different centre from states 1 and 3.
    /// </summary>
    static (double x, double y) Centre(int set, int type, int rotate) => (set, type) switch
    {
        (3, 1) => (0, 0),
        (3, 2) => rotate % 2 == 0 ? (1, 0) : (0.5, 0.5),
        (3, 3) => (0.5, -0.5),
        (3, 4 or 6 or 8 or 9) => (0, -1),
        (3, 5) => (1, -1),
        (3, 7) => (1, 0),
        (4, 1 or 2 or 4) => (0, 0),
        (4, 3) => (1, 0),
        (4, 5) => (0, -1),
        (4, 6) => (0.5, 0.5),
        (4, 7) => (0.5, -0.5),
        (5, 1 or 2) => (0, 0),
        (5, 5 or 9) => (1, -1),
        (5, _) => (0, -1),
        _ => throw new ArgumentOutOfRangeException(nameof(set)),
    };
}
