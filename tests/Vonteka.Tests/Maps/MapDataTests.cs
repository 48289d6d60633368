/*
 * Checks how the MapData constructor turns a type string and a "{x,y}" string into a number, a
 * float position and a whole-number cell. Bad text of either kind must end in a FormatException,
 * and parsing must not depend on the current culture.
 */
using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Tests.Maps;

public class MapDataTests
{
    /// <summary>
    /// The cell drops the fraction towards zero, so -0.5 gives column 0 and not -1, while position
    /// keeps the value as read.
    /// </summary>
    [Theory]
    [InlineData("3", "{4,2}", 3, 4f, 2f, 4, 2)]
    [InlineData(" 12 ", "{ 4 , 2 }", 12, 4f, 2f, 4, 2)]
    [InlineData("7", "{4.9,2.2}", 7, 4.9f, 2.2f, 4, 2)]
    [InlineData("0", "{9.99,18.5}", 0, 9.99f, 18.5f, 9, 18)]
    [InlineData("1", "{-0.5,1e1}", 1, -0.5f, 10f, 0, 10)]
    public void ReadsTypeAndPositionAndTruncatesTheCell(string type, string pos,
        int expectedType, float x, float y, int cellX, int cellY)
    {
        var cell = new MapData(type, pos);

        Assert.Equal(expectedType, cell.type);
        Assert.Equal(x, cell.position.X);
        Assert.Equal(y, cell.position.Y);
        Assert.Equal(new Vector2Int(cellX, cellY), cell.cell);
    }

    /// <summary>
    /// Numbers that are too large count as bad text too: 99999999999 does not fit an int and 1e40
    /// does not fit a float.
    /// </summary>
    [Theory]
    [InlineData("x", "{4,2}")]
    [InlineData("", "{4,2}")]
    [InlineData("3.5", "{4,2}")]
    [InlineData("99999999999", "{4,2}")]
    [InlineData("3", "")]
    [InlineData("3", "{")]
    [InlineData("3", "{}")]
    [InlineData("3", "{4}")]
    [InlineData("3", "{4,2,1}")]
    [InlineData("3", "{4,}")]
    [InlineData("3", "{a,2}")]
    [InlineData("3", "{4;2}")]
    [InlineData("3", "{NaN,2}")]
    [InlineData("3", "{4,1e40}")]
    public void BadTextIsAFormatError(string type, string pos)
    {
        Assert.Throws<FormatException>(() => new MapData(type, pos));
    }

    [Fact]
    public void ReadsDecimalPointsWhateverTheCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so a culture-bound parse would not
            // read "4.5" as 4.5.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(4.5f, new MapData("1", "{4.5,2}").position.X);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
