/*
 * Pins the bonus for one to four rows cleared by one lock, and 0 for counts outside that range.
 */
using Vonteka.Game;

namespace Vonteka.Tests.Catalog;

public class RowBonusTests
{
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 22)]
    [InlineData(3, 39)]
    [InlineData(4, 80)]
    [InlineData(5, 0)]
    [InlineData(0, 0)]
    public void Rows_cleared_by_one_lock_earn_their_bonus(int rows, long bonus)
    {
        Assert.Equal(bonus, PieceCatalog.RowBonus(rows));
    }
}
