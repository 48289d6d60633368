/*
 * Compares the small piece previews with the shapes that spawn, then pins the extra nudge a
 * preview gets in the hold box and in the next panels. The shared piece list supplies the cases,
 * and the two types with differing nudges are filtered out of the test for equal ones.
 */
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Tests.Catalog;

public class PreviewTests
{
    [Theory]
    [MemberData(nameof(Pieces.AllTypes), MemberType = typeof(Pieces))]
    public void A_preview_shows_the_spawn_shape(int set, int type)
    {
        // Shape sorts the cells and moves them to column and row 0, so neither the cell order nor
        // the place of the preview counts.
        Assert.Equal(Pieces.Shape(Pieces.SpawnCells(set, type)), Pieces.Shape(Pieces.PreviewCells(set, type)));
    }

    [Theory]
    [InlineData(5, 5, 0, 0, 11)]
    [InlineData(5, 7, 0, 11, 0)]
    public void The_hold_box_nudges_5_cell_types_5_and_7_differently_from_the_next_panels(int set, int type, int cx, int cyNextPanels, int cyHoldBox)
    {
        Assert.Equal(new Vector2Int(cx, cyNextPanels), PieceCatalog.PreviewNudge(set, type, holdBox: false));
        Assert.Equal(new Vector2Int(cx, cyHoldBox), PieceCatalog.PreviewNudge(set, type, holdBox: true));
    }

    [Theory]
    [MemberData(nameof(TypesNudgedAlike))]
    public void Every_other_type_is_nudged_alike_in_the_hold_box_and_the_next_panels(int set, int type)
    {
        Assert.Equal(PieceCatalog.PreviewNudge(set, type, holdBox: false), PieceCatalog.PreviewNudge(set, type, holdBox: true));
    }

    [Theory]
    [InlineData(3, new[] { 1, 4, 5, 7, 9 })]
    [InlineData(5, new[] { 1, 2, 8, 9, 11, 13, 14, 15 })]
    public void Types_without_a_nudge_are_drawn_unshifted(int set, int[] types)
    {
        foreach (int type in types)
        {
            Assert.Equal(Vector2Int.Zero, PieceCatalog.PreviewNudge(set, type, holdBox: false));
            Assert.Equal(Vector2Int.Zero, PieceCatalog.PreviewNudge(set, type, holdBox: true));
        }
    }

    /// <summary>
    /// The pattern "5 or 7" binds as a whole to the type, so just (5, 5) and (5, 7) drop out of the
    /// 31 rows; (4, 5) and (3, 7) stay.
    /// </summary>
    public static IEnumerable<object[]> TypesNudgedAlike() =>
        Pieces.AllTypes().Where(row => !((int)row[0] == 5 && (int)row[1] is 5 or 7));
}
