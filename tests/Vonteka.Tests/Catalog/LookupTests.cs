/*
 * Holds the piece catalog's lookups to two promises: an index outside the tables gives zero
 * instead of an exception, and reading the tables allocates no managed memory. The second test
 * measures a walk over the three sets and their types, cells and rotation states; the walk finds
 * its own end through the zero answers that the first test's kind of question gets.
 */
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Tests.Catalog;

public class LookupTests
{
    [Fact]
    public void Questions_outside_the_tables_answer_zero_instead_of_failing()
    {
        // The arguments are set, type and cell index. Type 1 of the 4-cell set has cells 0 to 3,
        // so index 4 is the first one past the end.
        Assert.Equal(Vector2Int.Zero, PieceCatalog.SpawnOffset(4, 1, 4));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.SpawnOffset(4, 1, -1));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.SpawnOffset(4, 8, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.SpawnOffset(6, 1, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.PreviewOffset(3, 10, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.PreviewOffset(5, 0, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.PreviewOffset(5, 1, 1));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.RotationOffset(4, 6, 4, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.RotationOffset(4, 6, -1, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.RotationOffset(4, 6, 0, 4));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.RotationOffset(2, 1, 0, 0));
        Assert.Equal(Vector2Int.Zero, PieceCatalog.PreviewNudge(6, 2, holdBox: false));
        Assert.Equal(0, PieceCatalog.TypeRangeUpperBound(6, isClassicMode: true, level: 1));
    }

    [Fact]
    public void Lookups_do_not_allocate()
    {
        // This unmeasured walk takes the one-time costs, such as static initialisation, so that
        // the second walk shows what the lookups themselves allocate.
        SumOfEveryLookup();
        long before = GC.GetAllocatedBytesForCurrentThread();
        SumOfEveryLookup();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static long SumOfEveryLookup()
    {
        long sum = 0;
        for (int set = 3; set <= 5; set++)
        {
            sum += PieceCatalog.TypeRangeUpperBound(set, isClassicMode: true, level: 5);
            // Types count from 1, and a type past the last has 0 cells, which ends the loop
            // without a type count written here.
            for (int type = 1; PieceCatalog.CellCount(set, type) > 0; type++)
            {
                sum += PieceCatalog.PreviewNudge(set, type, holdBox: true).Y + (PieceCatalog.IsSingleCell(set, type) ? 1 : 0);
                for (int i = 0; i < PieceCatalog.CellCount(set, type); i++)
                {
                    sum += PieceCatalog.SpawnOffset(set, type, i).X + PieceCatalog.PreviewOffset(set, type, i).Y;
                    for (int rotate = 0; rotate < 4; rotate++) sum += PieceCatalog.RotationOffset(set, type, rotate, i).X;
                }
            }
        }
        return sum + PieceCatalog.RowBonus(3);
    }
}
